using System.Globalization;
using System.Numerics;
using Client.Model;
using Client.Model.Render;
using Client.Scripting;
using Client.World;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>
/// The town's model effects in the real game, headless: the guest comes and dissolves away, the
/// player's ghosts follow its run, the monster's outline flashes, and a click toggles a highlight.
/// </summary>
public class ModelEffectsDemoTests
{
    [Fact]
    public void TheTownsModelsWearTheirEffectsAndTheGuestDissolvesAway()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        Assert.True(File.Exists(Path.Combine(roots.Packaged, ModelEffectsWriter.FadeOutPath)));
        string fixture = Path.Combine(Path.GetDirectoryName(roots.Packaged)!, UpdateFixtureWriter.FixtureFolder);

        var clock = new ManualClock();
        var keys = new Engine.Input.ManualInputSource();
        var loop = new EngineLoop(clock) { InputSource = keys };
        var backend = new Engine.Backend.HeadlessBackend();
        backend.Open(1280, 720, "effects");
        loop.Renderer = new FrameRenderer(backend);
        using DevServer.UpdateServer server = TestGame.StartUpdateServer(fixture);
        try
        {
            TestGame.BuildStartScene();
            string[] Log() => roots.LogText.Split('\n');
            bool Logged(string text) => Log().Any(l => l.Contains(text, StringComparison.Ordinal));
            void StepUntil(string text, int frames = 1500)
            {
                var wait = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < frames && !Logged(text); i++)
                {
                    clock.Advance(0.02);
                    loop.Step();
                    if (wait.ElapsedMilliseconds < 20000) Thread.Sleep(1);
                }
                Assert.True(Logged(text), "missing: " + text + "\n" + roots.LogText);
            }

            StepUntil("[lua] tick 2: ");
            LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
            StepUntil("[lua] effects start");
            StepUntil("[lua] effects guest came 1201");
            ModelObjectManager models = ModelObjectManager.Instance;
            ModelObject Model(int key) => models.GetModelMap().Values.Single(m => m.GetSceneKey() == key);
            // The monster comes in rounds of four seconds and the player runs on and off, so an
            // earlier round's line can stand in the log while its effect is gone: wait on the effect.
            ModelObject? Find(int key) => models.GetModelMap().Values.SingleOrDefault(m => m.GetSceneKey() == key);
            void StepUntilSeen(Func<bool> seen, string what)
            {
                for (int i = 0; i < 1500 && !seen(); i++)
                {
                    clock.Advance(0.02);
                    loop.Step();
                }
                Assert.True(seen(), what + " never seen");
            }
            StepUntilSeen(() => (Find(1005)?.GetHighlighter() as ComponentHighlighter)?.IsFlashing == true, "the monster's flashing outline");
            StepUntil("[lua] effects monster outline flashes");
            StepUntilSeen(() => Find(1001)?.GetMotionGhost()?.IsOpen == true, "the player's motion ghosts");
            StepUntil("[lua] effects player motion ghosts on");
            // The key G, read by name, spreads the player's skill ghosts.
            Assert.False(Logged("[lua] effects player skill ghosts"));
            keys.Press(Engine.Input.KeyCode.G);
            StepUntil("[lua] effects player skill ghosts", 2);
            keys.Release(Engine.Input.KeyCode.G);

            StepUntil("[lua] effects guest dissolves");
            DynamicDisslove dissolve = Model(1201).GetInstanceObj()!.GetComponent<DynamicDisslove>()!;
            Assert.NotNull(dissolve);
            // Its halfway line comes when the dissolve is halfway.
            StepUntil("[lua] effects guest half dissolved");
            Assert.InRange(dissolve.Value, 0.45f, 0.55f);
            StepUntil("[lua] effects guest dissolved and destroyed");
            Assert.DoesNotContain(models.GetModelMap().Values, m => m.GetSceneKey() == 1201);

            // A click on the NPC puts its outline on; a second takes it off again.
            Vector3 npc = Model(1002).GetInstanceObj()!.Transform.Position + new Vector3(0f, 1f, 0f);
            Vector3 screen = Camera.Main!.WorldToScreenPoint(npc);
            string tap = string.Format(CultureInfo.InvariantCulture, "require('logic.scene_demo').Tap(Vector2.New({0}, {1}))", screen.X, screen.Y);
            LuaScriptMgr.Instance.Lua.DoString(tap);
            StepUntil("[lua] effects highlight on 1002", 1);
            var outline = (ComponentHighlighter)Model(1002).GetHighlighter()!;
            Assert.True(outline.IsConstant && outline.Enabled);
            LuaScriptMgr.Instance.Lua.DoString(tap);
            StepUntil("[lua] effects highlight off 1002", 1);
            Assert.False(outline.Enabled);
            Assert.DoesNotContain(Log(), l => l.Contains("Engine (Error)", StringComparison.Ordinal) || l.Contains("lua error", StringComparison.Ordinal));
        }
        finally
        {
            RenderSettings.Reset();
            _ = new EngineLoop();
        }
    }
}
