using Client.Fx;
using Client.Model;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;

namespace Client.Tests;

/// <summary>The alpha fade, the camera bloom's threshold and the attach classes the model's table takes.</summary>
public sealed class ModelObjectScriptEffectTests : IDisposable
{
    private readonly ModelFixture _f = new();
    private readonly ModelObject _hero;

    public ModelObjectScriptEffectTests()
    {
        _hero = _f.Ready(7);
        _f.Lua.State["hero"] = _hero;
        _f.Lua.Run("calls = {}");
    }

    public void Dispose() => _f.Dispose();

    private float BlockAlpha()
    {
        SkinnedMeshRenderer skin = _hero.GetInstanceObj()!.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        skin.GetPropertyBlock(block);
        return block.GetColor(ShaderManager.ColorId).a;
    }

    private LuaFunction Callback(string tag)
    {
        _f.Lua.Run($"function fade_{tag}() calls[#calls + 1] = '{tag}' end");
        return _f.Lua.State.GetFunction("fade_" + tag)!;
    }

    private string Calls => (string)_f.Lua.Run("return table.concat(calls, ',')")[0]!;

    [Fact]
    public void The_fade_steps_the_alpha_by_the_frame_time_of_its_start_then_calls_back_once_and_stops()
    {
        // The step is taken from the frame time when the fade starts.
        _f.Lua.Step(1, 0.25);
        FadeOutObject fade = _hero.GetInstanceObj()!.AddComponent<FadeOutObject>();
        fade.SetArg(_hero, 1f, 0f, 1f, Callback("a"));

        var alphas = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            _f.Lua.Step(1, 0.25);
            alphas.Add(BlockAlpha());
        }
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f], alphas);
        Assert.Equal("", Calls);
        _f.Lua.Step(1, 0.25);
        Assert.Equal(("a", false), (Calls, fade.Enabled));
        _f.Lua.Step(3, 0.25);
        Assert.Equal("a", Calls);
        Assert.Equal(0f, BlockAlpha());
    }

    [Fact]
    public void A_new_start_replaces_the_running_fade_and_its_callback()
    {
        _f.Lua.Step(1, 0.25);
        FadeOutObject fade = _hero.GetInstanceObj()!.AddComponent<FadeOutObject>();
        LuaFunction first = Callback("a");
        fade.SetArg(_hero, 1f, 0f, 1f, first);
        _f.Lua.Step(2, 0.25);
        fade.SetArg(_hero, 0f, 1f, 0.5f, Callback("b"));
        Assert.False(first.IsAlive);
        _f.Lua.Step(1, 0.25);
        Assert.Equal(0.5f, BlockAlpha());
        _f.Lua.Step(5, 0.25);
        Assert.Equal("b", Calls);
        Assert.Equal(1f, BlockAlpha());
    }

    [Fact]
    public void A_fade_of_no_duration_calls_back_at_the_next_frame_without_touching_the_alpha()
    {
        _hero.ChangeMaterialAlpha2(0.3f);
        FadeOutObject fade = _hero.GetInstanceObj()!.AddComponent<FadeOutObject>();
        fade.SetArg(_hero, 0.5f, 0f, 0f, Callback("a"));
        _f.Lua.Step();
        Assert.Equal(("a", false, 0.3f), (Calls, fade.Enabled, BlockAlpha()));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-3f, 0f)]
    [InlineData(12f, 10f)]
    public void The_bloom_threshold_is_kept_within_zero_to_ten(float given, float kept)
    {
        BloomEffectSec bloom = new SceneObject("cam").AddComponent<BloomEffectSec>();
        bloom.SetThreshold(given);
        Assert.Equal(kept, bloom.Threshold);
    }

    [Fact]
    public void Scripts_fill_the_shared_request_and_attach_an_effect_on_a_bone()
    {
        object?[] r = _f.Lua.Run("""
            local info = AttachedFX.SharedInfo
            info:Reset()
            info.PSName = "fx_hit"
            info.FxType = 1
            info.StickMode:Set(1, "ride", 0, 1, 0)
            local fx = hero:AttachFx(info)
            return fx:GetGameobject().Transform.Parent.SceneObject.Name, fx:GetStickMode().BoneName, hero:RemoveStaticFx(fx)
            """);
        Assert.Equal(["ride", "ride", true], r);

        var stick = new FxStickMode();
        _f.Lua.State["stick"] = stick;
        _f.Lua.Run("stick:Set(4, nil, 1.5, 0, 0) stick.Mode = 2.9");
        Assert.Equal((2, "", 1.5f), (stick.Mode, stick.BoneName, stick.Offset.X));
    }
}
