/*
 * Plays the packed game frame by frame on a hand-driven clock and checks the town's models two
 * ways: by lines the Lua scripts write to the log, and by reading the live model objects. The
 * packs must be built before the loop, renderer and update server start, and the start scene must
 * be running before the demo scene is called from Lua. After that, the local step helpers drive
 * everything: game time moves only when they advance the clock. The finally block puts shared
 * engine state back, whether or not an assertion failed.
 */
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
/// The town's model visuals in the real game, headless, with the real packs: shadows under every
/// model, the player's head light and trail, the monster's burn through its packed burn material,
/// the lanterns' own glow values, the hero's record and the player's avatar.
/// </summary>
public class ModelVisualsEndToEndTests
{
    private static readonly int DissolveId = Shader.PropertyToID("_DissolveThreshold");
    private static readonly int GlowId = Shader.PropertyToID("_Glow");

    [Fact]
    public void The_town_models_wear_shadows_the_player_a_light_and_trail_the_monster_burns_and_the_lamps_glow_apart()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        // Run answers 0 on success; on failure the builder's own output becomes the assertion
        // message.
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        string fixture = Path.Combine(Path.GetDirectoryName(roots.Packaged)!, UpdateFixtureWriter.FixtureFolder);

        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        var backend = new Engine.Backend.HeadlessBackend();
        backend.Open(1280, 720, "visuals");
        loop.Renderer = new FrameRenderer(backend);
        using DevServer.UpdateServer server = TestGame.StartUpdateServer(fixture);
        try
        {
            TestGame.BuildStartScene();
            string[] Log() => roots.LogText.Split('\n');
            bool Logged(string text) => Log().Any(l => l.Contains(text, StringComparison.Ordinal));
            // One frame is 0.02 s of game time, so 50 steps make a second however slow the machine
            // is.
            void Step()
            {
                clock.Advance(0.02);
                loop.Step();
            }
            // Searches the whole log so far, so a line that is already there returns at once
            // without a step. The limit of 1200 frames is 24 s of game time. The 1 ms sleep gives
            // other threads real time to answer, and it stops after 20 real seconds so a missing
            // line fails sooner.
            void StepUntil(string text, int frames = 1200)
            {
                var wait = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < frames && !Logged(text); i++)
                {
                    Step();
                    if (wait.ElapsedMilliseconds < 20000) Thread.Sleep(1);
                }
                Assert.True(Logged(text), "missing: " + text + "\n" + roots.LogText);
            }
            // Polls live state instead of the log and stops on the frame where the condition first
            // holds, for up to 1500 frames or 30 s of game time.
            void StepUntilSeen(Func<bool> seen, string what)
            {
                for (int i = 0; i < 1500 && !seen(); i++) Step();
                Assert.True(seen(), what + " never seen");
            }

            StepUntil("[lua] tick 2: ");
            LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
            StepUntil("[lua] visuals start");
            StepUntil("[lua] visuals hero vpi={BoneName=Bip;AnimName=role/hero01/hero01_anim;body=(hero01_mat,role/hero01/hero01);PrefabName=hero01;}");
            foreach (string name in new[] { "player", "npc", "rider", "mount", "monster" })
                StepUntil($"[lua] visuals {name} circle shadow true");
            StepUntil("[lua] visuals player head light");
            StepUntil("[lua] visuals player trail on");
            StepUntil("[lua] visuals player avatar at (0, ");
            StepUntil("[lua] visuals lanterns glow at ModelInstanceRoot/");

            // Single throws when no model, or more than one, has the key, so a duplicate spawn
            // fails here too.
            ModelObject Model(int key) => ModelObjectManager.Instance.GetModelMap().Values.Single(m => m.GetSceneKey() == key);
            ModelObject player = Model(1001);
            SceneObject light = player.GetHeadLight()!;
            Assert.True(light.ActiveInHierarchy);
            Assert.Equal(player.GetPosition() + new System.Numerics.Vector3(0f, 6f, 0f), light.Transform.Position);
            Assert.Equal("R9/ModelEffect/ProjectorLight", light.GetComponent<Projector>()!.Material!.Shader.Name);
            // The trail follows the player's runs on and off: wait on the trail, not on its first line.
            StepUntilSeen(() => player.GetWeaponTrail()?.IsActive == true, "the player's trail");
            Assert.Equal("circleShadow_1002", Model(1002).GetCircleShadow()!.Name);

            // The lamps share one material and each draws its own glow.
            Step();
            Step();
            SceneObject lanterns = Model(1101).GetInstanceObj()!;
            // Reads lamp0 to lamp3 through their property blocks, which hold values for one
            // renderer without touching the shared material.
            float[] glows = [.. Enumerable.Range(0, 4).Select(i => lanterns.Transform.Find("lamp" + i)!.SceneObject.GetComponent<MeshRenderer>()!)
                .Select(r => r.PropertyBlock!.GetFloat(GlowId))];
            Assert.All(glows, g => Assert.InRange(g, 0.35f, 1.6f));
            Assert.True(glows.Distinct().Count() > 1, string.Join(", ", glows));
            Assert.Single(lanterns.GetComponentsInChildren<MeshRenderer>().Select(r => r.SharedMaterial).Where(m => m!.Name == "lantern_glow").Distinct());

            // The monster burns through its own burn material and goes almost gone. It comes in
            // rounds and only some are logged, so the burn is caught as it starts, whichever round.
            StepUntil("[lua] visuals monster burns over 2 s");
            // Unlike Model, this gives null while no monster exists between two rounds; two with
            // the same key would still throw.
            ModelObject? Find(int key) => ModelObjectManager.Instance.GetModelMap().Values.SingleOrDefault(m => m.GetSceneKey() == key);
            SkinnedMeshRenderer? Body(ModelObject? model) => model?.GetInstanceObj()?.GetComponentInChildren<SkinnedMeshRenderer>();
            // A 2 s burn rises by about 0.02 / 2 = 0.01 a frame, so the window above 0 and below
            // 0.05 spans several frames and cannot be stepped over.
            StepUntilSeen(() => Body(Find(1005)) is { } b && b.SharedMaterial?.Shader.Name == "R9/ModelEffect/ModelBurn"
                && b.PropertyBlock is { } p && p.GetFloat(DissolveId) is > 0f and < 0.05f, "the monster's burn as it starts");
            ModelObject monster = Find(1005)!;
            SkinnedMeshRenderer body = Body(monster)!;
            // 50 steps are 1 s, half of the burn: a start between 0 and 0.05 ends between about
            // 0.5 and 0.55.
            for (int i = 0; i < 50; i++) Step();
            Assert.InRange(body.PropertyBlock!.GetFloat(DissolveId), 0.4f, 0.6f);
            // The next round's monster stands whole.
            StepUntilSeen(() => Find(1005) is { } m && m != monster && Body(m) is not null, "the monster's next round");
            Assert.Equal(0f, Body(Find(1005))!.PropertyBlock?.GetFloat(DissolveId) ?? 0f);
            Assert.True(Logged("[lua] models monster respawns"));

            Assert.DoesNotContain(Log(), l => l.Contains("OpenWeaponTrail: invalid", StringComparison.Ordinal) || l.Contains("OpenHeadLight: no shader", StringComparison.Ordinal));
            Assert.DoesNotContain(Log(), l => l.Contains("Engine (Error)", StringComparison.Ordinal) || l.Contains("lua error", StringComparison.Ordinal));
        }
        finally
        {
            // Render settings are static and would leak into later tests; the new loop is built
            // only for the effect of its constructor.
            RenderSettings.Reset();
            _ = new EngineLoop();
        }
    }
}
