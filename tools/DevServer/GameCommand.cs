using System.Globalization;

namespace DevServer;

/// <summary>The "game" command: the game server on 127.0.0.1 until Ctrl+C, printing what happens.</summary>
internal static class GameCommand
{
    public const string Usage = "usage: DevServer game --port N [--key HEX] [--plain]";

    public static int Run(string[] args)
    {
        int port = 0;
        string key = GameServer.DefaultKey;
        bool cipher = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--port" && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 0 and <= 65535)
            {
                port = p;
                i++;
            }
            else if (args[i] == "--key" && i + 1 < args.Length && IsKey(args[i + 1]))
            {
                key = args[++i];
            }
            else if (args[i] == "--plain")
            {
                cipher = false;
            }
            else
            {
                Console.Error.WriteLine($"bad argument '{args[i]}'");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        using var server = new GameServer(port, key, cipher);
        server.Message += text => Console.Out.WriteLine(text);
        server.PacketReceived += packet => Console.Out.WriteLine($"[{packet.Connection}] packet {packet.Type}, {packet.Fields.Length} bytes of fields");
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Console.Error.WriteLine($"cannot listen on port {port}: {ex.Message}");
            return 2;
        }
        Console.Out.WriteLine($"game server listening on 127.0.0.1:{server.Port}");

        using var quit = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            quit.Set();
        };
        quit.Wait();
        return 0;
    }

    private static bool IsKey(string text) => text.Length == 32 && text.All(Uri.IsHexDigit);
}
