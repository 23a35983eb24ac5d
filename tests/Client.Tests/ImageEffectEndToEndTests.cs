using Client.Host;
using Client.Render;
using Client.Scripting;
using Client.World;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Pack;
using Tests.Shared;

namespace Client.Tests;

/// <summary>
/// The screen effects in the real game, headless, with the built packs: once the town is in the
/// login panel dissolves and the overlay is set up; Lua opens grey and rapid blur and the frames
/// show their passes with every pooled target given back.
/// </summary>
public class ImageEffectEndToEndTests
{
    [Fact]
    public void In_the_town_lua_opens_grey_and_rapid_blur_and_the_frames_show_their_passes()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        Assert.True(File.Exists(Path.Combine(roots.Packaged, ScreenEffectTextureWriter.RedScreenPath)));
        string fixture = Path.Combine(Path.GetDirectoryName(roots.Packaged)!, UpdateFixtureWriter.FixtureFolder);

        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        var backend = new Engine.Backend.HeadlessBackend();
        backend.Open(1280, 720, "effects");
        loop.Renderer = new FrameRenderer(backend);
        using DevServer.UpdateServer server = TestGame.StartUpdateServer(fixture);
        try
        {
            TestGame.BuildStartScene();
            void Step()
            {
                clock.Advance(0.02);
                loop.Step();
            }
            bool Logged(string text) => roots.LogText.Contains(text, StringComparison.Ordinal);
            void StepUntil(string text, int frames = 900)
            {
                var wait = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < frames && !Logged(text); i++)
                {
                    Step();
                    if (wait.ElapsedMilliseconds < 10000) Thread.Sleep(1);
                }
                Assert.True(Logged(text), "missing: " + text + "\n" + roots.LogText);
            }

            StepUntil("[lua] tick 5: ");
            LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
            StepUntil("[lua] effects start");
            Assert.True(Logged("[lua] effects overlay ready"), roots.LogText);
            StepUntil("[lua] effects login panel dissolves", 5);
            StepUntil("[lua] effects login panel gone", 200);
            Assert.DoesNotContain("Texture Not Found", roots.LogText);
            // The panel's map holds one reference; setting it again takes one and gives the old one back.
            global::UI.UIResManager resources = global::UI.UIResManager.Instance!;
            Assert.Equal(1, resources.FindAsset("effects/dissolve_noise")!.refCount);
            var view = (SceneObject)LuaScriptMgr.Instance.Lua.DoString("return require('logic.login_view').scenelet")[0]!;
            global::UI.PostUIDissolveMaterial dissolve = view.Transform.Find("Panel")!.SceneObject.GetComponent<global::UI.PostUIDissolveMaterial>()!;
            dissolve.SetDissolveMap("effects", "dissolve_noise");
            Assert.Equal(1, resources.FindAsset("effects/dissolve_noise")!.refCount);

            // Targets the town keeps for itself (the avatar's portrait) stay out of the count.
            int held = RenderTexture.TemporaryCounts.InUse;
            LuaScriptMgr.Instance.Lua.DoString("ImageEffectManager.GrayScreenEffect(true) ImageEffectManager.RapidBlurEffect(true, 1, 1, 1)");
            Step();
            backend.RecordCommands = true;
            for (int i = 0; i < 3; i++) Step();
            string[] passes = backend.Commands.Where(c => c.StartsWith("blit")).ToArray();
            Assert.Contains(passes, c => c.Contains("\"R9/ScreenEffect/GrayScreen_Effect_Shader\" pass 0"));
            foreach (int pass in new[] { 0, 1, 2 })
                Assert.Contains(passes, c => c.Contains($"\"R9/ScreenEffect/Rapid_Blur_Effect\" pass {pass}"));
            // Grey writes the blur's source; the blur's copy reaches the screen.
            Assert.Contains(passes, c => c.Contains("-> screen copy"));
            Assert.Equal(held, RenderTexture.TemporaryCounts.InUse);
            Assert.DoesNotContain("cann't find R9/ScreenEffect", roots.LogText);
        }
        finally
        {
            RenderSettings.Reset();
            _ = new EngineLoop();
        }
    }
}
