/*
 * Checks how an Animator plays clips on a bone: time, looping, cross-fades, culling and the
 * defaults a controller declares. The constructor builds a hero with one child, Turn makes a clip
 * that rotates that child, Use wraps clips in a controller for the animator, and the tests read
 * the result back through state infos and ArmAngle. Time moves by Update or Loop.Step, so the
 * expected numbers follow from the steps given. xUnit makes a new instance of the class for each
 * test case, so no pose or state carries over.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public class AnimatorPlaybackTests : EngineTest
{
    private readonly SceneObject _hero;
    private readonly Transform _arm;
    private readonly Animator _animator;

    public AnimatorPlaybackTests()
    {
        _hero = new SceneObject("hero");
        _arm = new SceneObject("Arm").Transform;
        // The child's name has to match the path of the bone track in Turn, which is looked up
        // below the hero; under another name the clip would turn nothing.
        _arm.SetParent(_hero.Transform, false);
        _animator = _hero.AddComponent<Animator>();
    }

    /// <summary>A one-second clip turning "Arm" about Z at an even rate, one key a frame at 30 fps.</summary>
    private static AnimationClip Turn(string name, float from, float to)
    {
        // 31 keys span 30 intervals, so the last key lies exactly at one second. From 0 to 80
        // degrees, key 15 holds 40.
        var frames = new Quaternion[31];
        for (int f = 0; f < frames.Length; f++) frames[f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, float.DegreesToRadians(from + (to - from) * f / 30f));
        return new AnimationClip(name, 1f, false, [], [new BoneTrack("Arm", frames)]);
    }

    /// <summary>
    /// Each clip gives a state of the same name, and with null in third place the first clip's
    /// state is current without a Play call. Turn makes its clips with their own loop flag off, so
    /// loopPlay decides whether they repeat.
    /// </summary>
    private void Use(bool loopPlay, params AnimationClip[] clips) =>
        _animator.RuntimeAnimatorController = new AnimatorController("hero", clips.Select(c => c.Name).ToArray(), null,
            [new AnimatorControllerParameter(Animator.LoopPlayParameter, AnimatorParameterType.Bool, loopPlay ? 1f : 0f)], clips);

    /// <summary>
    /// The angle is unsigned, from 0 to 180 degrees, since q and -q are the same rotation. The
    /// clamp keeps a W rounded just above 1 from giving NaN.
    /// </summary>
    private float ArmAngle => float.RadiansToDegrees(2f * MathF.Acos(System.Math.Clamp(MathF.Abs(_arm.LocalRotation.W), 0f, 1f)));

    [Theory]
    [InlineData(true, 0.5f, 0.5f, 40f)]
    [InlineData(true, 2.25f, 2.25f, 20f)]
    [InlineData(false, 2.25f, 1f, 80f)]
    [InlineData(false, 0.75f, 0.75f, 60f)]
    public void Normalized_time_counts_loops_while_loopPlay_holds_and_stops_at_the_end_otherwise(bool loopPlay, float seconds, float normalized, float angle)
    {
        Use(loopPlay, Turn("wave", 0f, 80f));
        // The last step is cut to what is left, and the small margin keeps rounding from adding
        // one more. 2.25 seconds take nine steps; with looping on, the clip is then a quarter into
        // its third pass, at 0.25 * 80 = 20 degrees.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.25f) _animator.Update(System.Math.Min(0.25f, seconds - t));

        AnimatorStateInfo info = _animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("wave"));
        Assert.Equal(normalized, info.normalizedTime, 4);
        Assert.Equal(loopPlay, info.loop);
        Assert.Equal(1f, info.length);
        Assert.Equal(angle, ArmAngle, 2);
    }

    [Fact]
    public void A_cross_fade_runs_both_states_and_slerps_the_bones_by_its_weight()
    {
        Use(true, Turn("stand", 0f, 0f), Turn("run", 90f, 90f));
        _animator.Play("stand");
        _animator.Update(0.1f);
        Assert.False(_animator.IsInTransition(0));
        Assert.Equal(0, _animator.GetNextAnimatorStateInfo(0).shortNameHash);

        // Half of the next state's length: half a second.
        _animator.CrossFade("run", 0.5f);
        // 0.25 of the fade's 0.5 seconds gives a weight of 0.5, halfway from 0 to 90 degrees. The
        // next state's clock runs from the start of the fade.
        _animator.Update(0.25f);
        Assert.True(_animator.IsInTransition(0));
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("stand"));
        AnimatorStateInfo next = _animator.GetNextAnimatorStateInfo(0);
        Assert.True(next.IsName("run"));
        Assert.Equal(0.25f, next.normalizedTime, 4);
        Assert.Equal(0.5f, _animator.TransitionWeight, 4);
        Assert.Equal(45f, ArmAngle, 2);

        // 0.25 + 0.3 goes past the fade's 0.5 seconds, so "run" becomes current and keeps its
        // clock at 0.55 instead of starting over.
        _animator.Update(0.3f);
        Assert.False(_animator.IsInTransition(0));
        Assert.Equal("run", _animator.CurrentStateName);
        Assert.Equal(0.55f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(90f, ArmAngle, 2);
    }

    [Fact]
    public void Play_without_a_time_goes_on_with_the_current_state_and_with_one_starts_there()
    {
        Use(true, Turn("wave", 0f, 80f), Turn("bow", 0f, 10f));
        _animator.Update(0.5f);
        _animator.Play("wave");
        Assert.Equal(0.5f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        _animator.Play(Animator.StringToHash("bow"));
        Assert.Equal("bow", _animator.CurrentStateName);
        Assert.Equal(0f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime);

        // A pose at a chosen time, at once.
        _animator.Play("wave", 0, 0.25f);
        // A step of zero writes the pose without moving time: 0.25 * 80 = 20 degrees.
        _animator.Update(0f);
        Assert.Equal(20f, ArmAngle, 2);
    }

    [Theory]
    [InlineData(AnimatorCullingMode.AlwaysAnimate, true, 0.5f)]
    [InlineData(AnimatorCullingMode.CullUpdateTransforms, false, 0.5f)]
    [InlineData(AnimatorCullingMode.CullCompletely, false, 0f)]
    public void An_unseen_animator_posed_or_timed_by_its_culling_mode(AnimatorCullingMode mode, bool posed, float normalized)
    {
        Use(true, Turn("wave", 0f, 80f));
        _animator.CullingMode = mode;
        // The hero has no renderer and counts as unseen. Two steps make half a second:
        // CullUpdateTransforms moves time but leaves the arm at 0, and CullCompletely holds time
        // as well.
        Loop.Step(0.25f);
        Loop.Step(0.25f);

        Assert.Equal(normalized, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(posed ? 40f : 0f, ArmAngle, 2);
    }

    [Fact]
    public void The_controller_declares_parameters_and_the_default_state()
    {
        // "run" is listed second, so finding it current shows that "default" is followed and not
        // the order of the list.
        AnimatorController c = AnimatorController.Parse("""
            { "states": ["idle", "run"], "default": "run",
              "parameters": [{ "name": "loopPlay", "type": "Bool", "default": true }, { "name": "speed", "type": "Float", "default": 1.5 }] }
            """u8, "hero");
        _animator.RuntimeAnimatorController = c;
        Assert.Equal("run", _animator.CurrentStateName);
        Assert.True(_animator.GetBool("loopPlay"));
        Assert.Equal(1.5f, _animator.GetFloat("speed"));

        Assert.Contains("\"default\" is not one of its states",
            Assert.Throws<Engine.Assets.AssetBundleFormatException>(() => AnimatorController.Parse("""{ "states": ["idle"], "default": "run" }"""u8, "c")).Message);
        Assert.Contains("declared twice", Assert.Throws<Engine.Assets.AssetBundleFormatException>(() => AnimatorController.Parse(
            """{ "states": ["idle"], "parameters": [{ "name": "a", "type": "Int" }, { "name": "a", "type": "Bool" }] }"""u8, "c")).Message);
    }
}
