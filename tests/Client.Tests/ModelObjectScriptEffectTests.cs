/*
 * Covers three things scripts use around a model: the alpha fade component, the clamped bloom
 * threshold, and the request record used to attach an effect to a bone. A ready hero is published
 * to Lua as "hero" before each test, and callbacks append their tag to the global list "calls" so
 * that order and number can be compared as one string.
 */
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

    /// <summary>
    /// Reads the alpha from the renderer's property block, not from the material, because that is
    /// where the fade writes while the material is still shared.
    /// </summary>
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
    public void A_new_start_replaces_the_running_fade_and_its_callback()
    {
        _f.Lua.Step(1, 0.25);
        FadeOutObject fade = _hero.GetInstanceObj()!.AddComponent<FadeOutObject>();
        LuaFunction first = Callback("a");
        fade.SetArg(_hero, 1f, 0f, 1f, first);
        // Two steps of 0.25 bring the first fade, which runs from 1 to 0 over one second, about
        // halfway before it is replaced.
        _f.Lua.Step(2, 0.25);
        fade.SetArg(_hero, 0f, 1f, 0.5f, Callback("b"));
        // Replacing a fade has to release the old Lua callback immediately, before another frame
        // runs.
        Assert.False(first.IsAlive);
        _f.Lua.Step(1, 0.25);
        // The new fade goes from 0 to 1 in 0.5, so one step of 0.25 gives 0.5. The old fade, had
        // it kept running, would be near 0.25.
        Assert.Equal(0.5f, BlockAlpha());
        _f.Lua.Step(5, 0.25);
        // Only "b" may appear: the replaced callback is not called, and the new one is not
        // repeated during the extra steps past its end.
        Assert.Equal("b", Calls);
        Assert.Equal(1f, BlockAlpha());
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
        // The request object is static and shared, so the script resets it before filling it;
        // otherwise values from an earlier attach would carry over.
        object?[] r = _f.Lua.Run("""
            local info = AttachedFX.mStaticBuildInfo
            info:Reset()
            info.PSName = "fx_hit"
            info.FxType = 1
            info.StickMode:Set(1, "ride", Vector3.New(0, 1, 0))
            local fx = hero:AttachFx(info)
            return fx:GetGameobject().Transform.Parent.SceneObject.Name, info.StickMode.BoneName, hero:RemoveStaticFx(fx)
            """);
        Assert.Equal(["ride", "ride", true], r);

        var stick = new FxStickMode();
        _f.Lua.State["stick"] = stick;
        // No bone given: none, as a new record starts.
        _f.Lua.Run("stick:Set(4, nil, Vector3.New(1.5, 0, 0)) stick.Mode = 2.9");
        // The later write to Mode wins over the 4 passed to Set, and a fractional number is
        // accepted for the enum. The nil bone name arrives as null, not as an empty string.
        Assert.Equal((AttachMode.BoneFixedRotation, null, 1.5f), (stick.Mode, stick.BoneName, stick.Offset.X));
    }
}
