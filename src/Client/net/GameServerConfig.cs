namespace Client.Net;

/// <summary>
/// Where the scripts find the game server and the web server of their HTTP requests. The program
/// sets it from the thread that starts its servers, before or while a host starts (the development
/// servers it runs, or a server named on the command line), so it is the process's setting, not a
/// run's; empty when there is none.
/// </summary>
public static class GameServerConfig
{
    public static string host = "";
    public static int port;
    public static string web_url = "";

    /// <summary>Sets the addresses (the scripts log them when they connect).</summary>
    public static void Set(string gameHost, int gamePort, string webUrl)
    {
        host = gameHost ?? "";
        port = gamePort;
        web_url = webUrl ?? "";
    }

    /// <summary>True when a game server is set.</summary>
    public static bool HasServer() => host.Length > 0 && port > 0;
}
