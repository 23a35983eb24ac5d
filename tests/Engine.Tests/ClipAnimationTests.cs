/*
 * Tests keyframed clips, the default state of an animator controller, and repeating timed calls. A
 * clip test parses a small JSON clip, hands it to a ClipAnimation on a scene object, and moves
 * time on with Loop.Step, since nothing advances between steps. The checks then read the object's
 * transform and active flag rather than the clip. Steps of a quarter second are exact in binary,
 * so most expected values can be compared without a tolerance.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests;

public class ClipAnimationTests : EngineTest
{
    /// <summary>
    /// Goes through the same byte parser for good and broken clips, so a parse error surfaces here
    /// as an exception in the calling test.
    /// </summary>
    private static AnimationClip Clip(string json, string name = "clip") => AnimationClip.Parse(Encoding.UTF8.GetBytes(json), name);

    /// <summary>
    /// Each key is a time followed by its values. The first track has no path and drives the object
    /// that holds the animation; the other two reach its child by the name Arm. The Arm tracks end
    /// before the clip does, which shows that a track holds its last key: from 0.5 on the position
    /// stays at 2.
    /// </summary>
    private const string Grow = """
        { "length": 1, "tracks": [
            { "property": "Scale", "keys": [[0, 1, 1, 1], [1, 3, 3, 3]] },
            { "path": "Arm", "property": "Position", "keys": [[0, 0, 0, 0], [0.5, 2, 0, 0]] },
            { "path": "Arm", "property": "Active", "keys": [[0, 1], [0.75, 0]] } ] }
        """;

    [Fact]
    public void A_clip_samples_its_tracks_in_the_animation_phase_and_stops_at_its_end()
    {
        var root = new SceneObject("Root");
        // Kept inactive while it is set up, so that activation in line with the finished setup is
        // what starts the clip.
        root.SetActive(false);
        var arm = new SceneObject("Arm");
        // The child must be named Arm and sit under the root, or the "Arm" path would not find it.
        arm.Transform.SetParent(root.Transform, false);
        ClipAnimation anim = root.AddComponent<ClipAnimation>();
        anim.Clip = Clip(Grow, "grow");
        root.SetActive(true);

        // Played on enable: the first keys at once.
        Assert.True(anim.IsPlayingClip("grow"));
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        Loop.Step(0.25f);
        // A quarter of the way from 1 to 3 is 1.5. The arm's key span is only 0.5 long, so it is
        // already halfway, at 1.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), root.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 0, 0), arm.Transform.LocalPosition);
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        Assert.Equal(new Vector3(2.5f, 2.5f, 2.5f), root.Transform.LocalScale);
        Assert.Equal(new Vector3(2, 0, 0), arm.Transform.LocalPosition);
        // Time is now 0.75, exactly the key that switches the arm off, so a key counts from its
        // own time onwards.
        Assert.False(arm.ActiveSelf);
        Loop.Step(0.25f);
        Loop.Step(0.25f);
        Assert.Equal(new Vector3(3, 3, 3), root.Transform.LocalScale);
        Assert.False(anim.IsPlaying);

        // Played again from its start.
        Assert.True(anim.Play());
        // Play samples time 0 without waiting for a step: the arm is active again and the scale is
        // back to 1.
        Assert.True(arm.ActiveSelf);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        Assert.False(anim.Play("missing"));
    }

    /// <summary>
    /// Layers limit what a Play stops: "walk" and "wave" share one, while "nod" is moved to layer 1
    /// and survives both.
    /// </summary>
    [Fact]
    public void Playing_a_clip_stops_the_others_of_its_layer_only_and_a_looping_clip_wraps()
    {
        var so = new SceneObject("O");
        ClipAnimation anim = so.AddComponent<ClipAnimation>();
        anim.AddClip(Clip("""{ "length": 1, "loop": true, "tracks": [ { "property": "Position", "keys": [[0, 0, 0, 0], [1, 1, 0, 0]] } ] }"""), "walk");
        anim.AddClip(Clip("""{ "length": 1, "tracks": [] }"""), "wave");
        anim.AddClip(Clip("""{ "length": 1, "tracks": [] }"""), "nod");
        anim.SetLayer("nod", 1);
        anim.Play("nod");
        anim.Play("walk");
        Assert.True(anim.IsPlayingClip("nod"));
        anim.Play("wave");
        Assert.Equal((false, true, true), (anim.IsPlayingClip("walk"), anim.IsPlayingClip("wave"), anim.IsPlayingClip("nod")));

        anim.Play("walk");
        for (int i = 0; i < 5; i++) Loop.Step(0.25f);
        Assert.True(anim.IsPlayingClip("walk"));
        // Five steps make 1.25 seconds, which wraps in a one second clip to 0.25.
        Assert.Equal(0.25f, so.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The clip moves x from 0 to 1 in one second, so x equals the clip time. At speed 2 a step
    /// adds 0.5 and the end comes after two. At speed -1 time runs back from 0: a looping clip
    /// wraps to 0.75, while one that does not loop is finished at once and stays at 0.
    /// </summary>
    [Theory]
    // speed, loops, x after each of four quarter-second steps, still playing at the end
    [InlineData(2f, false, new[] { 0.5f, 1f, 1f, 1f }, false)]
    [InlineData(0.5f, false, new[] { 0.125f, 0.25f, 0.375f, 0.5f }, true)]
    [InlineData(-1f, true, new[] { 0.75f, 0.5f, 0.25f, 0f }, true)]
    [InlineData(-1f, false, new[] { 0f, 0f, 0f, 0f }, false)]
    public void A_clip_plays_at_its_own_speed_kept_across_plays(float speed, bool loop, float[] xs, bool playing)
    {
        var so = new SceneObject("O");
        ClipAnimation anim = so.AddComponent<ClipAnimation>();
        // With two dollar signs only double braces interpolate, which leaves the single braces of
        // the JSON as text.
        anim.AddClip(Clip($$"""{ "length": 1, "loop": {{(loop ? "true" : "false")}}, "tracks": [ { "property": "Position", "keys": [[0, 0, 0, 0], [1, 1, 0, 0]] } ] }"""), "slide");
        Assert.Equal(1f, anim.GetSpeed("slide"));
        Assert.True(anim.SetSpeed("slide", speed));
        anim.Play("slide");
        foreach (float x in xs)
        {
            Loop.Step(0.25f);
            Assert.Equal(x, so.Transform.LocalPosition.X, 4);
        }
        Assert.Equal(playing, anim.IsPlaying);
        anim.Play("slide");
        Assert.Equal(speed, anim.GetSpeed("slide"));
        // A refused speed returns false and leaves the previous one in force, as the last check
        // confirms.
        Assert.False(anim.SetSpeed("slide", float.NaN));
        Assert.False(anim.SetSpeed("missing", 2f));
        Assert.Equal(speed, anim.GetSpeed("slide"));
    }

    [Fact]
    public void A_disabled_animation_does_not_move_and_nothing_is_left_behind_by_a_destroyed_one()
    {
        var so = new SceneObject("O");
        ClipAnimation anim = so.AddComponent<ClipAnimation>();
        anim.Clip = Clip(Grow);
        anim.Enabled = false;
        Loop.Step(0.5f);
        // Had the clip advanced, half a second would have given a scale of 2.
        Assert.Equal(Vector3.One, so.Transform.LocalScale);
        EngineObject.DestroyImmediate(so);
        // No assertion follows: the step passes if updating after the destroy does not throw.
        Loop.Step(0.5f);
    }

    /// <summary>
    /// Pairs of a broken clip and a fragment its error must contain. A Scale key needs 4 numbers
    /// because it holds a time and three components, and key times may not go backwards.
    /// </summary>
    public static TheoryData<string, string> BrokenClips => new()
    {
        { """{ "tracks": [] }""", "length" },
        { """{ "length": -1 }""", "length" },
        { """{ "length": 1, "tracks": [ { "property": "Colour", "keys": [[0, 1]] } ] }""", "property" },
        { """{ "length": 1, "tracks": [ { "property": "Scale", "keys": [[0, 1]] } ] }""", "needs 4 numbers" },
        { """{ "length": 1, "tracks": [ { "property": "Scale", "keys": [] } ] }""", "keys" },
        { """{ "length": 1, "tracks": [ { "property": "Active", "keys": [[1, 1], [0, 0]] } ] }""", "before the key" },
        { """[1]""", "not an object" },
        { """{ "length": """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void Broken_clips_and_controllers_fail_with_a_clear_error(string json, string expected)
    {
        var error = Assert.Throws<AssetBundleFormatException>(() => Clip(json));
        Assert.Contains(expected, error.Message);
        Assert.Contains("used twice", Assert.Throws<AssetBundleFormatException>(() => AnimatorController.Parse("""{ "states": ["a", "a"] }"""u8, "c")).Message);
    }

    [Fact]
    public void A_controller_gives_the_animator_its_default_state()
    {
        AnimatorController controller = AnimatorController.Parse("""{ "states": ["idle", "run"] }"""u8, "hero");
        Animator animator = new SceneObject("hero").AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        // Assigning the controller is enough to enter the first listed state, and that entry
        // counts as one play.
        Assert.Equal(("idle", 1), (animator.CurrentStateName, animator.PlayCount));
        Assert.True(controller.HasState("run"));
    }
}

public class InvokeRepeatingTests : EngineTest
{
    /// <summary>
    /// Exposes the scheduling calls of Behaviour to the test and counts how often the callback ran.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Calls;

        public void Begin(float delay, float rate) => InvokeRepeating(() => Calls++, delay, rate);

        public void End() => CancelInvoke();
    }

    /// <summary>
    /// Counts are read at 0, 10, 20, 30 and 40 seconds. With delay 5 and rate 20 the calls fall at
    /// 5 and 25, giving 0, 1, 1, 2, 2. A rate of 0 means a single call, not one per step.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, new[] { 1, 1, 2, 2, 3 })]
    [InlineData(5f, 20f, new[] { 0, 1, 1, 2, 2 })]
    [InlineData(0f, 0f, new[] { 1, 1, 1, 1, 1 })]
    public void A_repeating_call_runs_after_its_delay_then_at_its_rate(float delay, float rate, int[] callsEvery10s)
    {
        Ticker t = new SceneObject("t").AddComponent<Ticker>();
        t.Begin(delay, rate);
        var seen = new List<int>();
        for (int i = 0; i < callsEvery10s.Length; i++)
        {
            // Read before stepping, so the first entry shows whether a zero delay runs inside the
            // scheduling call itself.
            seen.Add(t.Calls);
            for (int k = 0; k < 40; k++) Loop.Step(0.25f);
        }
        Assert.Equal(callsEvery10s, seen);
        t.End();
        int calls = t.Calls;
        // Fifty seconds cover at least two periods of the 20 second cases, so a call left pending
        // would show.
        for (int k = 0; k < 200; k++) Loop.Step(0.25f);
        Assert.Equal(calls, t.Calls);
    }
}
