using Client.Update;

namespace Desktop;

/// <summary>
/// The loopback development servers the program starts in its default configuration: the
/// update's configuration server with its file server, serving the update fixture built beside
/// the packaged root. It is asked only when the packaged "config_url" is empty; "--update-server"
/// names another server and "--no-dev-servers" starts none.
/// </summary>
internal static class DevServers
{
    public const string FixtureFolder = "update-fixture";

    /// <summary>Bodies are paced so the update's progress can be watched for a few seconds.</summary>
    public const long PaceBytesPerSecond = 64 * 1024;

    /// <summary>The update fixture built beside the program, or null when there is none.</summary>
    public static string? Fixture()
    {
        string fixture = Path.Combine(AppContext.BaseDirectory, FixtureFolder);
        return Directory.Exists(fixture) ? fixture : null;
    }

    public static IDisposable? Start(DesktopOptions options)
    {
        ClientInfo.ConfigUrlOverride = options.UpdateServer;
        ClientInfo.DevConfigUrl = null;
        if (options.NoDevServers || options.UpdateServer is not null) return null;
        var server = new DevServer.UpdateServer(Fixture());
        server.Files.PaceBytesPerSecond = PaceBytesPerSecond;
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Console.Error.WriteLine($"GameClient: the development update server could not start: {ex.Message}");
            server.Dispose();
            return null;
        }
        ClientInfo.DevConfigUrl = server.BaseUrl + "/config";
        return server;
    }

    /// <summary>Says on standard output where the started server listens (after the host may go on: the console's set-up is slow).</summary>
    public static void Announce(IDisposable? started)
    {
        if (started is DevServer.UpdateServer server)
            Console.Out.WriteLine($"GameClient: development update server on {server.BaseUrl} (files {server.Files.BaseUrl})");
    }
}
