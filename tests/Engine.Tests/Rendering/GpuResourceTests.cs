using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class GpuResourceTests
{
    private sealed class Handle(GpuOrphanQueue orphans, ConcurrentBag<(string Name, int Thread)> freed, string name) : GpuResource(orphans)
    {
        protected override void Free() => freed.Add((name, Environment.CurrentManagedThreadId));
    }

    private readonly GpuOrphanQueue _orphans = new();
    private readonly ConcurrentBag<(string Name, int Thread)> _freed = [];

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Abandon(string name, bool dispose)
    {
        var handle = new Handle(_orphans, _freed, name);
        if (dispose) handle.Dispose();
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void A_collected_handle_is_freed_once_on_the_thread_that_drains_the_queue()
    {
        _orphans.Open();
        Abandon("lost", dispose: false);
        Collect();

        Assert.Empty(_freed);
        Assert.Equal(1, _orphans.Count);
        _orphans.FreeOrphans();
        _orphans.FreeOrphans();
        Assert.Equal([("lost", Environment.CurrentManagedThreadId)], _freed);
    }

    [Fact]
    public void A_disposed_handle_is_freed_at_once_and_never_again_by_its_finalizer()
    {
        _orphans.Open();
        var kept = new Handle(_orphans, _freed, "kept");
        kept.Dispose();
        kept.Dispose();
        Abandon("disposed", dispose: true);
        Collect();
        _orphans.FreeOrphans();

        Assert.Equal(0, _orphans.Count);
        Assert.Equal(["disposed", "kept"], _freed.Select(f => f.Name).Order());
        Assert.True(kept.IsReleased);
    }

    [Fact]
    public void After_the_device_closed_nothing_is_freed_or_kept()
    {
        _orphans.Open();
        var open = new Handle(_orphans, _freed, "open");
        Abandon("waiting", dispose: false);
        Collect();
        _orphans.Close();
        open.Dispose();
        Abandon("late", dispose: false);
        Collect();
        _orphans.FreeOrphans();

        Assert.Empty(_freed);
        Assert.Equal(0, _orphans.Count);
    }
}
