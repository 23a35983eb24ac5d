/*
 * Tests the components that effects are built from: timed destruction, detaching, texture
 * scrolling, billboards, sprite sheets and curve animation. Each test builds a scene object, adds
 * the component, moves time on with Frame, and reads the transform, the material or the
 * component's own state. Several go through EffectRuntime, which changes the play speed of an
 * object and owns the root that detached parts hang from. Switching an object off and on again
 * stands for the reuse of a pooled effect, so the tests check what restarts and what is put back.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Effects;
using Engine.Math;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Tests.Effects;

public class EffectComponentTests : EffectTest
{
    /// <summary>
    /// Gives the texture and colour tests something drawable, with a material that belongs to this
    /// quad alone.
    /// </summary>
    private static MeshRenderer Quad(string name = "quad")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad();
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find(Shader.StandardName)!);
        return r;
    }

    /// <summary>
    /// X and Y of the vector hold the texture scale, Z and W its offset.
    /// </summary>
    private static Vector4 TextureTransform(Renderer r) => r.Material!.GetVector(EffectTextures.MainTextureTransform);

    /// <summary>
    /// With a smooth time the end has two stages: at 2 seconds emission stops, and at 2 + 1 = 3 the
    /// object goes. A lifetime of 0 sets no limit.
    /// </summary>
    public static TheoryData<float, float, float, bool, bool> Lifetimes => new()
    {
        // lifetime, smooth time, seconds run, alive, still emitting
        { 2f, 0f, 1.9f, true, true },
        { 2f, 0f, 2f, false, true },
        { 2f, 1f, 2.5f, true, false },
        { 2f, 1f, 3f, false, false },
        { 0f, 0f, 100f, true, true },
    };

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public void Auto_destruct_ends_its_object_a_lifetime_after_switching_on(float life, float smooth, float run, bool alive, bool emitting)
    {
        var obj = new SceneObject("fx");
        ParticleSystem ps = obj.AddComponent<ParticleSystem>();
        // A looping system does not stop emitting by itself, so a stop seen below comes from
        // AutoDestruct.
        ps.main.loop = true;
        ps.Play();
        AutoDestruct ad = obj.AddComponent<AutoDestruct>();
        ad.LifeTime = life;
        ad.SmoothDestroyTime = smooth;
        // The run is split into four frames so that time has to add up across updates.
        float step = run / 4f;
        for (int i = 0; i < 4; i++) Frame(step);
        // Destroys land at the end of the frame: one more frame shows the state reached.
        Frame();
        Assert.Equal(alive, obj.IsAlive());
        if (alive) Assert.Equal(emitting, ps.isEmitting);
    }

    [Fact]
    public void Auto_destruct_restarts_when_switched_on_again_and_follows_speed_changes()
    {
        var obj = new SceneObject("fx");
        AutoDestruct ad = obj.AddComponent<AutoDestruct>();
        ad.LifeTime = 2f;
        Frame(1.5f);
        obj.SetActive(false);
        obj.SetActive(true);
        Frame(1.5f);
        // 3 seconds have passed in all, more than the lifetime of 2, so the object lives only
        // because switching on restarted the count.
        Assert.True(obj.IsAlive());
        Assert.Equal(1, ad.GetAnimationState());
        EffectRuntime.SetPlaySpeed(obj, 2f);
        // Double speed halves the lifetime to 1. The 1.5 seconds already counted now exceed it, so
        // the object is due on the next frame; the second frame lets the destroy land.
        Assert.Equal(1f, ad.LifeTime);
        Frame();
        Frame();
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void Detach_leaves_the_parent_in_place_on_the_first_frame_and_dies_with_it()
    {
        var parent = new SceneObject("parent");
        // The parent is both moved and turned, so keeping the part's local values instead of its
        // world position would show up as a jump.
        parent.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Rotation.Euler(0, 90, 0));
        var part = new SceneObject("part");
        part.Transform.SetParent(parent.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(0, 0, 1);
        Vector3 world = part.Transform.Position;
        DetachFromParent detach = part.AddComponent<DetachFromParent>();
        // Adding the component does not detach yet; the part still follows its parent until the
        // first frame.
        Assert.Same(parent.Transform, part.Transform.Parent);

        Frame(0.1f);
        Assert.Same(EffectRuntime.Root.Transform, part.Transform.Parent);
        Assert.Same(parent, detach.FormerParent);
        AssertClose(world, part.Transform.Position);
        parent.Transform.Position = Vector3.Zero;
        // The part no longer moves with its former parent, though it still remembers it in order
        // to end with it.
        AssertClose(world, part.Transform.Position);

        EngineObject.DestroyImmediate(parent);
        Frame(0.1f);
        Frame();
        Assert.False(part.IsAlive());
    }

    /// <summary>
    /// Follows a part through a full reuse: detach, return under the parent when that is switched
    /// off, and detach again at the parent's new place.
    /// </summary>
    [Fact]
    public void A_detached_part_parks_with_its_parent_and_detaches_again_when_it_replays()
    {
        var parent = new SceneObject("parent");
        var part = new SceneObject("part");
        part.Transform.SetParent(parent.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = new Vector3(0, 1, 0);
        part.AddComponent<DetachFromParent>();
        Frame(0.1f);
        parent.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(0, 1, 0), part.Transform.Position);

        parent.SetActive(false);
        Frame(0.1f);
        Assert.Same(parent.Transform, part.Transform.Parent);
        // The part gets back its original local offset. Keeping the world position instead would
        // have given (-5, 1, 0), as the parent had moved to x = 5 meanwhile.
        Assert.Equal(new Vector3(0, 1, 0), part.Transform.LocalPosition);
        Assert.False(part.ActiveInHierarchy);

        parent.SetActive(true);
        Frame(0.1f);
        Assert.Same(EffectRuntime.Root.Transform, part.Transform.Parent);
        // The parent at (5, 0, 0) plus the restored offset (0, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), part.Transform.Position);
    }

    /// <summary>
    /// Offsets wrap into the range from 0 up to, but not including, 1, also for negative speeds:
    /// -0.25 becomes 0.75, -1.5 becomes 0.5 and 3 becomes 0.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Scrolls => new()
    {
        // speed x, speed y, seconds, offset x, offset y
        { 0.25f, 0f, 1f, 0.25f, 0f },
        { 0.5f, -0.25f, 1f, 0.5f, 0.75f },
        { 0.75f, 0f, 2f, 0.5f, 0f },
        { -1.5f, 3f, 1f, 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void Uv_scroll_moves_the_offset_by_its_speed_wrapped_into_one_texture(float sx, float sy, float seconds, float ox, float oy)
    {
        MeshRenderer r = Quad();
        r.SceneObject.AddComponent<UvScroll>().Speed = new Vector2(sx, sy);
        Frame(seconds);
        Vector4 st = TextureTransform(r);
        Assert.Equal(1f, st.X);
        Assert.Equal(ox, st.Z, 4);
        Assert.Equal(oy, st.W, 4);
    }

    /// <summary>
    /// The offset is accumulated, not worked out from total time: 0.25 in the first second plus 0.5
    /// in the second gives 0.75. Total time multiplied by the new speed would give 1, wrapped to 0.
    /// </summary>
    [Fact]
    public void Uv_scroll_keeps_the_offset_reached_when_its_speed_changes()
    {
        MeshRenderer r = Quad();
        UvScroll scroll = r.SceneObject.AddComponent<UvScroll>();
        scroll.Speed = new Vector2(0.25f, 0f);
        Frame(1f);
        EffectRuntime.SetPlaySpeed(r.SceneObject, 2f);
        Frame(1f);
        Assert.Equal(0.75f, scroll.Offset.X, 4);
    }

    /// <summary>
    /// Without looking at the camera the sprite copies the camera's direction, wherever the camera
    /// stands. With it, forward runs from the eye to the sprite, so an eye at (0, 10, 0) gives
    /// straight down. Keeping up drops the height from that direction: (0, -10, 10) becomes +z.
    /// </summary>
    public static TheoryData<bool, bool, Vector3, Vector3> Facings => new()
    {
        // look at the camera, keep up, camera position (looking along +z), forward expected
        { false, false, new Vector3(0, 0, -10), Vector3.UnitZ },
        { true, false, new Vector3(0, 10, 0), -Vector3.UnitY },
        { true, false, new Vector3(10, 0, 0), -Vector3.UnitX },
        { true, true, new Vector3(0, 10, -10), Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void Billboard_turns_its_forward_away_from_the_camera(bool lookAt, bool fixedUp, Vector3 eye, Vector3 forward)
    {
        var camObj = new SceneObject("cam") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = eye;
        var obj = new SceneObject("sprite");
        // Starts at an odd angle so that no case can pass without the billboard having turned it.
        obj.Transform.Rotation = Rotation.Euler(30, 60, 10);
        Billboard b = obj.AddComponent<Billboard>();
        b.LookAtCamera = lookAt;
        b.FixedUp = fixedUp;
        Frame(0.1f);
        AssertClose(forward, obj.Transform.Forward);
        if (fixedUp) AssertClose(Vector3.UnitY, obj.Transform.Up);
    }

    [Fact]
    public void Billboard_spins_about_its_facing_axis_and_does_nothing_without_a_camera()
    {
        var obj = new SceneObject("sprite");
        Billboard b = obj.AddComponent<Billboard>();
        // With no camera in the scene Face reports false instead of throwing.
        Assert.False(b.Face());
        var camObj = new SceneObject("cam") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>();
        b.SpinSpeed = 90f;
        Frame(1f);
        AssertClose(Vector3.UnitZ, obj.Transform.Forward);
        // 90 degrees per second for one second brings up from +y to -x, while forward stays on the
        // camera's axis.
        AssertClose(-Vector3.UnitX, obj.Transform.Up);
    }

    /// <summary>
    /// The text reads name, first frame, frame count, frames per second and an optional mode. "walk
    /// 2 4 10 loop" covers frames 2 to 5: at 0.25 seconds two frames have passed, giving 4, and at
    /// 0.45 four have, which wraps to 2. Without "loop" the last frame is held.
    /// </summary>
    public static TheoryData<string, float, int> SpriteFrames => new()
    {
        // sprite, seconds, frame of the sheet
        { "walk 2 4 10 loop", 0f, 2 },
        { "walk 2 4 10 loop", 0.25f, 4 },
        { "walk 2 4 10 loop", 0.45f, 2 },
        { "burst 0 3 10 once", 0.25f, 2 },
        { "burst 0 3 10", 5f, 2 },
    };

    [Theory]
    [MemberData(nameof(SpriteFrames))]
    public void Sprite_factory_plays_frames_at_their_rate(string sprite, float seconds, int frame)
    {
        MeshRenderer r = Quad();
        SpriteFactory f = r.SceneObject.AddComponent<SpriteFactory>();
        f.TilesX = 4;
        f.TilesY = 2;
        f.SpriteTexts = [sprite];
        Assert.True(f.SetSprite(0, runImmediate: true));
        Frame(seconds);
        Assert.Equal(frame, f.CurrentFrame);
        // Frame 0 is the top-left tile; the top row has the larger v offset.
        Assert.Equal(new Vector4(0.25f, 0.5f, frame % 4 * 0.25f, frame < 4 ? 0.5f : 0f), TextureTransform(r));
        // The condition groups as (loop or under 0.3 seconds) ? 1 : 0. Three frames at 10 per
        // second last 0.3 seconds, after which a sprite that does not loop reports 0.
        Assert.Equal(sprite.Contains("loop") || seconds < 0.3f ? 1 : 0, f.GetAnimationState());
    }

    [Fact]
    public void Sprite_factory_selects_by_index_and_refuses_what_it_cannot_play()
    {
        MeshRenderer r = Quad();
        SpriteFactory f = r.SceneObject.AddComponent<SpriteFactory>();
        f.TilesX = 4;
        f.SpriteTexts = ["idle 0 2 5 loop", "hit 3 1 1 once"];
        Assert.Equal(1, f.FindSprite("hit"));
        Assert.True(f.SetSprite(1, runImmediate: false));
        // The first frame of the chosen sprite shows even when it is not told to run.
        Assert.Equal(3, f.CurrentFrame);
        Assert.False(f.SetSprite(2, runImmediate: true));
        Assert.False(f.SetSprite(-1, runImmediate: true));
        // An index outside the list is refused and leaves the current sprite selected.
        Assert.Equal(1, f.SpriteIndex);
        foreach (string bad in new[] { "", "idle", "idle x 2 5", "idle 0 0 5", "idle 0 2 -1", "idle 0 2 5 sometimes" })
            Assert.Throws<FormatException>(() => f.SpriteTexts = [bad]);
        // Every bad text throws while being parsed, and the two sprites set earlier remain in
        // place.
        Assert.Equal(2, f.Sprites.Count);
    }

    [Fact]
    public void Curve_animation_moves_turns_scales_and_tints_relative_to_where_it_started()
    {
        MeshRenderer r = Quad();
        SceneObject obj = r.SceneObject;
        // Inactive during setup, so the start pose is (1, 0, 0) and the channels are complete when
        // the animation begins.
        obj.SetActive(false);
        obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        CurveAnimation c = obj.AddComponent<CurveAnimation>();
        // Slopes of 1 at both keys make a straight line, so the curve value equals the normalized
        // time.
        var linear = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        c.Delay = 1f;
        c.Duration = 2f;
        c.PositionChannel.Curve = linear;
        c.PositionChannel.Value = new Vector4(0, 4, 0, 0);
        c.RotationChannel.Curve = linear;
        c.RotationChannel.Value = new Vector4(0, 90, 0, 0);
        c.ScaleChannel.Curve = linear;
        c.ScaleChannel.Value = new Vector4(1, 1, 1, 0);
        c.ColorChannel.Curve = linear;
        c.ColorChannel.Value = new Vector4(1, 1, 1, 0);
        obj.SetActive(true);

        Frame(1f);
        // The delay has only just run out, so the object is still in its start pose.
        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.LocalPosition);
        Frame(1f);
        // One second into a duration of 2 is halfway. Position, rotation and scale add half their
        // value to the start: y = 0 + 4 * 0.5, scale = 1 + 0.5. The colour instead blends towards
        // its value, so alpha goes from 1 to 0.5.
        AssertClose(new Vector3(1, 2, 0), obj.Transform.LocalPosition);
        Assert.Equal(45f, obj.Transform.LocalEulerAngles.Y, 2);
        AssertClose(new Vector3(1.5f, 1.5f, 1.5f), obj.Transform.LocalScale);
        Assert.Equal(0.5f, r.Material!.Color.a, 4);
        Assert.Equal(1, c.GetAnimationState());
        Frame(5f);
        // Time past the end is clamped, so the full value of 4 holds and the state drops to 0.
        AssertClose(new Vector3(1, 4, 0), obj.Transform.LocalPosition);
        Assert.Equal(0f, r.Material!.Color.a, 4);
        Assert.Equal(0, c.GetAnimationState());

        // Parked and played again (a pooled effect), it starts from the same place, not from where it ended.
        obj.SetActive(false);
        // Switching off puts back both pose and colour. Without that a replay would start at y = 4
        // and be invisible.
        Assert.Equal((new Vector3(1, 0, 0), 1f), (obj.Transform.LocalPosition, r.Material!.Color.a));
        obj.SetActive(true);
        // The delay applies again: one second of waiting and one of motion reach the halfway
        // point.
        Frame(2f);
        AssertClose(new Vector3(1, 2, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void Curve_animation_names_its_channels_loops_and_follows_speed_changes()
    {
        var obj = new SceneObject("wing");
        CurveAnimation c = obj.AddComponent<CurveAnimation>();
        c.Duration = 2f;
        c.Loop = true;
        c.PositionChannel.Name = "wing";
        // A name alone does not count; the channel must also have a curve.
        Assert.False(c.HasCurveInfo("wing"));
        c.PositionChannel.Curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.True(c.HasCurveInfo("wing"));
        Assert.False(c.HasCurveInfo(""));
        Assert.False(c.HasCurveInfo("tail"));

        Frame(2.5f);
        // 2.5 seconds of a 2 second loop is 1.25 rounds, which leaves 0.25.
        Assert.Equal(0.25f, c.NormalizedTime, 4);
        EffectRuntime.SetPlaySpeed(obj, 2f);
        // A speed change keeps the progress made. At double speed a round takes 1 second, so the
        // next 0.5 seconds add 0.5.
        Assert.Equal(0.25f, c.NormalizedTime, 4);
        Frame(0.5f);
        Assert.Equal(0.75f, c.NormalizedTime, 4);
        Assert.Equal(1, c.GetAnimationState());
    }

    /// <summary>
    /// Turning through quaternions leaves small rounding errors, so vectors match when they lie
    /// within a thousandth of a unit.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
