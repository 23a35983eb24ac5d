/*
 * Packs the demo game, starts it against a local update server and steps it with a hand-driven
 * clock until its scripts run. The test then notes the pool counts, attaches an effect from Lua,
 * follows it through loading, playing and timing out, and compares the counts again. Waiting is
 * done by log text or by a condition, with a limit on the frames, because downloads and loads
 * finish in real time.
 */
using Client.Fx;
using Client.Host;
using Client.Model;
using Client.Scripting;
using Client.World;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>
/// Effects on the town's models in the real game, headless, from the bundles the content tool
/// built: the demo hangs a looping trail on the player's hand, and a script attaches a play-once
/// burst to the player's spine through the shared request; it loads through the effect manager,
/// rides on the bone while the player runs, times out, and the attached effect and its instance
/// go back to their pools.
/// </summary>
public class AttachedFxEndToEndTests
{
    [Fact]
    public void A_script_attaches_a_burst_to_a_bone_that_follows_it_times_out_and_returns_to_the_pools()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        // Zero means the build succeeded; otherwise its own output becomes the failure message.
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        string fixture = Path.Combine(Path.GetDirectoryName(roots.Packaged)!, UpdateFixtureWriter.FixtureFolder);

        // Game time moves only when the test advances this clock, so timeouts depend on the number
        // of frames and not on the speed of the machine.
        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        var backend = new Engine.Backend.HeadlessBackend();
        backend.Open(1280, 720, "attached effects");
        loop.Renderer = new FrameRenderer(backend);
        using DevServer.UpdateServer server = TestGame.StartUpdateServer(fixture);
        try
        {
            // Drops any pool an earlier test left, so the idle counts below belong to this run.
            AttachedFXPool.DestroyInstance();
            TestGame.BuildStartScene();
            // Searches the whole log so far, so a line written before the wait began counts as
            // well.
            bool Logged(string text) => roots.LogText.Split('\n').Any(l => l.Contains(text, StringComparison.Ordinal));
            void Step(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    clock.Advance(0.02);
                    loop.Step();
                }
            }
            // Steps at most the given number of frames; 1500 frames of 0.02 s are 30 s of game
            // time. On failure the whole log is shown.
            void StepUntil(Func<bool> done, string what, int frames = 1500)
            {
                var wait = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < frames && !done(); i++)
                {
                    Step(1);
                    // The short sleep gives work outside the loop real time to finish. After 20 s
                    // of waiting the remaining frames run without it.
                    if (wait.ElapsedMilliseconds < 20000) Thread.Sleep(1);
                }
                Assert.True(done(), "missing: " + what + "\n" + roots.LogText);
            }

            // The scripts must be running before the demo can be started through them.
            StepUntil(() => Logged("[lua] tick 2: "), "tick");
            var lua = LuaScriptMgr.Instance.Lua;
            lua.DoString("require('logic.scene_demo').Start()");
            StepUntil(() => Logged("[lua] effects town_trail.prefab on 1001 loaded"), "the player's trail");
            var player = (ModelObject)lua.DoString("return require('logic.models_demo').Model('player')")[0]!;
            // Exactly one trail may hang on the player; a second one would fail here as well.
            AttachedFX trail = Assert.Single(player.GetStaticFxList(), f => f.GetGameobject()?.Name == "town_trail.prefab");
            Assert.Equal("Bip_L_Hand", trail.GetGameobject()!.Transform.Parent!.Name);

            FxManager fx = FxManager.GetInstance();
            // These three counts are taken before attaching, as the end of the test compares
            // against them.
            int idle = AttachedFXPool.Instance.IdleCount;
            int registered = fx.RegisteredCount;
            int pooled = fx.InstancePool.CountOf("town_burst.prefab");
            lua.DoString("""
                local player = require('logic.models_demo').Model('player')
                local info = AttachedFX.mStaticBuildInfo
                info:Reset()
                info.PSName = "town_burst.prefab"
                info.FxType = 3
                info.HideFxStrategy = 2
                info.StickMode:Set(1, "Bip_Spine1", Vector3.New(0, 0, 0))
                info.SucCallBack = function() burstLoaded = true end
                burst = player:AttachFx(info)
                """);
            var burst = (AttachedFX)lua.DoString("return burst")[0]!;
            // Kept in a local because the effect lets go of its instance when it times out, and
            // the test still has to look at it then.
            ParticleInstance instance = burst.mParticleInstance!;
            Assert.Contains(burst, player.GetPlayOnceFxList());
            // The effect object came out of the pool, so one fewer is idle.
            Assert.Equal(idle - 1, AttachedFXPool.Instance.IdleCount);
            // 100 frames allow 2 s of game time for the load and the start.
            StepUntil(() => burst.IsPlaying, "the burst plays", 100);
            // The success callback has run by the time the effect plays.
            Assert.Equal(true, lua.DoString("return burstLoaded")[0]);
            SceneObject obj = burst.GetGameobject()!;
            Transform bone = player.GetRootPart().GetBoneByName("Bip_Spine1", false)!;
            Assert.Same(bone, obj.Transform.Parent);
            // The request named no layer, and the object is on the attach-effect layer.
            Assert.Equal(CommonConst.AttachEffectLayer, obj.Layer);
            // It rides on the bone while the player runs its lap.
            System.Numerics.Vector3 start = obj.Transform.Position;
            Step(10);
            // The request's offset is zero, so the object must stand on the bone itself. The next
            // check proves that the bone really moved during the 10 frames.
            Assert.True(System.Numerics.Vector3.Distance(bone.Position, obj.Transform.Position) < 1e-3f);
            Assert.NotEqual(start, obj.Transform.Position);

            // 200 frames are 4 s of game time for the burst to end.
            StepUntil(() => !player.GetPlayOnceFxList().Contains(burst), "the burst times out", 200);
            Assert.Null(burst.mParticleInstance);
            Assert.True(instance.IsEmpty());
            Assert.Equal(idle, AttachedFXPool.Instance.IdleCount);
            Assert.Equal(registered, fx.RegisteredCount);
            // The instance is back in the pool for its effect name, one more than before
            // attaching.
            Assert.Equal(pooled + 1, fx.InstancePool.CountOf("town_burst.prefab"));
            // The pooled object has left the bone and hangs under the manager's own root, so it no
            // longer follows the player.
            Assert.Same(fx.InstanceRoot, obj.Transform.Parent);
            // A missing bone would be reported with this text and the effect placed elsewhere.
            Assert.False(Logged("Not find stick bone"));

            // A click on the NPC bursts on its spine.
            lua.DoString("""
                local npc = require('logic.models_demo').Model('npc')
                local screen = Engine.Camera.Main:WorldToScreenPoint(npc:GetPosition() + Vector3.New(0, 1, 0))
                require('logic.effects_demo').ClickModel(screen)
                """);
            // Checked without a step in between: the click attaches and logs inside the call. The
            // script aims one unit above the NPC's position.
            Assert.True(Logged("[lua] effects attach town_burst.prefab to 1002 true"), roots.LogText);
            var npc = (ModelObject)lua.DoString("return require('logic.models_demo').Model('npc')")[0]!;
            Assert.Equal("Bip_Spine1", Assert.Single(npc.GetPlayOnceFxList()).GetGameobject()!.Transform.Parent!.Name);
        }
        finally
        {
            // Render settings are shared, so they are put back even when a check failed, and a new
            // loop takes the place of the one with the headless renderer.
            RenderSettings.Reset();
            _ = new EngineLoop();
        }
    }
}
