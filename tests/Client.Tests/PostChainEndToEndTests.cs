using Client.Render;
using Client.Scripting;
using Client.World;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>
/// The town's post-processing in the real game, headless: fog and colour at Medium, bloom, the
/// warm lookup and the player's camera shadow at High, the circle shadow at Low, switched by the
/// tier keys; P sends a ripple and O a water wave.
/// </summary>
public class PostChainEndToEndTests
{
    [Fact]
    public void TheTownSwitchesItsPostEffectsWithTheTierKeysAndSendsRipplesAndWaves()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        string fixture = Path.Combine(Path.GetDirectoryName(roots.Packaged)!, UpdateFixtureWriter.FixtureFolder);

        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        var keys = new ManualInputSource();
        loop.InputSource = keys;
        var backend = new Engine.Backend.HeadlessBackend();
        backend.Open(1280, 720, "post");
        loop.Renderer = new FrameRenderer(backend);
        using DevServer.UpdateServer server = TestGame.StartUpdateServer(fixture);
        try
        {
            TestGame.BuildStartScene();
            string[] Log() => roots.LogText.Split('\n');
            int Count(string text) => Log().Count(l => l.Contains(text, StringComparison.Ordinal));
            void Step(int frames = 1)
            {
                for (int i = 0; i < frames; i++)
                {
                    clock.Advance(0.02);
                    loop.Step();
                }
            }
            void StepUntil(string text, int frames = 1500)
            {
                var wait = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < frames && Count(text) == 0; i++)
                {
                    Step();
                    if (wait.ElapsedMilliseconds < 20000) Thread.Sleep(1);
                }
                Assert.True(Count(text) > 0, "missing: " + text + "\n" + roots.LogText);
            }
            void Key(KeyCode key)
            {
                keys.Press(key);
                Step();
                keys.Release(key);
                Step();
            }

            StepUntil("[lua] tick 2: ");
            LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
            StepUntil("[lua] post tier");
            PostRenderEffect post = Camera.Main!.SceneObject.GetComponent<PostRenderEffect>()!;
            Assert.NotNull(post);

            Key(KeyCode.Alpha2);
            StepUntil("[lua] post tier 1: fog and colour true, bloom, lut and camera shadow false");
            Assert.True(post.mFogIsOpen && post.mColourScreenOpen);
            Assert.False(post.mBloomIsOpen || post.mLutIsOpen || post.mShadowIsOpen);

            // Wait for the player so the shadows have a model.
            StepUntil("player lap");
            Key(KeyCode.Alpha3);
            Step(2);
            Assert.True(post.mBloomIsOpen && post.mLutIsOpen && post.mShadowIsOpen);
            Assert.NotNull(post.mLutTexture);
            Assert.Equal((1024, 32), (post.mLutTexture!.Width, post.mLutTexture.Height));
            Assert.True(post.mShadowCamera.IsAlive() && post.mShadowCamera!.Enabled);

            Key(KeyCode.Alpha1);
            Step(2);
            Assert.False(post.mFogIsOpen || post.mBloomIsOpen || post.mLutIsOpen);
            Assert.False(post.mShadowCamera!.Enabled);
            Assert.True(ScreenEffectManager.CircleShadowMode);

            Key((KeyCode)112);
            StepUntil("[lua] post ripple from");
            Assert.True(post.mScreenWaveOpen);
            StepUntil("[lua] post ripple ended", 200);
            Assert.False(post.mScreenWaveOpen);

            Key((KeyCode)111);
            StepUntil("[lua] post water wave");
            Assert.True(PostRenderEffect.WaterWaveOpen);
            StepUntil("[lua] post water wave ended", 400);
            Assert.False(PostRenderEffect.WaterWaveOpen);

            Assert.Equal(0, Count("Lut Texture Not Found"));
            Assert.Equal(0, Count("FogShader is null"));
            Assert.DoesNotContain(Log(), l => l.Contains("lua error", StringComparison.Ordinal));
        }
        finally
        {
            RenderSettings.Reset();
            _ = new EngineLoop();
        }
    }
}
