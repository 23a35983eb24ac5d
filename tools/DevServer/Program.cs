using System.Globalization;

namespace DevServer;

/// <summary>Loopback servers for running the client and its tests on one machine.</summary>
internal static class Program
{
    private const string Usage = "usage: DevServer remote-log --port N | game --port N [--key HEX] [--plain]";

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

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
