using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// The C library's allocator gives each thread that contends for it an arena of its own, up to
/// eight per core, and freed memory in an arena is rarely handed back: with the rasteriser's and
/// the workers' threads the resident memory crept up for as long as the town ran. Two arenas set
/// before the process starts keep it flat; set here, after the runtime's first threads, they slow
/// it, and the arenas made before keep what they free: a trim every half minute hands that back
/// (about 30 MB less over an hour in the town), and a fixed bound for mapping large blocks keeps
/// them from settling among the small ones (about 15 MB less again, and no longer rising). The same
/// timer collects the managed heap's youngest generation: its budget is sized from the processor's
/// cache, tens of megabytes here, and the window's frames allocate so little that it took tens of
/// minutes to fill, the resident memory rising all that while (a collection of it costs a
/// millisecond or two).
/// </summary>
internal static class NativeHeap
{
    private const int ArenaMaxOption = -8;
    private const int Arenas = 2;
    // Left to itself the allocator raises this bound each time a large block is freed, until blocks
    // of megabytes live among the small ones and their pages stay behind when they go; fixed, every
    // block this large is its own mapping, handed back whole when freed.
    private const int MapThresholdOption = -3;
    private const int MapThreshold = 256 * 1024;

    // Often enough that free pages never pile up for long, seldom enough that the arenas' locks cost nothing.
    private static readonly TimeSpan s_trimEvery = TimeSpan.FromSeconds(30);
    private static Timer? s_trim;
    private const int FullEvery = 4;
    private static int s_trims;

    [DllImport("libc.so.6", EntryPoint = "mallopt", ExactSpelling = true)]
    private static extern int MallOpt(int option, int value);

    [DllImport("libc.so.6", EntryPoint = "malloc_trim", ExactSpelling = true)]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Bounds the arenas before the window's and the workers' threads start and trims them from then on; elsewhere (another C library, another system) nothing.</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(ArenaMaxOption, Arenas);
            MallOpt(MapThresholdOption, MapThreshold);
            // The first timer starts the timers' thread: not on the start's thread.
            ThreadPool.UnsafeQueueUserWorkItem(static _ => s_trim = new Timer(static _ => Trim(), null, s_trimEvery, s_trimEvery), null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its allocator has no such arenas.
        }
    }

    private static void Trim()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
        // The oldest generation's budget is larger still: what a weather's bundle loads and a later one
        // replaces waited there until that budget was spent, and its device buffers with it (freed only
        // when the collector finds them). A collection of the whole heap every two minutes finds them;
        // compacting, and handing the free regions back, it also returns what the collector kept
        // committed beyond the live heap (about 60 MB committed for 40 live, 25 after, and the
        // resident memory no longer steps up and down by 10 MB as regions come and go), for a
        // pause of 6-9 ms.
        if (++s_trims % FullEvery == 0) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_trim?.Dispose();
        }
    }
}
