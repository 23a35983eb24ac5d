using System.Numerics;
using Client.Fx;
using Client.Render;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Color = Engine.Math.Color;

namespace Client.Tests;

/// <summary>The effect material driver on a quad, stepped on a manual real-time clock.</summary>
public sealed class EffectMaterialScriptTests
{
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;

    public EffectMaterialScriptTests()
    {
        _loop = new EngineLoop(_clock);
        foreach (string file in EffectShaderFiles.All())
            ShaderManager.Instance.AddShader(ShaderFormat.Load(File.ReadAllText(file), file));
    }

    private static EffectMaterialScript Part(Action<EffectMaterialScript> setup)
    {
        var obj = new SceneObject("part");
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad("q");
        obj.AddComponent<MeshRenderer>();
        EffectMaterialScript s = obj.AddComponent<EffectMaterialScript>();
        setup(s);
        obj.SetActive(true);
        return s;
    }

    /// <summary>One frame of <paramref name="seconds"/>, real time moving with game time unless frozen.</summary>
    private void Frame(float seconds)
    {
        _clock.Advance(seconds);
        _loop.Step();
    }

    private static Vector4 Tile(EffectMaterialScript s) => s.material!.GetVector("_UVTile");

    [Fact]
    public void A_four_by_two_sheet_steps_frames_left_to_right_then_down_and_a_single_pass_hides_the_part()
    {
        EffectMaterialScript s = Part(p =>
        {
            p.tileCol = 4;
            p.tileRow = 2;
            p.seqValue = 0.125f;
            p.once = true;
        });
        Frame(0f);
        Assert.Equal(0, s.Frame);
        for (int f = 1; f <= 5; f++) Frame(0.125f);
        Assert.Equal(5, s.Frame);
        Assert.Equal(new Vector4(0.25f, 0f, 0.25f, 0.5f), Tile(s));
        Assert.Equal(1f, s.material!.Color.a);

        Frame(0.125f);
        Frame(0.125f);
        Assert.Equal(7, s.Frame);
        Frame(0.125f);
        Assert.Equal(0, s.Frame);
        Assert.True(s.SheetFinished);
        Assert.Equal(0f, s.material.Color.a);
        // The game-clock step ends its own pass later; the part never shows again.
        for (int i = 0; i < 16; i++)
        {
            Frame(0.125f);
            Assert.Equal(0f, s.material.Color.a);
        }
    }

    [Theory]
    [InlineData(10f, 1, 1f / 3, 2f / 3)]
    [InlineData(-1f, 8, 2f / 3, 0f)]
    public void A_fixed_sheet_shows_the_frame_of_its_value(float value, int frame, float u, float v)
    {
        EffectMaterialScript s = Part(p =>
        {
            p.tileCol = 3;
            p.tileRow = 3;
            p.seqType = EffectMaterialScript.SequenceType.Fixed;
            p.seqValue = value;
        });
        Frame(0.1f);
        Assert.Equal(frame, s.Frame);
        Vector4 tile = Tile(s);
        Assert.Equal(u, tile.X, 5);
        Assert.Equal(v, tile.Y, 5);
    }

    [Fact]
    public void A_random_sheet_stays_inside_the_sheet()
    {
        Engine.Math.UniformRandom.InitState(3);
        EffectMaterialScript s = Part(p =>
        {
            p.tileCol = 2;
            p.tileRow = 2;
            p.seqType = EffectMaterialScript.SequenceType.RandomFrame;
            p.seqValue = 0f;
        });
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            Frame(0.01f);
            Assert.InRange(s.Frame, 0, 3);
            seen.Add(s.Frame);
        }
        Assert.True(seen.Count > 1);
    }

    [Fact]
    public void The_start_delay_keeps_the_part_transparent_then_gives_back_the_authored_alpha()
    {
        EffectMaterialScript s = Part(p =>
        {
            p.delay = 0.5f;
            p.color = new Color(1f, 0.5f, 0.5f, 0.8f);
        });
        Frame(0.1f);
        Assert.Equal(0f, s.material!.Color.a);
        Frame(0.25f);
        Assert.Equal(0f, s.material.Color.a);
        for (int i = 0; i < 3; i++) Frame(0.25f);
        Assert.Equal(0.8f, s.material.Color.a);
        Assert.Equal(0.5f, s.material.Color.g);
    }

    [Fact]
    public void The_flow_moves_only_inside_its_window_of_game_time_and_keeps_its_last_values()
    {
        EffectMaterialScript s = Part(p =>
        {
            p.flowTex = new Texture2D(2, 2, name: "flow");
            p.flowuspeed = 1f;
            p.flowDelayTime = 1f;
            p.flowStopTime = 2f;
            p.flowStrengthCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 1f));
        });
        Assert.Equal(1f, s.material!.GetFloat("_Flow"));
        Assert.True(s.material.IsKeywordEnabled("_FLOW_ON"));
        for (int i = 0; i < 4; i++) Frame(0.25f);
        Assert.Equal(Vector4.Zero, s.material.GetVector("_FlowUVParam"));
        for (int i = 0; i < 8; i++) Frame(0.25f);
        Vector4 last = s.material.GetVector("_FlowUVParam");
        Assert.InRange(last.X, 1.7f, 2.01f);
        Assert.Equal(0.1f, last.Z, 4);
        Assert.Equal(-0.5f, last.W);
        for (int i = 0; i < 4; i++) Frame(0.25f);
        Assert.Equal(last, s.material.GetVector("_FlowUVParam"));
    }

    [Fact]
    public void With_game_time_stopped_the_real_time_sheet_and_delay_go_on_while_the_flow_stands()
    {
        EffectMaterialScript s = Part(p =>
        {
            p.tileCol = 2;
            p.tileRow = 1;
            p.seqValue = 0.125f;
            p.delay = 0.2f;
            p.flowTex = new Texture2D(2, 2, name: "flow");
            p.flowuspeed = 1f;
            p.flowStrengthCurve = new AnimationCurve(new Keyframe(0f, 1f));
        });
        Frame(0.05f);
        Time.TimeScale = 0f;
        try
        {
            var frames = new HashSet<int>();
            for (int i = 0; i < 10; i++)
            {
                Frame(0.125f);
                frames.Add(s.Frame);
            }
            Assert.Equal(2, frames.Count);
            Assert.Equal(1f, s.material!.Color.a);
            Vector4 flow = s.material.GetVector("_FlowUVParam");
            Frame(0.5f);
            Assert.Equal(flow, s.material.GetVector("_FlowUVParam"));
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void Paused_flow_stops_the_flow_but_not_the_real_time_sheet()
    {
        EffectMaterialScript s = Part(p =>
        {
            p.tileCol = 2;
            p.tileRow = 1;
            p.seqValue = 0.125f;
            p.flowTex = new Texture2D(2, 2, name: "flow");
            p.flowuspeed = 1f;
        });
        Frame(0.125f);
        s.PauseFlow();
        Vector4 flow = s.material!.GetVector("_FlowUVParam");
        int frame = s.Frame;
        Frame(0.125f);
        Assert.NotEqual(frame, s.Frame);
        Assert.Equal(flow, s.material.GetVector("_FlowUVParam"));
        s.ResumeFlow();
        Frame(0.125f);
        Assert.NotEqual(flow, s.material.GetVector("_FlowUVParam"));
    }

    [Theory]
    [InlineData(EffectMaterialScript.RenderLayer.Low, 3000)]
    [InlineData(EffectMaterialScript.RenderLayer.Middle, 3001)]
    [InlineData(EffectMaterialScript.RenderLayer.High, 3002)]
    [InlineData(EffectMaterialScript.RenderLayer.UI, 4001)]
    public void The_layer_picks_the_queue_and_only_a_UI_part_takes_another(EffectMaterialScript.RenderLayer layer, int queue)
    {
        EffectMaterialScript s = Part(p => p.layer = layer);
        Assert.Equal(queue, s.material!.RenderQueue);
        s.SetUIRenderQueue(4100);
        Assert.Equal(layer == EffectMaterialScript.RenderLayer.UI ? 4100 : queue, s.material.RenderQueue);
    }

    [Fact]
    public void The_built_material_takes_the_shader_of_the_blend_and_the_authored_values_and_dies_with_the_part()
    {
        EffectMaterialScript s = Part(p =>
        {
            p.blend = EffectMaterialScript.BlendMode.Additive;
            p.maskTex = new Texture2D(2, 2, name: "mask");
            p.uscale = 2f;
            p.brightness = 3f;
        });
        Material m = s.material!;
        Assert.Equal("R9/Effect/Additive", m.Shader.Name);
        Assert.Same(m, s.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(["MASK_ON", "_FLOW_OFF"], m.ShaderKeywords.Order(StringComparer.Ordinal));
        Assert.Equal(new Vector4(0, 0, 2, 1), m.GetVector("_UVParam"));
        Assert.Equal(3f, m.GetFloat("_Brightness"));
        Assert.Equal(0f, m.GetFloat("_Flow"));

        EngineObject.DestroyImmediate(s.SceneObject);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void A_reset_keeps_separate_alpha_and_replaces_every_other_keyword()
    {
        var authored = new Material(ShaderManager.Instance.FindShader("R9/Effect/AlphaBlend", false)!);
        authored.EnableKeyword("_SEPARATEALPHA_ON");
        authored.EnableKeyword("MASK_ON");
        authored.EnableKeyword("STALE");
        EffectMaterialScript s = Part(p => p.material = authored);
        s.ResetEffectMaterialScript();
        Assert.NotSame(authored, s.material);
        Assert.Equal(["MASK_OFF", "_FLOW_OFF", "_SEPARATEALPHA_ON"], s.material!.ShaderKeywords.Order(StringComparer.Ordinal));
        Assert.Equal(["MASK_ON", "STALE", "_SEPARATEALPHA_ON"], authored.ShaderKeywords.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_key_lays_names_keywords_and_blend_at_their_offsets_and_bounds_long_names()
    {
        byte[] key = EffectMaterialScript.KeyBytes("fire", null, "wave", maskOn: false, flowOn: true, EffectMaterialScript.BlendMode.Additive);
        Assert.Equal(1025, key.Length);
        Assert.Equal("fire"u8.ToArray(), key[..4]);
        Assert.Equal(0, key[4]);
        Assert.Equal(0, key[256]);
        Assert.Equal(1, key[512]);
        Assert.Equal("ave"u8.ToArray(), key[513..516]);
        Assert.Equal("MASK_OFF_FLOW_ON"u8.ToArray(), key[768..784]);
        Assert.Equal(0, key[784]);

        byte[] longNames = EffectMaterialScript.KeyBytes(new string('a', 300), new string('b', 300), new string('c', 600), true, true, EffectMaterialScript.BlendMode.AlphaBlend);
        Assert.All(longNames[..256], b => Assert.Equal((byte)'a', b));
        Assert.All(longNames[256..512], b => Assert.Equal((byte)'b', b));
        Assert.Equal(0, longNames[512]);
        Assert.All(longNames[513..768], b => Assert.Equal((byte)'c', b));
        Assert.Equal("MASK_ON_FLOW_ON"u8.ToArray(), longNames[768..783]);
    }

    [Fact]
    public void A_prebuilt_material_of_the_parts_key_replaces_the_shared_one()
    {
        EffectMaterialScript s = Part(p => p.mainTex = new Texture2D(2, 2, name: "fire"));
        string key = s.MaterialKey();
        Assert.Matches("^[0-9A-F]{32}$", key);
        var prebuilt = new Material(ShaderManager.Instance.FindShader("R9/Effect/AlphaBlend", false)!);
        Resources.AddBuiltIn("AutoMaterial/" + key, prebuilt);
        try
        {
            s.UpdateMaterialForce();
            Assert.Same(prebuilt, s.GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.Same(prebuilt, s.material);
            EngineObject.DestroyImmediate(s.SceneObject);
            Assert.False(prebuilt.IsDestroyed);
        }
        finally
        {
            Resources.RemoveBuiltIn("AutoMaterial/" + key);
        }
    }
}

/// <summary>The effect shader sources of the game folder.</summary>
internal static class EffectShaderFiles
{
    public static string Folder()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "game", "shaders", "effect"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new DirectoryNotFoundException("game/shaders/effect"), "game", "shaders", "effect");
    }

    public static string[] All() => Directory.GetFiles(Folder(), "*.shader").Order(StringComparer.Ordinal).ToArray();
}

/// <summary>The effect shader files against what the driver and the clipper hand them.</summary>
public sealed class EffectMaterialScriptShaderTests
{
    private static readonly Dictionary<string, ShaderDescription> s_shaders =
        EffectShaderFiles.All().Select(f => ShaderFormat.Parse(File.ReadAllText(f), f)).ToDictionary(d => d.Name);

    [Theory]
    [InlineData("R9/Effect/AlphaBlend")]
    [InlineData("R9/Effect/Additive")]
    [InlineData("R9/Effect/AlphaBlendClip")]
    [InlineData("R9/Effect/AdditiveClip")]
    public void The_effect_shaders_offer_every_value_and_keyword_the_driver_sets(string name)
    {
        ShaderDescription d = s_shaders[name];
        string[] properties = ["_MainTex", "_MaskTex", "_FlowTex", "_UVParam", "_Rotate", "_MaskUVParam", "_MaskRotate", "_Brightness",
            "_FlowRotate", "_Flow", "_FlowUVParam", "_UVTile", "_Color"];
        Assert.All(properties, p => Assert.Contains(d.Properties, q => q.Name == p));
        Assert.Superset(new HashSet<string> { "MASK_ON", "_FLOW_ON", "_SEPARATEALPHA_ON" }, d.Keywords.ToHashSet());
        foreach (string[] keywords in new[] { Array.Empty<string>(), ["MASK_ON", "_FLOW_ON", "_SEPARATEALPHA_ON"] })
        {
            Assert.Contains("#define FRAGMENT", ShaderFormat.StageSource(d.Body, ShaderFormat.FragmentDefine, keywords));
        }
    }

    [Theory]
    [InlineData("R9/Particles/Additive")]
    [InlineData("R9/Particles/AlphaBlended")]
    [InlineData("R9/Effect/AlphaBlend")]
    [InlineData("R9/Effect/Additive")]
    public void Every_shader_a_ui_particle_can_carry_has_a_clip_twin_with_the_area(string name)
    {
        ShaderDescription twin = s_shaders[name + ParticleSystemClipper.ClipSuffix];
        Assert.Contains(twin.Properties, p => p.Name == "_Area" && p.Type == ShaderPropertyType.Vector);
        Assert.Contains(twin.Properties, p => p.Name == "_AreaRadiusFactor" && p.Type == ShaderPropertyType.Float);
        Assert.Contains("discard", twin.Body);
        if (s_shaders.TryGetValue(name, out ShaderDescription? plain)) Assert.Equal(plain.State, twin.State);
    }
}
