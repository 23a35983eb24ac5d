using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>
/// The GPU resources of one device that lost their owner to the collector. A finalizer may not
/// touch the graphics context, so it hands the resource here and the device frees it on the main
/// thread at the start of its next frame. A closed device took its context with it: what is
/// handed over then is dropped.
/// </summary>
public sealed class GpuOrphanQueue
{
    private readonly ConcurrentQueue<GpuResource> _orphans = new();
    private volatile bool _open;

    /// <summary>True while the device's context exists.</summary>
    public bool IsOpen => _open;

    /// <summary>How many resources wait for <see cref="FreeOrphans"/>.</summary>
    public int Count => _orphans.Count;

    public void Open() => _open = true;

    /// <summary>The context is gone: nothing is freed any more, and what waits is forgotten.</summary>
    public void Close()
    {
        _open = false;
        _orphans.Clear();
    }

    internal void Add(GpuResource resource)
    {
        if (_open) _orphans.Enqueue(resource);
    }

    /// <summary>Frees every waiting resource; the device calls it on the main thread with its context current.</summary>
    public void FreeOrphans()
    {
        while (_orphans.TryDequeue(out GpuResource? resource))
        {
            if (_open) resource.FreeOnce();
        }
    }
}

/// <summary>
/// A handle into a device's graphics context (texture, vertex buffers). Dispose frees it at once
/// (while the device is open); one that is collected undisposed is freed at the device's next
/// frame. Either way it is freed exactly once.
/// </summary>
public abstract class GpuResource : IDisposable
{
    private int _released;

    protected GpuResource(GpuOrphanQueue orphans)
    {
        Orphans = orphans;
    }

    /// <summary>The queue of the device that made the resource.</summary>
    public GpuOrphanQueue Orphans { get; }

    /// <summary>True once disposed or handed to the orphan queue.</summary>
    public bool IsReleased => Volatile.Read(ref _released) != 0;

    /// <summary>Frees the handle in the context; called once, on the main thread, only while the device is open.</summary>
    protected abstract void Free();

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        if (Orphans.IsOpen) Free();
    }

    internal void FreeOnce() => Free();

    ~GpuResource()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0) Orphans.Add(this);
    }
}
