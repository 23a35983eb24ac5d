/*
 * Checks two effect helpers: EffectChangeTrans, which places spawned parts relative to an origin,
 * and FadeOutObject, which fades a model's alpha over time. The ground tests set transforms and
 * read the measured values straight after the call. The fade tests take a ready model from
 * ModelFixture, start a fade with SetArg, step frames with chosen lengths and read the alpha from
 * the renderer's property block. They also follow the Lua callback, which has to be released
 * however the fade ends.
 */
using System.Numerics;
using Client.Fx;
using Client.Model;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Tests;

public sealed class FxSupportGroundTests
{
    private readonly EngineLoop _loop = new(new ManualClock());

    /// <summary>
    /// The angle is atan2(x, z) of the offset minus the yaw, in degrees. An offset of (3, 0, 0)
    /// points to 90, and yaw 90 brings it to 0. The distance is horizontal only: the second row
    /// differs by 4 in height and 4 in Z, yet measures 4.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, float> Spawns => new()
    {
        // part world position, origin, spawner yaw, distance, angle
        { new Vector3(3, 0, 0), Vector3.Zero, 90f, 3f, 0f },
        { new Vector3(0, 5, 4), new Vector3(0, 1, 0), 0f, 4f, 0f },
        { new Vector3(-2, 0, 0), Vector3.Zero, 0f, 2f, -90f },
        { new Vector3(2, 0, 2), new Vector3(1, 0, 1), 45f, 1.4142135f, 0f },
        { new Vector3(0, 0, -1), Vector3.Zero, 0f, 1f, 180f },
    };

    [Theory]
    [MemberData(nameof(Spawns))]
    public void A_spawned_part_measures_its_compass_place_around_the_origin(Vector3 position, Vector3 origin, float yaw, float distance, float angle)
    {
        var part = new SceneObject("part");
        part.Transform.Position = position;
        EffectChangeTrans change = part.AddComponent<EffectChangeTrans>();
        change.AttachChangeInfo(origin, yaw);
        Assert.Equal(EffectChangeMode.FollowTerrain, change.effectchange);
        Assert.Equal(distance, change.distance, 4);
        Assert.Equal(angle, change.angle, 3);
        // Y holds the origin's own height, not the difference from the part: in the second row it
        // is 1, not 4.
        Assert.Equal(origin.Y, change.OffsetFromOrigin.Y);
    }

    [Theory]
    [InlineData(EffectChangeMode.None)]
    [InlineData(EffectChangeMode.Reserved2)]
    [InlineData(EffectChangeMode.Reserved3)]
    public void Parts_not_following_the_ground_measure_nothing(EffectChangeMode mode)
    {
        var part = new SceneObject("part");
        part.Transform.Position = new Vector3(3, 0, 4);
        // Distance and angle start at 5 and 30 so that the zeros afterwards prove a reset, not
        // just untouched defaults.
        EffectChangeTrans change = part.AddComponent<EffectChangeTrans>();
        (change.effectchange, change.distance, change.angle) = (mode, 5f, 30f);
        change.CalcChangeInfo();
        Assert.Equal((0f, 0f, Vector3.Zero), (change.distance, change.angle, change.OffsetFromOrigin));
    }

    /// <summary>
    /// The part's local height of 2 is dropped, not added to. Under a parent at 10, a delta of 1.5
    /// gives 11.5 and not 13.5, while X and Z are kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1.5f, 11.5f)]
    [InlineData(-12f, -2f)]
    public void A_height_change_starts_from_local_height_zero(float delta, float worldY)
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var part = new SceneObject("part");
        part.Transform.SetParent(parent.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(1, 2, 3);
        part.AddComponent<EffectChangeTrans>().ChangeHeight(delta);
        Assert.Equal(new Vector3(1, worldY, 3), part.Transform.Position);
    }

    [Fact]
    public void A_play_length_is_unset_until_a_template_gives_one()
    {
        Assert.Equal(-1f, new SceneObject("fx").AddComponent<ParticleTimeout>().Timeout);
    }
}

public sealed class FxSupportFadeTests : IDisposable
{
    private readonly ModelFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (ModelObject Model, FadeOutObject Fade, SkinnedMeshRenderer Skin) Faded()
    {
        ModelObject model = _f.Ready(1);
        SceneObject root = model.GetRootPart().GetInstanceObject()!;
        return (model, root.GetOrAddComponent<FadeOutObject>(), model.GetRootPart().GetSkinnedMeshRenderer()!);
    }

    /// <summary>
    /// The fade writes its alpha to the property block, so the value is read there and not from the
    /// material.
    /// </summary>
    private static float AlphaOf(SkinnedMeshRenderer skin)
    {
        var block = new MaterialPropertyBlock();
        skin.GetPropertyBlock(block);
        return block.GetColor("_Color").a;
    }

    /// <summary>
    /// The uneven rows catch a fade that counts frames. With 1/30 and then 1/15, the time goes from
    /// 29/30 to 31/30 without meeting 1, so the last alpha has to be clamped to 0.
    /// </summary>
    public static TheoryData<double, double> FrameRates => new()
    {
        // first frame time, later frame times
        { 1 / 30.0, 1 / 30.0 },
        { 1 / 30.0, 1 / 15.0 },
        { 0.1, 0.3 },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_fade_follows_the_time_run_whatever_the_frame_rate_and_ends_on_its_end_alpha(double first, double later)
    {
        (ModelObject model, FadeOutObject fade, SkinnedMeshRenderer skin) = Faded();
        // This frame runs before the fade starts and is left out of elapsed, so time before SetArg
        // must not count towards the fade.
        _f.Lua.Step(1, first);
        LuaFunction done = _f.Recorder();
        fade.SetArg(model, 1f, 0f, 1f, done);
        double elapsed = 0;
        for (int frame = 0; fade.IsFading; frame++)
        {
            // Bounds the loop, since a fade that never finished would otherwise hang the test.
            Assert.True(frame < 100, "the fade never ended");
            double dt = frame == 0 ? first : later;
            _f.Lua.Step(1, dt);
            elapsed += dt;
            float expected = elapsed < 1 ? 1f - (float)elapsed : 0f;
            Assert.Equal(expected, AlphaOf(skin), 3);
        }
        // The end alpha must be exact, unlike the rounded checks on the way. The callback runs
        // once and is then released, and the component switches itself off.
        Assert.Equal(0f, AlphaOf(skin));
        Assert.Equal(1, _f.CallCount);
        Assert.False(done.IsAlive);
        Assert.False(fade.Enabled);
    }

    /// <summary>
    /// SetArg accepts a null owner and enables the component. The next frame ends the fade, and the
    /// callback is released without being called.
    /// </summary>
    [Fact]
    public void A_fade_without_an_owner_ends_on_the_next_frame_without_its_callback()
    {
        (_, FadeOutObject fade, _) = Faded();
        LuaFunction done = _f.Recorder();
        fade.SetArg(null, 1f, 0f, 1f, done);
        Assert.True(fade.Enabled);
        _f.Lua.Step();
        Assert.False(fade.Enabled);
        Assert.False(done.IsAlive);
        Assert.Equal(0, _f.CallCount);
    }

    [Fact]
    public void A_new_fade_replaces_the_callback_and_switching_off_mid_fade_keeps_the_alpha_reached()
    {
        (ModelObject model, FadeOutObject fade, SkinnedMeshRenderer skin) = Faded();
        LuaFunction first = _f.Recorder();
        fade.SetArg(model, 1f, 0f, 1f, first);
        _f.Lua.Step(1, 0.25);
        LuaFunction second = _f.Recorder();
        fade.SetArg(model, 0.5f, 1f, 1f, second);
        // Replacing a fade releases the earlier callback at once, without calling it, and Alpha
        // takes the new start value before a frame has run.
        Assert.False(first.IsAlive);
        Assert.Equal(0.5f, fade.Alpha);
        // Two frames of 0.25 s are half of the 1 s fade from 0.5 to 1, which gives 0.75.
        _f.Lua.Step(2, 0.25);
        Assert.Equal(0.75f, AlphaOf(skin), 4);

        // Deactivating the object ends the fade where it stands: the alpha does not jump to the
        // end value, and the callback is dropped uncalled.
        fade.SceneObject.SetActive(false);
        Assert.False(fade.IsFading);
        Assert.False(second.IsAlive);
        Assert.Equal(0.75f, AlphaOf(skin), 4);
        Assert.Equal(0, _f.CallCount);
    }
}
