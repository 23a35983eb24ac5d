using Client.Fx;
using Client.Host;
using Client.Scripting;
using Client.World;
using Engine.Rendering;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>The shipped game built with a text key and a bundle key runs headless from that build.</summary>
public class KeyedBuildTests
{
    [Fact]
    public void A_build_with_keys_runs_with_its_effect_tables_loading_texts_and_scripts_deciphered()
    {
        using var roots = new TestRoots(openLog: false);
        ContentOptions options = ContentOptions.Read(TestGame.GameDir) with { TextSeed = 1234567, Seed = 7654321 };
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, roots.Packaged, build, options) == 0, build.ToString());
        Assert.Contains("texts enciphered", build.ToString());
        string fixture = Path.Combine(Path.GetDirectoryName(roots.Packaged)!, UpdateFixtureWriter.FixtureFolder);

        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        var backend = new Engine.Backend.HeadlessBackend();
        backend.Open(1280, 720, "keyed");
        loop.Renderer = new FrameRenderer(backend);
        using DevServer.UpdateServer server = TestGame.StartUpdateServer(fixture);
        try
        {
            TestGame.BuildStartScene();
            TestGame.StepGame(loop, clock, 1500, () => roots.LogText.Contains("[lua] tick 2: ", StringComparison.Ordinal));
            string log = roots.LogText;
            Assert.True(log.Contains("[lua] tick 2: ", StringComparison.Ordinal), "the game's scripts did not run\n" + log);
            Assert.DoesNotContain("Load File effect", log);
            Assert.DoesNotContain("Read loading.lua error", log);
            FxManager fx = FxManager.GetInstance();
            Assert.True(fx.Effects.m_info.ContainsKey("town_burst.prefab"));
            Assert.NotEmpty(fx.EffectMaterials.m_info);
            Assert.Equal("一键清理", LuaScriptMgr.Instance.Lua.DoString("return LoadingModule.one_key_clear_cache")[0]);
            // The performance pass reads the same table.
            fx.SendEffectInitMessage("keyed", "town_burst");
            // Every text the client deciphers is stored enciphered.
            foreach (string text in new[] { "misc/android/effect.txt", "misc/android/effect_mat.txt", "misc/loading.lua", "platform/platform.lua", "scriptspak/engineconfig.lua" })
                Assert.NotEqual(File.ReadAllBytes(Path.Combine(TestGame.GameDir, PackBuilder.PackagedFolder, text)), File.ReadAllBytes(Path.Combine(roots.Packaged, text)));
        }
        finally
        {
            RenderSettings.Reset();
            _ = new EngineLoop();
        }
    }
}
