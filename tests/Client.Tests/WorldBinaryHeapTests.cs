using Client.World;

namespace Client.Tests;

public class WorldBinaryHeapTests
{
    private static OpenListEntry E(long f, int x = 0) => new(x, 0, f);

    private static List<(long f, int x)> Drain(BinaryHeap<OpenListEntry> heap)
    {
        var result = new List<(long, int)>();
        while (heap.Peek(out OpenListEntry e))
        {
            heap.Pop();
            result.Add((e.f, e.x));
        }
        return result;
    }

    [Fact]
    public void CapacityStartsAtFourAndDoublesWhenFull()
    {
        var heap = new BinaryHeap<OpenListEntry>();
        var seen = new List<int> { heap.Capacity };
        for (int i = 0; i < 9; i++)
        {
            heap.Push(E(i));
            seen.Add(heap.Capacity);
        }
        Assert.Equal([4, 4, 4, 4, 4, 8, 8, 8, 8, 16], seen);
    }

    [Theory]
    [InlineData(new long[] { 30, 10, 20 }, new long[] { 10, 20, 30 })]
    [InlineData(new long[] { 5, 1, 4, 1, 5, 9, 2, 6, 5, 3 }, new long[] { 1, 1, 2, 3, 4, 5, 5, 5, 6, 9 })]
    public void PopsSmallestFirst(long[] pushed, long[] popped)
    {
        var heap = new BinaryHeap<OpenListEntry>();
        foreach (long f in pushed) heap.Push(E(f));
        Assert.Equal(popped, Drain(heap).Select(p => p.f));
    }

    [Fact]
    public void EqualKeysLeaveByTheSiftRulesNotByInsertion()
    {
        var heap = new BinaryHeap<OpenListEntry>();
        heap.Push(E(7, 1));
        heap.Push(E(7, 2));
        heap.Push(E(7, 3));
        // After the first pop c moves to the root and stays: it is not greater than b.
        Assert.Equal([1, 3, 2], Drain(heap).Select(p => p.x));
    }

    [Fact]
    public void EmptyHeapAnswersDefaultsAndPeekLeavesTheHeap()
    {
        var heap = new BinaryHeap<OpenListEntry>();
        Assert.Equal(default, heap.Pop());
        Assert.Equal(0, heap.Count);
        OpenListEntry item = E(99);
        Assert.False(heap.Peek(out item));
        heap.Push(E(3));
        Assert.True(heap.Peek(out item));
        Assert.Equal(3, item.f);
        Assert.Equal(1, heap.Count);
    }

    [Fact]
    public void SetCapacityKeepsTheElementsAndNeverDropsBelowTheCount()
    {
        var heap = new BinaryHeap<OpenListEntry>();
        for (int i = 0; i < 3; i++) heap.Push(E(3 - i));
        heap.SetCapacity(2);
        Assert.Equal(3, heap.Capacity);
        heap.SetCapacity(3);
        Assert.Equal(3, heap.Capacity);
        heap.Push(E(0));
        Assert.Equal(6, heap.Capacity);
        Assert.Equal([0L, 1, 2, 3], Drain(heap).Select(p => p.f));
    }

    [Fact]
    public void ZeroCapacityGrowsToFour()
    {
        var heap = new BinaryHeap<OpenListEntry>();
        heap.SetCapacity(0);
        Assert.Equal(0, heap.Capacity);
        heap.Push(E(1));
        Assert.Equal(4, heap.Capacity);
        BinaryHeap<OpenListEntry> copy = new BinaryHeap<OpenListEntry>().Copy();
        copy.Push(E(2));
        Assert.Equal(2, copy.Pop().f);
    }

    [Fact]
    public void ClearKeepsTheStorageAndStartsAgainFromSlotZero()
    {
        var heap = new BinaryHeap<OpenListEntry>();
        heap.SetCapacity(1024);
        for (int i = 0; i < 10; i++) heap.Push(E(i));
        heap.Clear();
        Assert.Equal(0, heap.Count);
        heap.Push(E(42));
        Assert.Equal(1024, heap.Capacity);
        Assert.Equal(42, heap.Pop().f);
    }

    [Fact]
    public void CollectionQueriesSortInPlaceAndTheHeapStaysValid()
    {
        var heap = new BinaryHeap<OpenListEntry>();
        foreach (long f in new long[] { 8, 3, 5, 1, 9 }) heap.Push(E(f));
        Assert.True(heap.Contains(E(5)));
        Assert.False(heap.Remove(E(4)));
        Assert.True(heap.Remove(E(8)));
        var sorted = new OpenListEntry[heap.Count];
        heap.CopyTo(sorted);
        Assert.Equal([1L, 3, 5, 9], sorted.Select(e => e.f));
        BinaryHeap<OpenListEntry> copy = heap.Copy();
        Assert.Equal(4, copy.Capacity);
        heap.Push(E(2));
        heap.Push(E(7));
        Assert.Equal([1L, 2, 3, 5, 7, 9], Drain(heap).Select(p => p.f));
        Assert.Equal([1L, 3, 5, 9], Drain(copy).Select(p => p.f));
    }
}
