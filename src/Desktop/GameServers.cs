using Client.Net;
using DevServer;

namespace Desktop;

/// <summary>
/// The game server and the web server the scripts talk to: started in-process on free loopback
/// ports unless the command line names a game server or asks for no development servers; their
/// addresses go to the scripts through <see cref="GameServerConfig"/> and standard output.
/// </summary>
internal sealed class GameServers : IDisposable
{
    private readonly GameServer? _game;
    private readonly WebServer? _web;

    private GameServers(GameServer? game, WebServer? web)
    {
        _game = game;
        _web = web;
    }

    public static GameServers Start(DesktopOptions options)
    {
        if (options.GameServerHost is { } host)
        {
            GameServerConfig.Set(host, options.GameServerPort, "");
            Console.WriteLine($"GameClient: game server {host}:{options.GameServerPort}");
            return new GameServers(null, null);
        }
        if (options.NoDevServers) return new GameServers(null, null);
        var game = new GameServer();
        var web = new WebServer();
        game.Start();
        web.Start();
        GameServerConfig.Set("127.0.0.1", game.Port, web.BaseUrl);
        Console.WriteLine($"GameClient: game server 127.0.0.1:{game.Port}, web server {web.BaseUrl}");
        return new GameServers(game, web);
    }

    public void Dispose()
    {
        _game?.Dispose();
        _web?.Dispose();
    }
}
