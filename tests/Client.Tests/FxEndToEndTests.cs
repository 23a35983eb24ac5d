using System.Globalization;
using Client.Fx;
using Client.Host;
using Client.Scripting;
using Client.World;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>
/// The town's effects in the real game, headless, from the bundles the content tool built: the
/// host's reload reads the tables, the demo preloads and plays its effects, and a play-once scene
/// effect loads through the batch manager, plays, times out, pools its object, and the next one
/// reuses it.
/// </summary>
public class FxEndToEndTests
{
    [Fact]
    public void TownEffectsLoadFromToolBuiltBundlesPlayTimeOutAndComeBackFromThePool()
    {
        using var roots = new TestRoots(openLog: false);
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build) == 0, build.ToString());
        Assert.Contains("Pack: bundle effect/town_burst.prefab 1 assets, depends on [effect/town_spark.mat]", build.ToString());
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
            string[] Log() => roots.LogText.Split('\n');
            bool Logged(string text) => Log().Any(l => l.Contains(text, StringComparison.Ordinal));
            void Step(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    clock.Advance(0.02);
                    loop.Step();
                }
            }
            void StepUntil(Func<bool> done, string what, int frames = 1500)
            {
                var wait = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < frames && !done(); i++)
                {
                    Step(1);
                    if (wait.ElapsedMilliseconds < 20000) Thread.Sleep(1);
                }
                Assert.True(done(), "missing: " + what + "\n" + roots.LogText);
            }

            StepUntil(() => Logged("[lua] tick 2: "), "tick");
            FxManager fx = FxManager.GetInstance();
            Assert.True(fx.Effects.m_info.ContainsKey("town_burst.prefab"));
            // The performance pass reads the table of the platform folder the host set.
            Assert.Equal("android", EngineHooks.GetPlatformName());
            Assert.NotNull(Client.Render.ShaderManager.Instance.FindShader("R9/Particles/AlphaBlended", false));
            LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
            StepUntil(() => Logged("[lua] effects start"), "effects start");
            foreach (string name in new[] { "town_burst", "town_fountain", "town_marker" })
                StepUntil(() => Logged($"[lua] effects {name}.prefab preloaded"), name);
            StepUntil(() => Logged("[lua] effects town_fountain.prefab loaded") && Logged("[lua] effects town_marker.prefab loaded"), "scene effects");

            // The material got its texture through effect_mat.txt, shared under the texture's name.
            Texture2D spark = fx.GetShareTexture("town_spark.png")!;
            Assert.Equal("town_spark.png", spark.Name);
            SceneObject fountain = SceneObject.Find("town_fountain.prefab")!;
            Material material = fountain.GetComponent<Engine.Particles.ParticleSystemRenderer>()!.sharedMaterial!;
            Assert.Equal(("R9/Particles/AlphaBlended", spark), (material.Shader.Name, material.MainTexture));

            // A burst plays once, times out and leaves its object in the pool; the next burst reuses it.
            string Burst() => string.Format(CultureInfo.InvariantCulture, """
                local e = CSceneFxManager.GetInstance():CreateSceneFx()
                local info = SceneFx.mSceneBuildInfo
                info:Reset()
                info.fxName = "town_burst.prefab"
                info.fxType = 0
                info.hideFxStrategy = 2
                info.spawnPos = Vector3.New({0}, 0, {1})
                e:Create(info)
                burst = e
                """, 4.5, -4.5);
            LuaScriptMgr.Instance.Lua.DoString(Burst());
            SceneFx first = fx.SceneEffects[^1];
            StepUntil(() => first.IsPlaying(), "burst plays", 50);
            SceneObject played = first.GetGameobject()!;
            Assert.True(played.ActiveInHierarchy);
            Step(5);
            Assert.True(played.GetComponent<Engine.Particles.ParticleSystem>()!.particleCount > 0);
            StepUntil(() => !fx.SceneEffects.Contains(first), "burst times out", 200);
            Assert.Same(fx.InstanceRoot, played.Transform.Parent);
            Assert.Equal(1, fx.InstancePool.CountOf("town_burst.prefab"));
            LuaScriptMgr.Instance.Lua.DoString(Burst());
            Assert.Same(played, fx.SceneEffects[^1].GetGameobject());
            Step(5);
            // Its systems replay from the start when it is shown again.
            Assert.True(played.ActiveInHierarchy && played.GetComponent<Engine.Particles.ParticleSystem>()!.particleCount > 0, "the reused burst shows no sparks");

            // A second reload replaces the tables and the shader bundle; templates and pools stay.
            Assert.True(fx.Reload());
            Assert.True(fx.Effects.m_info.ContainsKey("town_marker.prefab") && fx.HasTemplate("town_burst.prefab"));
            Assert.NotNull(Shader.Find("R9/Particles/AlphaBlended"));
            Assert.DoesNotContain(Log(), l => l.Contains("not loaded:", StringComparison.Ordinal) || l.Contains("Load effect failed", StringComparison.Ordinal));
        }
        finally
        {
            RenderSettings.Reset();
            _ = new EngineLoop();
        }
    }
}
