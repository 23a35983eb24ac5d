using System.Globalization;

namespace Desktop;

/// <summary>The program's command line.</summary>
internal sealed record DesktopOptions
{
    public const string Usage = """
        usage: GameClient [options]
          --headless         run without a window
          --frames N         quit after N frames (N >= 1)
          --screenshot FILE  write a PNG of the last frame
          --root DIR         writable root (default: a per-user folder)
          --update-server URL  the update's configuration server (default: the packaged one,
                             else a loopback server the program starts)
          --no-dev-servers   start no loopback development servers
          --help             show this text
        """;

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? Root { get; init; }
    public bool ShowHelp { get; init; }
    public string? UpdateServer { get; init; }
    public bool NoDevServers { get; init; }

    /// <summary>Parses the arguments; on failure returns null with the reason in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--help":
                case "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, arg, out string? frames, out error)) return null;
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{frames}'";
                        return null;
                    }
                    options = options with { Frames = n };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, arg, out string? shot, out error)) return null;
                    options = options with { ScreenshotPath = shot };
                    break;
                case "--root":
                    if (!TryValue(args, ref i, arg, out string? root, out error)) return null;
                    options = options with { Root = root };
                    break;
                case "--update-server":
                    if (!TryValue(args, ref i, arg, out string? server, out error)) return null;
                    if (!Uri.TryCreate(server, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"--update-server needs an http or https address, not '{server}'";
                        return null;
                    }
                    options = options with { UpdateServer = server };
                    break;
                case "--no-dev-servers":
                    options = options with { NoDevServers = true };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        return options;
    }

    /// <summary>
    /// Makes sure the --root folder exists, creating it when missing; false with the reason when
    /// it names a file or cannot be created.
    /// </summary>
    public bool TryPrepareRoot(out string? error)
    {
        error = null;
        if (Root is null) return true;
        try
        {
            string full = Path.GetFullPath(Root);
            if (File.Exists(full))
            {
                error = $"--root '{Root}' is a file, not a folder";
                return false;
            }
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--root '{Root}' cannot be created: {ex.Message}";
            return false;
        }
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, string name, out string? value, out string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = null;
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }
}
