using System.Numerics;
using Client.LuaBindings;
using Client.Render;
using Client.Scripting;
using Client.UI;
using Client.UI.Framework;
using Client.UI.Pooling;
using Engine.Backend;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests.Hud;

/// <summary>
/// The game's HUD demo script on the game's digit atlas and glyph shader, built by the content
/// tool, over two shapes of a world camera, drawn headless through the UI manager's camera.
/// </summary>
public sealed class HudEndToEndTests : IDisposable
{
    private readonly BundleFixture _bundles;
    private readonly HeadlessBackend _backend = new();
    private readonly Func<float> _savedNow = UIRealTime.Now;
    private readonly Lua.LuaState _lua;
    private float _now;

    public HudEndToEndTests()
    {
        UISchemas.RegisterAll();
        UIManager.ResetInstance();
        UIMeshText.ResetCaches();
        HUDText.ResetShared();
        UIFollowTarget.ResetShared();
        _bundles = new BundleFixture([], editGame: CopyContent);
        Screen.SetMetrics(1280, 720, 0);
        UIRealTime.Now = () => _now;
        _backend.Open(1280, 720, "t");
        _bundles.Loop.Renderer = new FrameRenderer(_backend);
        ShaderManager.Instance.LoadAllNow("shaderex");
        UIManager.Instance.Init();

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 1.5f, -2f), Engine.Math.Rotation.Euler(12f, 0f, 0f));
        camera.AddComponent<Camera>();
        new SceneObject("Cube").Transform.Position = new Vector3(-1.6f, 0.25f, 3.87f);
        new SceneObject("Sphere").Transform.Position = new Vector3(1.6f, 0.25f, 3.87f);

        LuaScriptMgr.SetPathResolver(_ => "");
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.Start();
        _lua = mgr.Lua;
        LuaBinder.Bind(_lua);
        string script = File.ReadAllText(Path.Combine(LoginViewFixture.GameFolder(), "game", "logic", "hud_demo.lua"));
        _lua.DoString(script.Replace("return HudDemo", "HudDemo_ = HudDemo", StringComparison.Ordinal));
        _lua.DoString("HudDemo_.Begin(Engine.GameObject.Find(\"Cube\"), Engine.GameObject.Find(\"Sphere\"))");
    }

    public void Dispose()
    {
        UIRealTime.Now = _savedNow;
        UIManager.ResetInstance();
        UIMeshText.ResetCaches();
        HUDText.ResetShared();
        UIFollowTarget.ResetShared();
        _bundles.Dispose();
    }

    private static void CopyContent(string gameDir)
    {
        string game = LoginViewFixture.GameFolder();
        Copy(Path.Combine(game, "bundles", "ugui", "uiatlas", "hudnum"), Path.Combine(gameDir, "bundles", "ugui", "uiatlas", "hudnum"));
        Copy(Path.Combine(game, "shaders"), Path.Combine(gameDir, "shaders"));
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    private void Frame()
    {
        _now += 0.05f;
        _lua.DoString("HudDemo_.Update(0.05)");
        _bundles.Step();
    }

    /// <summary>The first number's draws, frame by frame: each with its alpha and its holder's height.</summary>
    private List<(RendererDraw Draw, float Alpha, float Height)> FirstNumberDraws(int frames)
    {
        var draws = new List<(RendererDraw, float, float)>();
        Renderer? first = null;
        for (int i = 0; i < frames; i++)
        {
            Frame();
            foreach (RendererDraw draw in _backend.LastFrameRendererDraws)
            {
                first ??= draw.Renderer;
                if (draw.Renderer == first) draws.Add((draw, draw.Block?.GetFloat("_Alpha") ?? 1f, first.Transform.Parent!.LocalPosition.Y));
            }
        }
        return draws;
    }

    [Fact]
    public void A_damage_number_draws_from_the_digit_atlas_fades_out_and_calls_back_once()
    {
        // The first number's glyphs until it is gone.
        var draws = FirstNumberDraws(40);
        List<float> alphas = [.. draws.Select(d => d.Alpha)];
        string? sheet = draws.Count > 0 ? draws[^1].Draw.Material.MainTexture?.Name : null;
        long key = draws.Count > 0 ? draws[^1].Draw.SortKey : 0;
        Assert.All(draws, d => Assert.Equal("Unlit/Transparent Colored_Alpha", d.Draw.Material.Shader.Name));
        Assert.True(sheet is not null, _bundles.PackLog + _bundles.Roots.LogText);
        Assert.Equal("hudnum_atlas", sheet);
        Assert.Equal((long)Engine.UI.SortingLayer.GetLayerValueFromName("UILowest") << 32 | 0x8000_0000L, key);
        Assert.Equal(1f, alphas[0]);
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second <= p.First + 1e-5f), string.Join(", ", alphas));
        string log = _bundles.Roots.LogText;
        Assert.Contains("[lua] damage 1 7 on Cube (48 x 32)", log);
        Assert.Single(log.Split('\n'), l => l.Contains("[lua] damage 1 7 on Cube done", StringComparison.Ordinal));
        // The faded number is gone with its follower; the last value it drew with was 0.
        Assert.Equal(0f, alphas[^1]);
    }

    [Fact]
    public void A_finished_number_is_hidden_and_shown_again_for_a_later_hit_from_its_start()
    {
        // Six seconds: about seven hits, never more than two numbers running at once.
        var draws = FirstNumberDraws(120);
        List<float> alphas = [.. draws.Select(d => d.Alpha)];
        List<float> heights = [.. draws.Select(d => d.Height)];
        string log = _bundles.Roots.LogText;
        // The numbers are logged at most once in three seconds: the first, and one about four hits on.
        int[] logged = [.. System.Text.RegularExpressions.Regex.Matches(log, @"\[lua\] damage (\d+) \d+ on \w+ \(").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))];
        Assert.True(logged.Length >= 2 && logged[0] == 1 && logged[1] >= 4, "hits logged: " + string.Join(", ", logged));
        Assert.Single(log.Split('\n'), l => l.Contains("[lua] damage 1 ", StringComparison.Ordinal) && l.Contains(" done", StringComparison.Ordinal));
        // The numbers' objects were made for the first two hits only; each finished one waits hidden.
        Transform lowest = UIManager.Instance.GetUILayerParentNode(0)!.Transform;
        Assert.Equal(2, Enumerable.Range(0, lowest.ChildCount).Count(i => lowest.GetChild(i).Name == "damage"));
        // The first number drew again for a later hit, as a new one would: full alpha after fading
        // out, and risen from the holder's start again rather than from where its last run ended.
        int faded = alphas.FindIndex(a => a <= 0f);
        Assert.True(faded > 0, string.Join(", ", alphas));
        Assert.Contains(1f, alphas.Skip(faded + 1));
        Assert.True(heights.Take(faded + 1).Max() > 60f && heights.Skip(faded + 1).Min() < 10f, string.Join(", ", heights));
    }
}
