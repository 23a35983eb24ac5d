using Client.LuaBindings;
using Client.Net;
using DevServer;
using Platform;

namespace Client.Tests;

/// <summary>The game's network demo against a game server that accepts and never answers the login.</summary>
public sealed class NetDemoTests : IDisposable
{
    private readonly ScriptFixture _f = new();
    private readonly GameServer _server = new() { AnswersLogin = false };

    public NetDemoTests()
    {
        NetManager.DestroyInstance();
        LuaBinder.Bind(_f.Lua);
        _server.Start();
        GameServerConfig.Set("127.0.0.1", _server.Port, "");
        _f.Scripts["/logic/net_demo.lua"] = File.ReadAllText(Path.Combine(TestGame.GameDir, "game", "logic", "net_demo.lua"));
        _f.Lua.DoString("NetDemo = require('logic.net_demo') NetDemo.Start()");
    }

    public void Dispose()
    {
        _f.Lua.DoString("NetDemo.Stop()");
        VuskNet.NetworkManager_SetPaused(0);
        GameServerConfig.Set("", 0, "");
        HeartbeatThread.Instance.Stop();
        NetManager.DestroyInstance();
        _server.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void An_unanswered_login_times_out_disconnects_and_retries_with_the_back_off()
    {
        // Half a second of game time per frame.
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        int frames = 0;
        while (_server.Packets.Count(p => p.Type == GameServer.Login) < 2)
        {
            Assert.True(DateTime.UtcNow < end, _f.Log);
            Thread.Sleep(5);
            _f.Lua.DoString("NetDemo.Update(0.5)");
            frames++;
        }
        string log = _f.Log;
        Assert.Equal(1, _f.Count("[keypath] net login unanswered after 10 s"));
        Assert.Contains("[keypath] net retry in 1 s", log);
        Assert.DoesNotContain("[keypath] net disconnected", log);
        Assert.InRange(frames, 22, 400);
        // The first connection was closed by the client, not left open beside the second.
        Assert.True(SpinWait.SpinUntil(() => _server.Connections.Count == 1, 5000));
    }
}
