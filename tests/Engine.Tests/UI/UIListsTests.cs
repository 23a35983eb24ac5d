using Engine.UI;

namespace Engine.Tests.UI;

public class UIListsTests
{
    // The spares are per thread: each case runs on a thread of its own, with none left by others.
    private static void OnFreshThread(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception ex) { failure = ex; }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw new Xunit.Sdk.XunitException(failure.ToString());
    }

    [Theory]
    // holders, the one large mesh moving from holder to holder each round, the small ones
    [InlineData(16, 500, 8)]
    [InlineData(8, 3000, 1)]
    [InlineData(40, 130, 20)]
    public void Meshes_trading_sizes_settle_on_the_lists_they_have(int holders, int large, int small) => OnFreshThread(() =>
    {
        var lists = new List<int>[holders];
        for (int i = 0; i < lists.Length; i++) lists[i] = [];
        var seen = new HashSet<List<int>>(ReferenceEqualityComparer.Instance);
        long allocatedAfterTwoCycles = 0;
        for (int round = 0; round < 4 * holders; round++)
        {
            for (int i = 0; i < holders; i++)
            {
                int count = i == round % holders ? large : small;
                long before = GC.GetAllocatedBytesForCurrentThread();
                UILists.Renew(ref lists[i], count);
                if (round >= 2 * holders) allocatedAfterTwoCycles += GC.GetAllocatedBytesForCurrentThread() - before;
                seen.Add(lists[i]);
                Assert.Equal(count, lists[i].Count);
                // Every element is written by the caller: nothing of another mesh may leak through.
                for (int k = 0; k < count; k++) lists[i][k] = round * 1000 + i;
            }
            // No list is ever held twice.
            Assert.Equal(holders, lists.Distinct(ReferenceEqualityComparer.Instance).Count());
            for (int i = 0; i < holders; i++) Assert.All(lists[i], v => Assert.Equal(round * 1000 + i, v));
        }
        Assert.Equal(0, allocatedAfterTwoCycles);
        // The large room is shared: not one large list per holder.
        Assert.True(seen.Count(l => l.Capacity >= large) <= 3, $"{seen.Count(l => l.Capacity >= large)} large lists");
    });

    [Fact]
    public void A_text_taking_the_helpers_list_after_an_effect_does_not_keep_the_room_it_grew() => OnFreshThread(() =>
    {
        // Each round one text of a few is rebuilt with an effect that takes the stream into a
        // pooled list and lengthens it fivefold (as an outline does); then a label rebuilt once and
        // never again takes the helper's list in exchange for its quads.
        const int texts = 6, rounds = 60, small = 40;
        var generators = new List<UIVertex>[texts];
        for (int i = 0; i < texts; i++) generators[i] = [];
        var labels = new List<UIVertex>[rounds];
        for (int i = 0; i < rounds; i++) labels[i] = new List<UIVertex>(2 * small);
        var pool = new Stack<List<UIVertex>>();
        var helper = new VertexHelper();
        long allocatedAfterTwoCycles = 0;
        for (int round = 0; round < rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            ref List<UIVertex> text = ref generators[round % texts];
            helper.Clear();
            UILists.Renew(ref text, small);
            helper.TakeQuads(ref text);
            text.Clear();
            List<UIVertex> stream = pool.Count > 0 ? pool.Pop() : [];
            helper.TakeUIVertexTriangleStream(ref stream);
            VertexHelper.SetStreamCount(ref stream, 5 * stream.Count);
            helper.PutUIVertexTriangleStream(ref stream);
            pool.Push(stream);
            if (round >= 2 * texts) allocatedAfterTwoCycles += GC.GetAllocatedBytesForCurrentThread() - before;

            UILists.Renew(ref labels[round], small);
            helper.Clear();
            helper.TakeQuads(ref labels[round]);
            if (round >= 2 * texts) Assert.True(labels[round].Capacity < 4 * small, $"label {round} kept room for {labels[round].Capacity}");
        }
        Assert.Equal(0, allocatedAfterTwoCycles);
    });

    [Theory]
    // first count, second count, whether the second keeps the first list
    [InlineData(100, 100, true)]
    [InlineData(100, 30, true)]
    [InlineData(1000, 300, true)]
    [InlineData(1000, 10, true)] // nothing smaller to take: the large list stays
    [InlineData(10, 1000, false)]
    public void A_list_is_kept_unless_it_must_grow_or_is_four_times_too_large(int first, int second, bool same) => OnFreshThread(() =>
    {
        List<int> list = [];
        UILists.Renew(ref list, first);
        List<int> before = list;
        UILists.Renew(ref list, second);
        Assert.Equal(second, list.Count);
        Assert.Equal(same, ReferenceEquals(before, list));
    });

    [Fact]
    public void A_list_growing_with_its_elements_takes_a_spare_room_and_keeps_them() => OnFreshThread(() =>
    {
        List<int> large = [];
        UILists.Renew(ref large, 300);
        List<int> spare = large;
        // A small list outgrown leaves its room to the spares; the large list then shrinks into it.
        List<int> small = [1, 2, 3];
        UILists.Renew(ref small, 100);
        UILists.Renew(ref large, 2);
        Assert.Equal(3, large.Capacity);
        List<int> growing = [.. Enumerable.Range(0, 100)];
        UILists.SetCount(ref growing, 290);
        Assert.Same(spare, growing);
        Assert.Equal(Enumerable.Range(0, 100), growing.Take(100));
        Assert.Equal(290, growing.Count);
    });
}
