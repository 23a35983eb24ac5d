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
        // The configuration reply names the upload address and switch; the platform table gives no
        // web log address, so the web log goes to the same server.
        using DevServer.UpdateServer update = TestGame.StartUpdateServer();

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
            for (int i = 0; i < 500 && update.Platform.Records.Count < 2; i++)
            {
                await Task.Delay(2);
                Step(1);
            }
            Step(5);

            string log = roots.LogText;
            PlatformRecord web = Assert.Single(update.Platform.Records, r => r.Kind == PlatformRoutes.WebLogKind);
            Assert.Equal(["ditch_name", "client_uid", "client_type", "ac"], web.Fields.Keys);
            Assert.Equal(("desktop", AndroidBridge.GetDeviceId(), WubDevice.Instance.getDeviceModel(), "init_loading"),
                (web.Fields["ditch_name"], web.Fields["client_uid"], web.Fields["client_type"], web.Fields["ac"]));
            Assert.Contains("PlatformMsgHandler WebLog success", log);

            PlatformRecord upload = Assert.Single(update.Platform.Records, r => r.Kind == PlatformRoutes.UploadKind);
            Assert.Equal(["appName", "appVersion", "client_uid", "deviceInfo", "ditch_name", "fileType", "game", "netType", "problemMsg", "platUserName"],
                upload.Fields.Keys);
            Assert.Equal((string)LuaScriptMgr.Instance.Lua.GetGlobal("Game.account")!, upload.Fields["platUserName"]);
            Assert.Equal(("zaq_game", "log", "wubgame", "log upload"),
                (upload.Fields["appName"], upload.Fields["fileType"], upload.Fields["game"], upload.Fields["problemMsg"]));
            Assert.Equal("the previous run's lines\n", System.Text.Encoding.UTF8.GetString(upload.File!));
            Assert.Contains("[android] OpenLogin()", log);
        }
        finally
        {
            HttpAccessor.Instance.OnDestroy();
            HttpAccessor.DestroyInstance();
            _ = new EngineLoop();
        }
    }
}
