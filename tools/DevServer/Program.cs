using System.Globalization;

namespace DevServer;

/// <summary>Loopback servers for running the client and its tests on one machine.</summary>
internal static class Program
{
    private const string Usage = "usage: DevServer remote-log --port N | game --port N [--key HEX] [--plain] | files --root DIR --port N | update --fixture DIR --port N";
    private const string UpdateUsage = "usage: DevServer update --fixture DIR --port N [--file-port N] [--pace BYTES_PER_SECOND] [--zip-mode]";
    private const string FilesUsage =
        "usage: DevServer files --root DIR --port N [--pace BYTES_PER_SECOND] [--corrupt PATH] [--drop PATH:BYTES] [--stall PATH:BYTES]";

    private static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return args[0] switch
        {
            "remote-log" => RunRemoteLog(args[1..]),
            "game" => GameCommand.Run(args[1..]),
            "files" => RunFiles(args[1..]),
            "update" => RunUpdate(args[1..]),
            _ => Fail($"unknown server '{args[0]}'"),
        };
    }

    /// <summary>Prints every frame the client's remote log sends until Ctrl+C.</summary>
    private static int RunRemoteLog(string[] args)
    {
        int port = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--port" && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 0 and <= 65535)
            {
                port = p;
                i++;
            }
            else
            {
                return Fail($"bad argument '{args[i]}'");
            }
        }

        using var listener = new RemoteLogListener(port, keepFrames: false);
        listener.FrameReceived += (id, text) => Console.Out.WriteLine($"[{id}] {text.TrimEnd('\r', '\n')}");
        listener.ConnectionError += (id, message) => Console.Error.WriteLine($"[{id}] {message}");
        try
        {
            listener.Start();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            return Fail($"cannot listen on port {port}: {ex.Message}");
        }
        Console.Out.WriteLine($"remote log listening on 127.0.0.1:{listener.Port}");

        using var quit = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            quit.Set();
        };
        quit.Wait();
        listener.Stop();
        return 0;
    }

    /// <summary>Serves a folder to the client's downloads until Ctrl+C, printing each request.</summary>
    private static int RunFiles(string[] args)
    {
        string? root = null;
        int port = 0;
        long pace = 0;
        var corrupt = new List<string>();
        var drops = new List<(string, long)>();
        var stalls = new List<(string, long)>();
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = value is not null && args[i] switch
            {
                "--root" => (root = value) is not null,
                "--port" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535,
                "--pace" => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out pace),
                "--corrupt" => Add(corrupt, value),
                "--drop" => TryPathBytes(value, drops),
                "--stall" => TryPathBytes(value, stalls),
                _ => false,
            };
            if (!ok) return Fail($"bad argument '{args[i]}'", FilesUsage);
            i++;
        }
        if (root is null || !Directory.Exists(root)) return Fail("--root must name an existing folder", FilesUsage);

        using var server = new FileServer(root, port) { PaceBytesPerSecond = pace };
        foreach (string c in corrupt) server.Corrupt(c);
        foreach ((string p, long n) in drops) server.DropAfter(p, n, int.MaxValue);
        foreach ((string p, long n) in stalls) server.StallAfter(p, n, int.MaxValue);
        server.Answered += r => Console.Out.WriteLine($"{r.Status} {r.Path}{(r.Range is null ? "" : " Range: " + r.Range)}");
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            return Fail($"cannot listen on port {port}: {ex.Message}", FilesUsage);
        }
        Console.Out.WriteLine($"files of {server.Root} on {server.BaseUrl}");
        WaitForCtrlC();
        return 0;
    }

    /// <summary>The configuration server with its file server until Ctrl+C, printing each request.</summary>
    private static int RunUpdate(string[] args)
    {
        string? fixture = null;
        int port = 0, filePort = 0;
        long pace = 0;
        bool zip = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--zip-mode")
            {
                zip = true;
                continue;
            }
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = value is not null && args[i] switch
            {
                "--fixture" => (fixture = value) is not null,
                "--port" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535,
                "--file-port" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out filePort) && filePort <= 65535,
                "--pace" => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out pace),
                _ => false,
            };
            if (!ok) return Fail($"bad argument '{args[i]}'", UpdateUsage);
            i++;
        }
        if (fixture is null || !File.Exists(Path.Combine(fixture, UpdateServer.FixtureFile)))
            return Fail("--fixture must name a folder with " + UpdateServer.FixtureFile, UpdateUsage);

        using var server = new UpdateServer(fixture, port, filePort) { ZipMode = zip ? 1 : 0 };
        server.Files.PaceBytesPerSecond = pace;
        server.Answered += line => Console.Out.WriteLine("config " + line);
        server.Files.Answered += r => Console.Out.WriteLine($"file {r.Status} {r.Path}{(r.Range is null ? "" : " Range: " + r.Range)}");
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            return Fail($"cannot listen: {ex.Message}", UpdateUsage);
        }
        Console.Out.WriteLine($"update server on {server.BaseUrl}, files on {server.Files.BaseUrl}, version {server.FixtureVersion}");
        WaitForCtrlC();
        return 0;
    }

    private static bool Add(List<string> list, string value)
    {
        list.Add(value);
        return true;
    }

    private static bool TryPathBytes(string value, List<(string, long)> into)
    {
        int colon = value.LastIndexOf(':');
        if (colon <= 0 || !long.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out long bytes)) return false;
        into.Add((value[..colon], bytes));
        return true;
    }

    private static void WaitForCtrlC()
    {
        using var quit = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            quit.Set();
        };
        quit.Wait();
    }

    private static int Fail(string message, string usage)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(usage);
        return 2;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
