using Client.Host;
using Client.Net;
using Client.Platform;
using Client.Scripting;
using Client.Update;
using DevServer;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>The real packs headless with the desktop Android side: login, web log and log upload.</summary>
public class PlatformEndToEndTests
{
    [Fact]
    public async Task TheGameLogsInThroughGameMainAndSendsTheWebLogAndThePreviousLog()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        roots.WriteWritable(Client.Diagnostics.VuskLog.ClientLogFile, "the previous run's lines\n"u8.ToArray());
        using var server = new WebServer();
        server.Start();
        using DevServer.UpdateServer update = TestGame.StartUpdateServer();
        // The configuration reply sets the upload address and switch.
        update.MobileOverrides["upLoad_clientLog_url"] = "\"" + server.BaseUrl + "/upload\"";
        update.MobileOverrides["upLoad_last_clientLog_flag"] = "1";

        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        try
        {
            // A host that quit before has destroyed the accessor for good.
            HttpAccessor.DestroyInstance();
            TestGame.BuildStartScene();
            void Step(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    clock.Advance(0.02);
                    loop.Step();
                }
            }

            // The update asks its server first; frames spent waiting for the reply do not count.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            Step(20);
            while (LuaScriptMgr.Instance.Lua.GetGlobal("Game.account") is null && wait.ElapsedMilliseconds < 5000)
            {
                await Task.Delay(1);
                Step(1);
            }
            Assert.NotNull(LuaScriptMgr.Instance.Lua.GetGlobal("Game.account"));
            ClientInfo.plat_url_device_static = server.BaseUrl + "/echo";
            // The update's first-run step already sent its web log (to no address yet): let the consent send it again.
            ResService.Instance.SetClientInfo("weblog_init_loading", 0);
            await Task.Run(() => FakeActivity.Post("PrivacyConfirm", "true"));
            for (int i = 0; i < 500 && !(server.RequestCount >= 2 && roots.LogText.Contains("PlatformMsgHandler WebLog success", StringComparison.Ordinal)); i++)
            {
                await Task.Delay(2);
                Step(1);
            }

            string log = roots.LogText;
            WebRequestRecord upload = Assert.Single(server.Requests, r => r.Path == "/upload");
            Assert.Contains("name=\"platUserName\"", upload.BodyText);
            Assert.Contains((string)LuaScriptMgr.Instance.Lua.GetGlobal("Game.account")!, upload.BodyText);
            Assert.Contains("the previous run's lines", upload.BodyText);
            WebRequestRecord web = Assert.Single(server.Requests, r => r.Path == "/echo");
            Assert.StartsWith("ditch_name=desktop&client_uid=" + AndroidBridge.GetDeviceId() + "&client_type=", web.Query);
            Assert.EndsWith("&ac=init_loading", web.Query);
            Assert.Contains("PlatformMsgHandler WebLog success", log);
            Assert.Contains("[android] OpenLogin()", log);
        }
        finally
        {
            HttpAccessor.Instance.OnDestroy();
            HttpAccessor.DestroyInstance();
            ClientInfo.ResetForTests();
            wubClientProxy.ResetForTests();
            _ = new EngineLoop();
        }
    }
}
