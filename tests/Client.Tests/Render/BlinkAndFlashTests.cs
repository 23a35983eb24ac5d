/*
 * Runs the model highlight effects (sine blink, rim-light blink, keyframed blink and colour flash)
 * on fixture models and reads the result back from their materials. The usual path is to ready a
 * model, start an effect through ModelObject, step frames of known length, then compare intensity,
 * colour or material. Two tests build the blink object directly, to check its arithmetic or its
 * start alone. Keyframe lists are installed by a static call, apart from any model, before the
 * blink that uses them starts.
 */
using Client.Model;
using Client.Model.Render;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests.Render;

public sealed class BlinkAndFlashTests : IDisposable
{
    private readonly EffectsFixture _e = new();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void A_blink_of_no_duration_writes_once_and_ends_on_the_neutral_value()
    {
        ModelObject hero = _e.Ready(1);
        var blink = new BlinkObject();
        blink.SetArg(hero, 0f, 2f, 6f);
        blink.SetEnable(true);
        // Enabling already takes the first step, and with a duration of 0 that step also ends the
        // blink, so no frame is needed.
        Assert.False(blink.IsEnabled);
        Assert.Equal(1f, EffectsFixture.Intensity(hero));
    }

    [Fact]
    public void A_blink_follows_sin_of_its_seconds_and_stops_at_its_duration()
    {
        ModelObject hero = _e.Ready(1);
        hero.SetBlinkEffect(0.3f, 1f, 6f);
        _e.Frame(0.1, 2);
        // The start steps once at once, counting the frame before it (0.02 s): then 0.1 s a frame.
        Assert.Equal(1f + 5f * MathF.Sin(0.12f), EffectsFixture.Intensity(hero), 4);
        // The third frame brings the count to 0.02 + 3 x 0.1 = 0.32 s, past the duration of 0.3,
        // so the neutral 1 is written back. The check before it saw the value for 0.12 s with 0.22
        // s counted: a step writes first and adds its frame after.
        _e.Frame(0.1);
        Assert.Equal(1f, EffectsFixture.Intensity(hero));
    }

    [Theory]
    [InlineData(0.25f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0f, 1f)]
    public void The_rim_colour_reaches_colour_1_then_halfway_then_colour_2(float t, float r, float g, float b)
    {
        var rim = new BlinkObjectRimLight();
        // No model is needed, since ColorAt works from the arguments alone.
        rim.SetArg(null, 1f, 2f, Color.red, Color.blue);
        Color c = rim.ColorAt(t);
        Assert.Equal((r, g, b), (MathF.Round(c.r, 4), MathF.Round(c.g, 4), MathF.Round(c.b, 4)));
    }

    [Fact]
    public void A_rim_blink_switches_the_shader_and_its_end_brings_back_the_spawn_time_materials()
    {
        ModelObject hero = _e.Ready(1);
        hero.SetBlinkEffectRimLight(1f, 3f, Color.red, Color.blue);
        // The blink must work on a copy: HeroMaterial is the shared one, and the end of the blink
        // has to find it untouched.
        Material copy = EffectsFixture.Current(hero)[0]!;
        Assert.NotSame(_e.F.HeroMaterial, copy);
        Assert.Equal(3f, copy.GetFloat(ShaderManager.RimPowerId));
        Assert.Same(BlinkObjectRimLight.RimLightShader, copy.Shader);

        // Four frames of 0.25 s use up the blink's duration of 1 s.
        _e.Frame(0.25, 4);
        SkinnedMeshRenderer skin = hero.GetInstanceObj()!.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.False(skin.HasOwnMaterials);
        Assert.Same(_e.F.HeroMaterial, skin.SharedMaterial);
        // The copy is expected gone only after one more frame, not at the moment the shared
        // material returns.
        _e.Frame();
        Assert.False(copy.IsAlive());
    }

    [Fact]
    public void Keyframes_5_10_with_3_1_ramp_from_the_neutral_value_per_model_update()
    {
        BlinkObjectCustomFrame.SetCustomeFrameList([5, 10], [3f, 1f]);
        ModelObject hero = _e.Ready(1);
        var seen = new List<float>();
        for (int run = 0; run < 2; run++)
        {
            // A second run starts from 1 again, not from where the first ended.
            hero.SetBlinkEffectUseCustomFrame();
            seen.Clear();
            for (int i = 0; i < 12; i++)
            {
                _e.Frame();
                seen.Add(MathF.Round(EffectsFixture.Intensity(hero), 4));
            }
            // Up to frame 5 the value climbs (3 - 1) / 5 = 0.4 a frame, up to frame 10 it falls by
            // the same 0.4, and then it rests at 1.
            Assert.Equal([1.4f, 1.8f, 2.2f, 2.6f, 3f, 2.6f, 2.2f, 1.8f, 1.4f, 1f, 1f, 1f], seen);
            Assert.False(hero.GetBlinkCustomFrame()!.Enabled);
        }
    }

    /// <summary>
    /// The rules for a list: equal counts, frames that rise and are not negative, intensities of
    /// zero or more, and at least one entry.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 10, 12 }, new[] { 3f, 1f }, "frameList count must equal intensityList count, frameList count = 3, intensityList count = 2")]
    [InlineData(new[] { 5, 4 }, new[] { 3f, 1f }, "frameList must increase progressively")]
    [InlineData(new[] { -1, 4 }, new[] { 3f, 1f }, "frameList must increase progressively")]
    [InlineData(new[] { 5, 10 }, new[] { 3f, -1f }, "intensityList element must big or equal than zero")]
    [InlineData(new int[0], new float[0], "frameList and intensityList must not be empty")]
    public void Bad_keyframe_lists_warn_and_leave_the_installed_ones(int[] frames, float[] intensities, string warning)
    {
        BlinkObjectCustomFrame.SetCustomeFrameList([2], [4f]);
        BlinkObjectCustomFrame.SetCustomeFrameList(frames, intensities);
        Assert.Contains("SetCustomeFrameList: " + warning, _e.Log);
        ModelObject hero = _e.Ready(1);
        hero.SetBlinkEffectUseCustomFrame();
        _e.Frame();
        // One frame into the list [2], [4] gives 1 + (4 - 1) / 2 = 2.5, which shows that the
        // rejected list did not replace it.
        Assert.Equal(2.5f, EffectsFixture.Intensity(hero), 4);
    }

    /// <summary>
    /// The list is static, so this test needs none to be installed when it starts. The blink object
    /// exists even so, only disabled.
    /// </summary>
    [Fact]
    public void Without_keyframes_the_keyframed_blink_warns_and_stays_off()
    {
        ModelObject hero = _e.Ready(1);
        hero.SetBlinkEffectUseCustomFrame();
        Assert.Contains("Set custom frame list before use BlinkObjectCustomFrame effect !!!", _e.Log);
        Assert.False(hero.GetBlinkCustomFrame()!.Enabled);
    }

    [Fact]
    public void A_flash_blends_on_the_real_time_clock_and_its_end_gives_each_material_its_own_colour()
    {
        // Two materials with different colours of their own, so the end of the flash can show that
        // each gets back its own and not a common one.
        ModelObject twin = _e.Ready(1, EffectsFixture.Twin);
        twin.OpenFlashEffect(Color.white, Color.red, 2f);
        FlashObject flash = twin.GetInstanceObj()!.GetComponent<FlashObject>()!;
        _e.Frame(0.05, 3);
        Material?[] current = EffectsFixture.Current(twin);
        Color expected = flash.ColorAt(Time.RealtimeSinceStartup);
        Assert.Equal(expected, current[0]!.GetColor(ShaderManager.ColorId));
        Assert.Equal(expected, current[1]!.GetColor(ShaderManager.ColorId));

        // A second start keeps the clock's phase.
        twin.OpenFlashEffect(Color.white, Color.red, 2f);
        Assert.Equal(expected, flash.ColorAt(Time.RealtimeSinceStartup));

        twin.CloseFlashEffect();
        // The flash wrote one colour to both; closing gives white to the first and blue to the
        // second. The component stays on the model, disabled and without an owner.
        Assert.Equal((Color.white, new Color(0f, 0f, 1f, 1f)), (current[0]!.GetColor(ShaderManager.ColorId), current[1]!.GetColor(ShaderManager.ColorId)));
        Assert.False(flash.Enabled);
        Assert.Null(flash.Owner);
    }
}
