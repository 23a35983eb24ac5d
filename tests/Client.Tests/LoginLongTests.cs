/*
 * Puts LoginLong on an object with two clips and on one with no ClipAnimation, then runs 45
 * seconds in quarter-second steps. The playing state is sampled before each step, and the default
 * clip must start at 0, 20 and 40 seconds. Errors are gathered through a static log event, so the
 * handler comes off in the finally block whatever the outcome.
 */
using System.Text;
using Engine.Animation;
using Engine.Core;
using Engine.Runtime;
using UI;

namespace Client.Tests;

public class LoginLongTests
{
    [Fact]
    public void The_default_clip_replays_at_once_and_every_20_seconds_and_an_object_without_clips_is_left_alone()
    {
        var loop = new EngineLoop(new ManualClock());
        var errors = new List<string>();
        void Capture(string m, string s, LogType t)
        {
            // Only what these components raise: other tests' workers may still be logging.
            string where = s + m;
            // The "or" belongs to the pattern, so the name filter applies to errors and exceptions
            // alike.
            if (t is LogType.Error or LogType.Exception && (where.Contains("LoginLong", StringComparison.Ordinal) || where.Contains("ClipAnimation", StringComparison.Ordinal))) errors.Add(m);
        }
        Application.LogMessageReceived += Capture;
        try
        {
            var title = new SceneObject("Title");
            // Inactive until the clips are set: activation starts the default clip, and frame 0 is
            // sampled before the first step.
            title.SetActive(false);
            ClipAnimation clips = title.AddComponent<ClipAnimation>();
            clips.PlayAutomatically = false;
            clips.Clip = AnimationClip.Parse(Encoding.UTF8.GetBytes("""{ "length": 1, "tracks": [ { "property": "Scale", "keys": [[0, 1, 1, 1], [1, 2, 2, 2]] } ] }"""), "pulse");
            clips.AddClip(AnimationClip.Parse("""{ "length": 30, "tracks": [] }"""u8, "idle"), "idle");
            title.AddComponent<LoginLong>().first = new SceneObject("unused");
            title.SetActive(true);
            var bare = new SceneObject("Bare");
            // Has no clips to play; its check is the empty error list at the end.
            bare.AddComponent<LoginLong>();

            var starts = new List<float>();
            bool was = false, idleBefore = false, idleAfter = true;
            // Frame n is sampled n / 4 seconds in: frame 80 is 20 s, and frame 180 ends the run
            // before a fourth start at 60 s.
            for (int frame = 0; frame <= 45 * 4; frame++)
            {
                bool now = clips.IsPlayingClip("pulse");
                if (now && !was) starts.Add(frame * 0.25f);
                was = now;
                // Started at 1 s and 30 s long, idle would still be playing at 20.25 s if the
                // replay had not stopped it.
                if (frame == 4) clips.Play("idle");
                if (frame == 19 * 4) idleBefore = clips.IsPlayingClip("idle");
                if (frame == 20 * 4 + 1) idleAfter = clips.IsPlayingClip("idle");
                loop.Step(0.25f);
            }
            Assert.Equal([0f, 20f, 40f], starts);
            // The replay stops the other clip of its layer.
            Assert.Equal((true, false), (idleBefore, idleAfter));
            Assert.Empty(errors);

            EngineObject.DestroyImmediate(title);
        }
        finally
        {
            Application.LogMessageReceived -= Capture;
        }
    }
}
