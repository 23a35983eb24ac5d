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
          --game-server HOST:PORT  the game server to use instead of the in-process one
          --no-dev-servers   start none of the in-process development servers
          --help             show this text
        """;

    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? Root { get; init; }
    public bool ShowHelp { get; init; }
    public string? UpdateServer { get; init; }
    public string? GameServerHost { get; init; }
    public int GameServerPort { get; init; }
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
                    if (!TryValue(args, ref i, arg, out string? updateServer, out error)) return null;
                    if (!Uri.TryCreate(updateServer, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"--update-server needs an http or https address, not '{updateServer}'";
                        return null;
                    }
                    options = options with { UpdateServer = updateServer };
                    break;
                case "--game-server":
                    if (!TryValue(args, ref i, arg, out string? server, out error)) return null;
                    int colon = server!.LastIndexOf(':');
                    if (colon <= 0 || !int.TryParse(server[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                    {
                        error = $"--game-server needs HOST:PORT, not '{server}'";
                        return null;
                    }
                    options = options with { GameServerHost = server[..colon].Trim('[', ']'), GameServerPort = port };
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
