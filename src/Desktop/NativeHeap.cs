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
/// timer compacts the managed heap and hands its free regions back.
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
    private static bool s_limited;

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
            s_limited = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its allocator has no such arenas.
        }
    }

    /// <summary>
    /// Starts the half-minute trim where the arenas were bounded; called from a worker, since the
    /// first timer starts the timers' thread and the thread pool.
    /// </summary>
    public static void StartTrims()
    {
        if (s_limited) s_trim ??= new Timer(static _ => Trim(), null, s_trimEvery, s_trimEvery);
    }

    private static void Trim()
    {
        // The collector's youngest generation has a budget sized from the processor's cache, and the
        // oldest one's is larger still: the window's frames allocate so little that they took tens of
        // minutes to fill, and what a weather's bundle loads and the next one replaces waited in them
        // with its device buffers. Collected, the heap still kept its free regions committed (about
        // 60 MB for 40 live, stepping by 4 MB as regions came and went); compacted and handed back
        // every half minute it stays within a few megabytes of what is live, for a pause of 6-9 ms.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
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
