/*
 * Tests the wet-surface settings with their thunder on the main light, and the full-screen
 * lightning flash with its bolt quad. Each test builds its scene objects, then moves time on
 * through Frames, so flashes are met at known moments. The wet switch, the shader keyword and the
 * random seed are shared static state: the constructor sets the switch and the seed, and Dispose
 * turns the switch and the keyword off. Flash tests go through FlashWithBolt first and, where the
 * curve matters, SeedForCurve right before LightScreen.
 */
using System.Numerics;
using Client.Host;
using Client.Render;
using Engine.Animation;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>Wet surfaces, the thunder on the main light and the lightning flash, on a stepped clock.</summary>
public sealed class WetEffectTests : IDisposable
{
    private readonly ClientHost _host = ClientHost.ForTests();
    private readonly EngineLoop _loop = new(new ManualClock());

    public WetEffectTests()
    {
        // The switch has to be on before a component is enabled, as the first test expects the
        // keyword without running a frame. The fixed seed makes the random flash intervals
        // repeatable.
        HPO.GetInstance().wetSwitch = true;
        SeedRandom.InitState(3);
    }

    public void Dispose()
    {
        // The switch and the keyword are global, so leaving them on would leak into tests that run
        // later.
        HPO.GetInstance().wetSwitch = false;
        Shader.DisableKeyword(WetEffectSetting.WetKeyword);
        _host.Dispose();
    }

    private void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) _loop.Step(dt);
    }

    /// <summary>
    /// The arrays are curve times and values. The values multiply the light's base intensity: a
    /// flash lasts 1 s and reaches three times the base at 0.5 s.
    /// </summary>
    private static WetEffectSetting Wet(Light light)
    {
        var wet = new SceneObject("wet").AddComponent<WetEffectSetting>();
        wet.SetThunder(light, [0f, 0.5f, 1f], [1f, 3f, 1f]);
        return wet;
    }

    [Fact]
    public void Enable_publishes_the_globals_and_the_keyword_and_thunder_flashes_by_the_curve_on_its_interval()
    {
        var light = new SceneObject("sun").AddComponent<Light>();
        // Starting at 0 leaves the base intensity unread, which the steps below rely on.
        light.Intensity = 0f;
        WetEffectSetting wet = Wet(light);
        Assert.True(Shader.IsKeywordEnabled("WET_ON"));
        Assert.Equal(new Vector4(0.52f, 0.15f, 0.12f, 0.13f), Shader.GetGlobalVector("_WetBumpTilingOffset1"));
        Assert.Equal(new Vector4(40f, 40f, 0f, 0f), Shader.GetGlobalVector("_RippleTillingOffset"));
        Assert.Equal((0.2f, 30f, 0.4f), (Shader.GetGlobalFloat("_WetFactor"), Shader.GetGlobalFloat("_RippleSpeed"), Shader.GetGlobalFloat("_RippleStrength")));
        // A light at 0 is read again at every step until it is not.
        Frames(5);
        Assert.Equal(0f, wet.baseIntensity);
        light.Intensity = 0.8f;
        Frames(1);
        Assert.Equal(0.8f, wet.baseIntensity);
        float scheduled = wet.nextFlashTime;
        // The interval is 8 to 11 s; the extra 0.02 leaves room for one step.
        Assert.InRange(scheduled - Time.GameTime, 8f, 11.02f);

        // Inside the flash the light follows the curve; after it, back to the base and the next flash is 8 to 11 s on.
        while (Time.GameTime <= scheduled + 0.5f) Frames(1);
        // The loop stops on the first step past the middle of the flash, where the curve is just
        // below its peak of 3. With a base of 0.8 that is between 2.24 and 2.4.
        Assert.InRange(light.Intensity, 0.8f * 2.8f, 0.8f * 3f);
        while (Time.GameTime <= scheduled + 1.05f) Frames(1);
        Assert.Equal(0.8f, light.Intensity);
        Assert.InRange(wet.nextFlashTime - Time.GameTime, 8f, 11.02f);
    }

    [Fact]
    public void The_wet_switch_off_closes_the_keyword_and_thunder_and_on_again_brings_both_back()
    {
        var light = new SceneObject("sun").AddComponent<Light>();
        WetEffectSetting wet = Wet(light);
        Frames(1);
        Assert.True(wet.thunderOn);
        HPO.GetInstance().wetSwitch = false;
        // The component looks at the switch while stepping, so a change needs a frame to show.
        // Disabling the component, further down, works at once.
        Frames(1);
        Assert.False(Shader.IsKeywordEnabled("WET_ON") || wet.thunderOn);
        HPO.GetInstance().wetSwitch = true;
        Frames(1);
        Assert.True(Shader.IsKeywordEnabled("WET_ON") && wet.thunderOn);
        wet.Enabled = false;
        Assert.False(Shader.IsKeywordEnabled("WET_ON") || wet.thunderOn);
    }

    [Fact]
    public void Lua_adds_the_component_and_arms_the_thunder_from_tables()
    {
        using var f = new ScriptFixture();
        Client.LuaBindings.LuaBinder.Bind(f.Lua);
        f.Lua.DoString("""
            local obj = Engine.GameObject.New("storm sun")
            sun = obj:AddComponent(Engine.Light.GetClassType())
            wet = obj:AddComponent(WetEffectSetting.GetClassType())
            wet:SetThunder(sun, { 0, 0.1, 0.6 }, { 1, 3, 1 })
            """);
        var wet = (WetEffectSetting)f.Eval("wet")!;
        Assert.True(wet.thunderOn);
        // The duration is the time of the last key in the first table.
        Assert.Equal(0.6f, wet.flashDuration, 5);
        Assert.Same(f.Eval("sun"), wet.mainLight);
    }

    [Fact]
    public void No_curve_or_no_light_keeps_the_thunder_off()
    {
        var wet = new SceneObject("wet").AddComponent<WetEffectSetting>();
        wet.SetThunder(null, null, null);
        Assert.False(wet.thunderOn);
        wet.lightCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(2f, 1f));
        wet.OpenThunder();
        // The duration is read from the curve's last key even though there is no light.
        Assert.Equal(2f, wet.flashDuration);
        Frames(3);
        // Without a light no flash is ever scheduled, so the time keeps its initial 0.
        Assert.Equal(0f, wet.nextFlashTime);
    }

    /// <summary>
    /// Builds a main camera with a disabled bolt quad named "light" below it, then starts the
    /// effect, which ends up on the camera's object. The shader must be registered before
    /// RainLightScreen, or the start check would not keep the flash on.
    /// </summary>
    private static (RainLightScreenEffect Flash, MeshRenderer Bolt) FlashWithBolt()
    {
        var cam = new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        var bolt = new SceneObject("light");
        bolt.Transform.SetParent(cam.Transform, false);
        MeshRenderer renderer = bolt.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(new Shader(ShaderFormat.Parse("shader R9/Particles/Additive\nglsl\n", "a.shader")));
        renderer.Enabled = false;
        // The start check keeps the flash on only with a flash shader the device runs.
        ShaderManager.DestroyInstance();
        ShaderManager.GetInstance().AddShader(new Shader(ShaderFormat.Parse($"shader {RainLightScreenEffect.FlashShader}\nglsl\n", "flash.shader")));
        ImageEffectManager.RainLightScreen(1f, 2f, 4);
        return (cam.SceneObject.GetComponent<RainLightScreenEffect>()!, renderer);
    }

    /// <summary>
    /// The first random draw picks the curve, above 0.5 meaning curve A. The draw made here to test
    /// a seed uses it up, so the generator is seeded again before returning and LightScreen gets
    /// the same value. The search ends at the first seed that fits.
    /// </summary>
    private static void SeedForCurve(bool curveA)
    {
        for (int seed = 0; ; seed++)
        {
            SeedRandom.InitState(seed);
            bool a = SeedRandom.Value > 0.5f;
            SeedRandom.InitState(seed);
            if (a == curveA) return;
        }
    }

    [Fact]
    public void Curve_b_lasts_two_thirds_peaks_at_65_percent_and_ends_at_one_disabled()
    {
        (RainLightScreenEffect flash, MeshRenderer bolt) = FlashWithBolt();
        SeedForCurve(false);
        flash.LightScreen(1f, 2f, 4);
        Assert.False(flash.UsesCurveA);
        // Curve B runs for two thirds of the 1 s passed in.
        Assert.Equal(2f / 3f, flash.duration, 5);
        float peak = 0f, peakAt = 0f, lowest = 9f;
        float t = 0f;
        while (flash.Enabled)
        {
            // Steps of 1 ms sample the curve finely enough to find its peak to two decimals.
            Frames(1, 0.001f);
            t += 0.001f;
            // The step that ends the flash also sets the intensity back to 1, so it must not count
            // as a sample.
            if (!flash.Enabled) break;
            if (flash.intensity > peak) (peak, peakAt) = (flash.intensity, t);
            lowest = MathF.Min(lowest, flash.intensity);
        }
        Assert.Equal(0.667f, t, 2);
        // Intensity is 1 plus the curve value times the strength of 2, so a curve value of 1 gives
        // 3.
        Assert.Equal(3f, peak, 2);
        Assert.Equal(0.65f * 2f / 3f, peakAt, 2);
        Assert.InRange(lowest, 1f, 1.01f);
        Assert.Equal(1f, flash.intensity);
        Assert.False(bolt.Enabled);
        // Back to the neutral values once the flash is over.
        Assert.Equal((1f, 0f), (flash.material!.GetFloat("_intensity"), flash.material.GetFloat("_AddColorValue")));
    }

    [Fact]
    public void A_long_frame_passes_every_key_whose_time_has_come()
    {
        (RainLightScreenEffect flash, _) = FlashWithBolt();
        SeedForCurve(true);
        flash.LightScreen(1f, 2f, 4);
        Assert.True(flash.UsesCurveA);
        // One frame to 0.55 of the flash: the segment 0.5..0.6 (values 1 to 0.5), half way.
        Frames(1, 0.3f);
        Frames(1, 0.25f);
        Assert.Equal(3, flash.keyIndex);
        // Half way between 1 and 0.5 the curve is 0.75, which makes an intensity of 2.5.
        Assert.Equal(1f + 0.75f * 2f, flash.intensity, 3);
    }

    [Fact]
    public void The_bolt_frame_is_never_the_last_and_a_new_bolt_is_found_again()
    {
        (RainLightScreenEffect flash, MeshRenderer bolt) = FlashWithBolt();
        var offsets = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            flash.LightScreen(1f, 2f, 4);
            // Sixty steps of 0.02 s are 1.2 s, longer than the 1 s flash, so each flash ends
            // before the next one starts.
            for (int f = 0; f < 60 && flash.Enabled; f++)
            {
                Frames(1);
                offsets.Add(bolt.SharedMaterial!.GetTextureOffset("_MainTex").X);
            }
        }
        // Four bolt frames lie side by side, each a quarter of the texture wide. Over 60 flashes
        // the first three offsets turn up and 0.75 does not.
        Assert.Equal([0f, 0.25f, 0.5f], offsets.Order());

        // The rain made a new bolt quad: the flash finds it.
        EngineObject.DestroyImmediate(bolt.SceneObject);
        var again = new SceneObject("light");
        again.Transform.SetParent(flash.Transform, false);
        MeshRenderer renderer = again.AddComponent<MeshRenderer>();
        flash.LightScreen(1f, 2f, 4);
        Frames(1);
        // The flash had used the destroyed renderer before, so this shows that it looks up the
        // child again.
        Assert.Same(renderer, flash.light_renderer);
    }
}
