using System.Globalization;
using System.Numerics;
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
/// The town's models in the real game, headless, with the real packs and the update fixture: the
/// models spawn after the change to the town, the visitor comes over the file server while the
/// game runs, the monster comes back from the pool, and a click names the model under it.
/// </summary>
public class ModelsEndToEndTests
{
    [Fact]
    public void TheTownsModelsSpawnRideComeBackFromThePoolDownloadAndAnswerClicks()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        string fixture = Path.Combine(Path.GetDirectoryName(roots.Packaged)!, UpdateFixtureWriter.FixtureFolder);

        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        var backend = new Engine.Backend.HeadlessBackend();
        backend.Open(1280, 720, "models");
        loop.Renderer = new FrameRenderer(backend);
        using DevServer.UpdateServer server = TestGame.StartUpdateServer(fixture);
        try
        {
            TestGame.BuildStartScene();
            string[] Log() => roots.LogText.Split('\n');
            bool Logged(string text) => Log().Any(l => l.Contains(text, StringComparison.Ordinal));
            void StepUntil(string text, int frames = 1200)
            {
                var wait = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < frames && !Logged(text); i++)
                {
                    clock.Advance(0.02);
                    loop.Step();
                    // Downloads and loads answer from their own threads.
                    if (wait.ElapsedMilliseconds < 20000) Thread.Sleep(1);
                }
                Assert.True(Logged(text), "missing: " + text + "\n" + roots.LogText);
            }

            StepUntil("[lua] tick 2: ");
            LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
            StepUntil("[lua] models start");
            // npc02 is remote-only: the dummy stands in until its bundle is fetched.
            StepUntil("[lua] models visitor waits on the dummy");
            foreach (string name in new[] { "player", "npc", "rider", "mount", "monster", "visitor" })
                StepUntil($"[lua] models {name} created ");
            StepUntil("[lua] models rider on the mount's ride bone true");

            ModelObjectManager models = ModelObjectManager.Instance;
            ModelObject Model(int key) => models.GetModelMap().Values.Single(m => m.GetSceneKey() == key);
            ModelObject visitor = Model(1006);
            Assert.False(visitor.IsUsingDummy());
            Assert.Equal("npc/npc02/npc02", visitor.GetResName());
            Assert.True(File.Exists(Util.GetWritablePath(Util.GetAssetPath("model/npc/npc02/npc02"))));
            Assert.Contains(server.Files.Requests, r => r.Path == Util.GetAssetPath("model/npc/npc02/npc02") && r.Status == 200);

            // The rider sits on the mount's "ride" bone.
            ModelObject rider = Model(1003), mount = Model(1004);
            Assert.True(rider.IsRiding());
            Assert.Same(mount, rider.GetMount());
            Assert.Equal(mount.GetBoneByName("ride", true)!.Position, rider.GetInstanceObj()!.Transform.Position);

            // The player runs a lap and idles after it.
            StepUntil("[lua] models player lap 1 of ");
            Assert.Equal("run", Model(1001).GetCurrentAnimationName());
            StepUntil("[lua] models player idles after lap 1");
            Assert.Equal("idle", Model(1001).GetCurrentAnimationName());
            StepUntil("[lua] models player lap 2 of ");

            // The monster is destroyed and the same instance comes back from the pool.
            StepUntil("[lua] models monster respawns");
            StepUntil("[lua] models monster born instance ", 1);
            string[] log = Log();
            string[] born = [.. log.Where(l => l.Contains("[lua] models monster born instance ", StringComparison.Ordinal)).Select(l => l.Split("instance ")[1].Trim())];
            string gone = log.First(l => l.Contains("[lua] models monster destroyed instance ", StringComparison.Ordinal)).Split("instance ")[1].Trim();
            StepUntil("[lua] models monster created 1005", 1);
            for (int i = 0; i < 200 && born.Length < 2; i++)
            {
                clock.Advance(0.02);
                loop.Step();
                born = [.. Log().Where(l => l.Contains("[lua] models monster born instance ", StringComparison.Ordinal)).Select(l => l.Split("instance ")[1].Trim())];
            }
            Assert.Equal([gone, gone], born);
            Assert.Equal("born", Model(1005).GetCurrentAnimationName());

            // Each model's callback ran once per creation, in the late step.
            log = Log();
            foreach ((string name, int count) in new[] { ("player", 1), ("npc", 1), ("rider", 1), ("mount", 1), ("visitor", 1), ("monster", 2) })
                Assert.Equal(count, log.Count(l => l.Contains($"[lua] models {name} created ", StringComparison.Ordinal)));

            // A click on the NPC names its scene key on the information panel's models row.
            Vector3 npc = Model(1002).GetInstanceObj()!.Transform.Position + new Vector3(0f, 1f, 0f);
            Vector3 screen = Camera.Main!.WorldToScreenPoint(npc);
            LuaScriptMgr.Instance.Lua.DoString(string.Format(CultureInfo.InvariantCulture,
                "require('logic.scene_demo').Tap(Vector2.New({0}, {1}))", screen.X, screen.Y));
            StepUntil("[lua] clicked model 1002 npc", 1);
            Assert.Equal("models: clicked model 1002 (npc)", SceneObject.Find("models line")!.GetComponent<Engine.UI.Text>()!.text);
            // The models found their clips through the model folder's manifest.
            Assert.DoesNotContain(Log(), l => l.Contains("PlayAnimation Failed", StringComparison.Ordinal));
            Assert.DoesNotContain(Log(), l => l.Contains("Engine (Error)", StringComparison.Ordinal) || l.Contains("lua error", StringComparison.Ordinal));
        }
        finally
        {
            RenderSettings.Reset();
            _ = new EngineLoop();
        }
    }
}
