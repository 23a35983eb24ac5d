/*
 * Tests the effects that make a model vanish or appear: the scripted dissolve, the wave fade, and
 * the birth and decease timers carried by a template. The first two are started through the model,
 * swap its materials for copies and report to a Lua callback, which the tests count through a
 * global variable. The timers start when a template copy is made live and remove themselves at the
 * end. Every test advances time only through the fixture's frames, so the expected values follow
 * from speed and frame length.
 */
using System.Numerics;
using Client.Model;
using Client.Model.Render;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Tests.Render;

public sealed class DissolveAndWaveTests : IDisposable
{
    private readonly EffectsFixture _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Sets a Lua global to 0 and returns a function that raises it by one, so a test can tell no
    /// call from one or several. Count reads the same global by name.
    /// </summary>
    private LuaFunction Counter(string name)
    {
        _e.F.Lua.Run($"{name} = 0 function {name}_cb() {name} = {name} + 1 end");
        return _e.F.Lua.State.GetFunction(name + "_cb")!;
    }

    private int Count(string name) => Convert.ToInt32(_e.F.Lua.Eval(name));

    private static float Disslove(ModelObject model) => EffectsFixture.Current(model)[0]!.GetFloat(ShaderManager.DissloveId);

    /// <summary>
    /// The speed is added once per frame, whatever the frame's length. From 0 by 0.25 the value
    /// reaches 1 in frame 4, which is still written, and passes it in frame 5, which only calls
    /// back. With speed 0, a start of 0 below the end of 1 finishes in the first frame.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 1f, new[] { 0.25f, 0.5f, 0.75f, 1f }, 5)]
    [InlineData(-0.5f, 1f, 0f, new[] { 0.5f, 0f }, 3)]
    [InlineData(0f, 0f, 1f, new float[0], 1)]
    public void A_dissolve_writes_every_frame_until_it_passes_the_end_then_calls_back_once(float speed, float start, float end, float[] written, int endFrame)
    {
        ModelObject hero = _e.Ready(1);
        hero.SetDynamicDissloveEffect(speed, start, end, new Vector4(0f, 1f, 0f, 0f), EffectsFixture.DissolvePath, Counter("done"));
        DynamicDisslove dissolve = hero.GetInstanceObj()!.GetComponent<DynamicDisslove>()!;
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), EffectsFixture.Current(hero)[0]!.GetVector(ShaderManager.ZeroPosId));
        // Six frames go past the latest end frame, 5, so a second callback would be noticed.
        for (int frame = 1; frame <= 6; frame++)
        {
            _e.Frame();
            // The array holds endFrame - 1 values, so the condition also keeps the index in range.
            if (frame < endFrame) Assert.Equal(written[frame - 1], Disslove(hero), 4);
            Assert.Equal(frame >= endFrame ? 1 : 0, Count("done"));
        }
        Assert.False(dissolve.Enabled);
        Assert.Null(dissolve.Owner);
    }

    [Fact]
    public void A_dissolve_whose_callback_destroys_the_model_ends_cleanly_and_lets_go_of_the_callback()
    {
        ModelObject hero = _e.Ready(1);
        _e.F.Lua.State["hero"] = hero;
        _e.F.Lua.Run("gone = 0 function leave() gone = gone + 1 hero:Destroy() end");
        LuaFunction leave = _e.F.Lua.State.GetFunction("leave")!;
        // The value goes 0.5, 1, 1.5, so the callback destroys the model in frame 3, in the middle
        // of the dissolve's own update. The two frames left over show that nothing runs on the
        // destroyed model.
        hero.SetDynamicDissloveEffect(0.5f, 0f, 1f, Vector4.Zero, EffectsFixture.DissolvePath, leave);
        _e.Frame(0.02, 5);
        Assert.Equal(1, Count("gone"));
        Assert.False(leave.IsAlive);
        Assert.False(hero.IsValid());
        Assert.DoesNotContain("Exception", _e.Log);
    }

    [Fact]
    public void A_dissolve_that_never_passes_its_end_never_calls_back()
    {
        ModelObject hero = _e.Ready(1);
        // Start and end are both 1 and the speed is 0, so the value equals the end but never
        // passes it. The component then stays enabled for good.
        hero.SetDynamicDissloveEffect(0f, 1f, 1f, Vector4.Zero, EffectsFixture.DissolvePath, Counter("done"));
        _e.Frame(0.02, 5);
        Assert.Equal(0, Count("done"));
        Assert.True(hero.GetInstanceObj()!.GetComponent<DynamicDisslove>()!.Enabled);
    }

    [Fact]
    public void The_dissolve_copies_carry_each_main_texture_and_the_copies_they_replace_are_destroyed()
    {
        ModelObject twin = _e.Ready(1, EffectsFixture.Twin);
        var texture = new Texture2D(2, 2);
        twin.GetCurrentMaterials()[1]!.MainTexture = texture;
        // Taken after the texture was set, so these are the materials the dissolve replaces.
        Material?[] before = EffectsFixture.Current(twin);
        twin.SetDynamicDissloveEffect(0.1f, 0f, 1f, Vector4.Zero, EffectsFixture.DissolvePath, null);
        Material?[] after = EffectsFixture.Current(twin);
        Assert.Equal(2, after.Length);
        Assert.Same(texture, after[1]!.MainTexture);
        Assert.All(after, m => Assert.Equal("dissolve", m!.Name));
        // The replaced copies are checked only after a frame has run, which gives their
        // destruction time to take effect.
        _e.Frame();
        Assert.All(before, m => Assert.False(m.IsAlive()));
        // The shared dissolve material itself is untouched.
        Assert.True(_e.Dissolve.IsAlive());
        // Amounts are written to the model's copies alone. A write to the cached material would
        // show up on every model that dissolves later.
        Assert.False(_e.Dissolve.HasProperty(ShaderManager.DissloveId));
    }

    [Theory]
    [InlineData("misc/missing")]
    [InlineData("../../outside/dissolve")]
    [InlineData("")]
    public void A_dissolve_material_that_cannot_be_had_disables_the_dissolve_without_a_call(string path)
    {
        ModelObject hero = _e.Ready(1);
        Material?[] before = EffectsFixture.Current(hero);
        // Without a material there is nothing to animate: the component switches itself off, the
        // model keeps what it wore, and the callback is not used as a failure signal.
        hero.SetDynamicDissloveEffect(0.5f, 0f, 1f, Vector4.Zero, path, Counter("done"));
        _e.Frame(0.02, 4);
        Assert.Equal(0, Count("done"));
        Assert.False(hero.GetInstanceObj()!.GetComponent<DynamicDisslove>()!.Enabled);
        Assert.Same(before[0], EffectsFixture.Current(hero)[0]);
        if (path.StartsWith("..", StringComparison.Ordinal)) Assert.Contains("outside/dissolve", _e.Log);
    }

    [Fact]
    public void A_wave_fade_runs_on_the_scaled_clock_then_restores_the_model_and_calls_back()
    {
        ModelObject hero = _e.Ready(1);
        hero.SetWaveFadeEffect(1f, 3f, 2f, Counter("done"));
        WaveFadeObject wave = hero.GetInstanceObj()!.GetComponent<WaveFadeObject>()!;
        Material copy = EffectsFixture.Current(hero)[0]!;
        Assert.Equal(WaveFadeObject.WaveShaderName, copy.Shader.Name);
        Assert.Equal(3f, copy.GetFloat("_WaveFreq"));

        // Four frames of 0.25 s are 1 s of the 2 s fade, so alpha is 0.5.
        _e.Frame(0.25, 4);
        Assert.Equal(0.5f, wave.Alpha, 4);
        Assert.Equal(0.5f, copy.GetColor(ShaderManager.ColorId).a, 4);
        // Slow motion slows the fade.
        Time.TimeScale = 0.5f;
        // At half speed another 1 s counts as 0.5 s, so 1.5 of 2 s have passed and alpha is 0.25.
        _e.Frame(0.25, 4);
        Assert.Equal(0.25f, wave.Alpha, 4);
        Time.TimeScale = 1f;
        // The remaining 0.5 s run out halfway through these frames. The later ones must not call
        // back again.
        _e.Frame(0.25, 4);
        Assert.Equal(1, Count("done"));
        Assert.False(wave.Enabled || wave.IsApplied);
        // The renderer has to hold the shared template material again, not another copy of it.
        Assert.Same(_e.F.HeroMaterial, hero.GetInstanceObj()!.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterial);
        _e.Frame(0.25, 2);
        Assert.Equal(1, Count("done"));
    }

    [Fact]
    public void A_wave_fade_started_again_restarts_from_one_and_calls_only_the_second_callback()
    {
        ModelObject hero = _e.Ready(1);
        hero.SetWaveFadeEffect(1f, 3f, 2f, Counter("first"));
        _e.Frame(0.25, 4);
        hero.SetWaveFadeEffect(1f, 3f, 2f, Counter("second"));
        WaveFadeObject wave = hero.GetInstanceObj()!.GetComponent<WaveFadeObject>()!;
        Assert.Equal(1f, wave.Alpha);
        // 2.5 s is more than the full 2 s counted from the restart. The first callback is dropped,
        // not called early.
        _e.Frame(0.25, 10);
        Assert.Equal((0, 1), (Count("first"), Count("second")));
    }

    /// <summary>A hero template carrying the timer with the given speed, copied and made live as the model factory does.</summary>
    private SceneObject LiveCopy<T>(float speed, bool bodyActive = true) where T : DissolveTime, new()
    {
        RenderSchemas.Register();
        SceneObject template = ModelFixture.HeroTemplate(_e.F.HeroMaterial);
        // Set on the template before copying, so the timer meets the inactive body from its first
        // moment.
        template.Transform.Find("hero")!.SceneObject.SetActive(bodyActive);
        template.AddComponent<T>().mSpeed = speed;
        SceneObject copy = Engine.Assets.Instantiation.Instantiate(template);
        // No frame runs in this method, so whatever a birth has written on return comes from
        // copying and activation alone.
        copy.SetActive(true);
        return copy;
    }

    private static float Amount(SceneObject obj) => obj.GetComponentInChildren<SkinnedMeshRenderer>(true)!.Material!.GetFloat(DissolveTime.AmountName);

    /// <summary>
    /// With frames of 0.25 s, a birth falls by speed * 0.25 * 0.5, which is 0.25 at speed 2. A
    /// decease rises by speed * 0.25 * 0.75, which is 0.375, and its third step is held at 1
    /// instead of 1.125.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, new[] { 1f, 0.75f, 0.5f, 0.25f, 0f })]
    [InlineData(true, 4f, new[] { 1f, 0.5f, 0f })]
    [InlineData(false, 2f, new[] { 0f, 0.375f, 0.75f, 1f })]
    public void A_birth_or_decease_drives_the_own_material_amount_to_its_end_then_removes_itself(bool birth, float speed, float[] amounts)
    {
        // 0.5 differs from both the birth's start of 1 and the decease's start of 0, so an early
        // write or a write to the shared material can be seen.
        _e.F.HeroMaterial.SetFloat(DissolveTime.AmountName, 0.5f);
        SceneObject model = birth ? LiveCopy<DissolveTime_Birth>(speed) : LiveCopy<DissolveTime_Decease>(speed);
        // The creation step: a birth shows its start amount at once, a decease writes nothing yet.
        Assert.Equal(birth ? 1f : 0.5f, Amount(model));
        for (int frame = 1; frame < amounts.Length; frame++)
        {
            // The timer must still be there before each step and be gone right after the last one.
            Assert.NotNull(model.GetComponent<DissolveTime>());
            _e.Frame(0.25);
            Assert.Equal(amounts[frame], Amount(model), 4);
        }
        Assert.Null(model.GetComponent<DissolveTime>());
        _e.Frame(0.25);
        Assert.Equal(amounts[^1], Amount(model), 4);
        // The template's shared material is not the one that dissolves.
        Assert.Equal(0.5f, _e.F.HeroMaterial.GetFloat(DissolveTime.AmountName));
    }

    [Fact]
    public void A_birth_on_a_template_whose_skinned_renderer_is_inactive_is_disabled_and_never_writes()
    {
        SceneObject model = LiveCopy<DissolveTime_Birth>(1f, bodyActive: false);
        DissolveTime birth = model.GetComponent<DissolveTime>()!;
        Assert.False(birth.Enabled);
        _e.Frame(0.25, 3);
        Assert.Equal(1f, birth.mAmount);
        // Reading the renderer's own material would create a copy, so this flag shows that the
        // timer never touched it.
        Assert.False(model.GetComponentInChildren<SkinnedMeshRenderer>(true)!.HasOwnMaterials);
    }
}
