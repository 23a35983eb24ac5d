using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// The C library's allocator gives each thread that contends for it an arena of its own, up to
/// eight per core, and freed memory in an arena is rarely handed back: with the rasteriser's and
/// the workers' threads the resident memory crept up for as long as the town ran. Two arenas set
/// before the process starts keep it flat; set here, after the runtime's first threads, they slow it.
/// </summary>
internal static class NativeHeap
{
    private const int ArenaMaxOption = -8;
    private const int Arenas = 2;

    [DllImport("libc.so.6", EntryPoint = "mallopt", ExactSpelling = true)]
    private static extern int MallOpt(int option, int value);

    /// <summary>Bounds the arenas before the window's and the workers' threads start; elsewhere (another C library, another system) nothing.</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(ArenaMaxOption, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not the GNU C library: its allocator has no such arenas.
        }
    }
}
