using System.Numerics;
using Client.UI.Pooling;
using Engine.Math;
using Engine.Runtime;

namespace Client.Tests.RichText;

// Element types of their own keep the per-type pool statics away from other tests.
public readonly record struct PlainCell(int V);

public readonly record struct PoolCell(int V);

public class PooledListTests
{
    private static PooledList<PlainCell> Of(params int[] values)
    {
        var list = new PooledList<PlainCell>();
        foreach (int v in values) list.Add(new PlainCell(v));
        return list;
    }

    private static int[] Content(PooledList<PlainCell> list) => [.. Enumerable.Range(0, list.size).Select(i => list[i].V)];

    [Theory]
    [InlineData(0, 0, 32)]
    [InlineData(0, 31, 32)]
    [InlineData(0, 32, 64)]
    [InlineData(64, 63, 64)]
    [InlineData(64, 64, 128)]
    public void EnsureCapacity_with_the_pool_off_ends_strictly_above_the_count(int start, int count, int expected)
    {
        var list = new PooledList<PlainCell>();
        if (start > 0) list.EnsureCapacity(start - 1);
        Assert.Equal(start, list.Capacity);
        list.EnsureCapacity(count);
        Assert.Equal(expected, list.Capacity);
    }

    [Theory]
    [InlineData(1 << 30)]
    [InlineData(int.MaxValue)]
    public void EnsureCapacity_at_two_to_the_thirty_is_refused_and_leaves_the_list(int count)
    {
        PooledList<PlainCell> list = Of(1, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.EnsureCapacity(count));
        Assert.Equal((2, 32), (list.size, list.Capacity));
        Assert.Equal([1, 2], Content(list));
    }

    [Fact]
    public void Growth_indices_pop_and_trim_follow_the_list_rules()
    {
        var list = new PooledList<PlainCell>();
        Assert.Null(list.ToArray());
        Assert.Equal(default, list.Pop());
        for (int i = 0; i < 33; i++) list.Add(new PlainCell(i));
        Assert.Equal((33, 64), (list.size, list.Capacity));
        Assert.Equal(31, list[31].V);

        PooledList<PlainCell> small = Of(1, 2, 3);
        small.Insert(3, new PlainCell(4));
        small.Insert(-1, new PlainCell(5));
        small.Insert(0, new PlainCell(0));
        small.RemoveAt(-1);
        small.RemoveAt(small.size);
        Assert.Equal([0, 1, 2, 3, 4, 5], Content(small));
        small.RemoveAt(1);
        Assert.Equal([0, 2, 3, 4, 5], Content(small));
        Assert.Equal(default, small[5]); // freed slot cleared, read within capacity
        Assert.Throws<IndexOutOfRangeException>(() => small[32]);
        Assert.Throws<IndexOutOfRangeException>(() => small[-1]);
        Assert.Throws<NullReferenceException>(() => new PooledList<PlainCell>()[0]);

        PlainCell[] array = small.ToArray()!;
        Assert.Same(array, small.buffer);
        Assert.Equal((5, 5), (array.Length, small.Capacity));
        small.Add(new PlainCell(6));
        Assert.Equal(32, small.Capacity);
        Assert.Equal(6, small.Pop().V);
    }

    [Fact]
    public void Clear_keeps_stale_slots_that_Contains_no_longer_sees()
    {
        PooledList<PlainCell> list = Of(7, 8, 7);
        Assert.True(list.Remove(new PlainCell(7)));
        Assert.Equal([8, 7], Content(list));
        list.Clear();
        Assert.False(list.Contains(new PlainCell(8)));
        Assert.Equal(8, list[0].V);
        Assert.Equal(-1, list.IndexOf(new PlainCell(8)));
    }

    [Fact]
    public void Reference_lists_compare_null_safely()
    {
        var list = new PooledList<string?>();
        list.Add(null);
        list.Add("a");
        Assert.True(list.Contains("a"));
        Assert.Equal(0, list.IndexOf(null));
        Assert.True(list.Remove(null));
        Assert.Equal("a", list[0]);
    }

    [Fact]
    public void Sort_is_stable_and_never_compares_fewer_than_two()
    {
        var list = new PooledList<(int Key, int Tag)>();
        foreach ((int, int) e in new[] { (3, 0), (1, 1), (2, 2), (1, 3), (3, 4) }) list.Add(e);
        list.Sort((a, b) => a.Key - b.Key);
        Assert.Equal([(1, 1), (1, 3), (2, 2), (3, 0), (3, 4)], list.ToArray()!);

        PooledList<PlainCell> one = Of(1);
        one.Sort(null!);
        Assert.Throws<NullReferenceException>(() => Of(2, 1).Sort(null!));
    }

    [Fact]
    public void Enumerator_reads_the_live_list()
    {
        PooledList<PlainCell> list = Of(1, 2, 3);
        PooledListEnumerator<PlainCell> e = list.GetEnumerator();
        Assert.Equal(default, e.Current);
        var seen = new List<int>();
        while (e.Advance())
        {
            seen.Add(e.Current.V);
            if (e.Current.V == 2) list.Add(new PlainCell(4));
        }
        Assert.Equal([1, 2, 3, 4], seen);
        Assert.Equal(4, e.Current.V);
        Assert.False(e.Advance());
        Assert.Throws<NotSupportedException>(e.Restart);
        Assert.False(new PooledList<PlainCell>().GetEnumerator().Advance());

        PooledListEnumerator<PlainCell> cleared = list.GetEnumerator();
        Assert.True(cleared.Advance());
        list.Clear();
        Assert.False(cleared.Advance());
    }

    [Fact]
    public void Typed_adds_are_filled_in_only_where_the_list_has_them()
    {
        var v3 = new Vector3List();
        v3.Add(1f, 2f);
        v3.Add(1f, 2f, 3f);
        Assert.Equal([new Vector3(1, 2, 0), new Vector3(1, 2, 3)], v3.ToArray()!);

        var v2 = new Vector2List();
        Assert.Equal("function not inherit", Assert.Throws<InvalidOperationException>(() => v2.Add(1f, 2f, 3f)).Message);
        var c32 = new Color32List();
        Assert.Equal("function not inherit", Assert.Throws<InvalidOperationException>(() => c32.Add(1f, 2f)).Message);
        Assert.Equal((0, 0, 0), (v2.size, c32.size, c32.Capacity));
        var c = new Color32(1, 2, 3, 4);
        c32.Add(ref c);
        Assert.Equal((1, 32), (c32.size, c32.Capacity));

        var ints = new PooledList<int>();
        int seven = 7;
        ints.Add(ref seven); // the base by-reference add does nothing
        Assert.Equal(0, ints.size);
    }

    [Fact]
    public void AddRange_appends_and_onto_itself_doubles()
    {
        var three = new Vector3List();
        for (int i = 0; i < 3; i++) three.Add(i, 0f);
        var target = new Vector3List();
        target.AddRange(ref three);
        Assert.Equal((3, 32), (target.size, target.Capacity));
        for (int i = 3; i < 30; i++) target.Add(i, 0f);
        target.AddRange(ref three);
        Assert.Equal((33, 64), (target.size, target.Capacity));

        target.AddRange(ref target);
        Assert.Equal(66, target.size);
        Assert.Equal(target[0], target[33]);
        Assert.Equal(target[32], target[65]);
    }
}

[Collection("Rich text statics")]
public class PooledArrayPoolTests
{
    [Fact]
    public void Pool_on_rents_powers_of_two_and_reuses_returned_arrays_first_in_first_out()
    {
        PooledList<PoolCell>.usePool = true;
        try
        {
            var empty = new PooledList<PoolCell>();
            empty.EnsureCapacity(0);
            Assert.Equal(2, empty.Capacity);
            var list = new PooledList<PoolCell>();
            list.EnsureCapacity(33);
            Assert.Equal(64, list.Capacity);
            Assert.NotNull(PooledList<PoolCell>.BucketOf(64));
            Assert.Equal(0, PooledList<PoolCell>.BucketOf(64)!.IdleCount);

            var a = new PooledList<PoolCell>();
            a.EnsureCapacity(64);
            a.Add(new PoolCell(9));
            PoolCell[] arrayA = a.buffer!;
            list.Release();
            a.Release();
            // Returned first comes back first, with what the previous owner left.
            var again = new PooledList<PoolCell>();
            again.EnsureCapacity(64);
            Assert.NotSame(arrayA, again.buffer);
            var next = new PooledList<PoolCell>();
            next.EnsureCapacity(64);
            Assert.Same(arrayA, next.buffer);
            Assert.Equal(9, next.buffer![0].V);

            // Trim rents an exact length.
            next.size = 5;
            Assert.Equal(5, next.ToArray()!.Length);
            Assert.NotNull(PooledList<PoolCell>.BucketOf(5));
            Assert.Equal(1, PooledList<PoolCell>.BucketOf(64)!.IdleCount);
        }
        finally
        {
            PooledList<PoolCell>.usePool = false;
        }
    }

    [Fact]
    public void Sweeps_drop_one_expired_record_per_bucket_strictly_past_the_limit()
    {
        var bucket = new PooledArrayBucket<PoolCell> { size = 32 };
        PooledArray<PoolCell> first = bucket.Get(), second = bucket.Get();
        first.releaseTime = 10f;
        second.releaseTime = 20f;
        bucket.Push(first);
        bucket.Push(second);
        bucket.Update(45f);
        Assert.Equal(1, bucket.IdleCount);
        bucket.Update(50f);
        Assert.Equal(1, bucket.IdleCount);
        bucket.Update(50.5f);
        Assert.Equal(0, bucket.IdleCount);

        var other = new PooledArrayBucket<PoolCell> { size = 8 };
        for (int i = 0; i < 3; i++) other.Push(new PooledArray<PoolCell> { array = new PoolCell[8], size = 8 });
        for (int sweep = 2; sweep >= 0; sweep--)
        {
            other.Update(100f);
            Assert.Equal(sweep, other.IdleCount);
        }
    }

    [Fact]
    public void A_record_or_list_given_back_while_idle_is_kept_once_and_logged()
    {
        var errors = new List<string>();
        LogCallback capture = (m, _, t) => { if (t == LogType.Error && m.StartsWith("ObjectPool Error", StringComparison.Ordinal)) errors.Add(m); };
        Application.LogMessageReceived += capture;
        try
        {
            var bucket = new PooledArrayBucket<PoolCell> { size = 4 };
            PooledArray<PoolCell> a = bucket.Get(), b = bucket.Get();
            bucket.Push(a);
            bucket.Push(b);
            bucket.Push(a); // not on top: still caught
            Assert.Equal(2, bucket.IdleCount);
            Assert.Same(a, bucket.Get());
            Assert.Same(b, bucket.Get());
            Assert.NotSame(a, bucket.Get());

            List<PoolCell> x = ListPool<PoolCell>.Get(), y = ListPool<PoolCell>.Get();
            x.Add(new PoolCell(1));
            int idle = ListPool<PoolCell>.IdleCount;
            ListPool<PoolCell>.Release(x);
            ListPool<PoolCell>.Release(y);
            ListPool<PoolCell>.Release(x);
            Assert.Equal(idle + 2, ListPool<PoolCell>.IdleCount);
            Assert.Empty(x);
            Assert.Same(y, ListPool<PoolCell>.Get());
            Assert.Same(x, ListPool<PoolCell>.Get());
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.Equal("ObjectPool Error: Trying to destroy object that is already released to pool.", e));
        }
        finally
        {
            Application.LogMessageReceived -= capture;
        }
    }

    [Fact]
    public void Idle_buffers_are_bounded()
    {
        var bucket = new PooledArrayBucket<PoolCell> { size = 1 };
        for (int i = 0; i < PooledArrayBucket<PoolCell>.MaxIdle + 5; i++) bucket.Push(new PooledArray<PoolCell> { array = new PoolCell[1], size = 1 });
        Assert.Equal(PooledArrayBucket<PoolCell>.MaxIdle, bucket.IdleCount);

        var lists = Enumerable.Range(0, ListPool<(PoolCell, int)>.MaxIdle + 5).Select(_ => new List<(PoolCell, int)>()).ToList();
        foreach (List<(PoolCell, int)> l in lists) ListPool<(PoolCell, int)>.Release(l);
        Assert.Equal(ListPool<(PoolCell, int)>.MaxIdle, ListPool<(PoolCell, int)>.IdleCount);
    }

    [Fact]
    public void Returned_arrays_carry_the_injected_real_time()
    {
        Func<float> saved = UIRealTime.Now;
        UIRealTime.Now = () => 12.5f;
        PooledList<PoolCell>.usePool = true;
        try
        {
            var list = new PooledList<PoolCell>();
            list.EnsureCapacity(1024);
            list.Release();
            PooledArray<PoolCell> record = PooledList<PoolCell>.BucketOf(1024)!.Get();
            Assert.Equal(12.5f, record.releaseTime);
            Assert.False(record.inUse);
        }
        finally
        {
            PooledList<PoolCell>.usePool = false;
            UIRealTime.Now = saved;
        }
    }
}
