/*
 * Checks the key-driven Move component and Util.DoPath on a clock moved by hand, so that positions
 * depend on frame counts and not on real time. Step advances the clock and runs the loop, while
 * _keys holds the pressed keys from frame to frame. Ground and Mover build the scene a test needs
 * before it starts stepping.
 */
using System.Numerics;
using Client.Host;
using Client.Scripting;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Runtime;

namespace Client.Tests;

public sealed class MoverAndPathTests
{
    private const float Frame = 0.02f;
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;
    private readonly ManualInputSource _keys = new();

    public MoverAndPathTests()
    {
        _loop = new EngineLoop(_clock) { InputSource = _keys };
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves first, so the loop step that follows sees 0.02 s gone by.
            _clock.Advance(Frame);
            _loop.Step();
        }
    }

    private static void Ground(float top)
    {
        var ground = new SceneObject("ground") { Layer = LayerMask.NameToLayer("Terrain") };
        // The box is 2 high, so a centre one below top puts its upper face at top: for top = 1 it
        // spans y from -1 to 1.
        ground.Transform.Position = new Vector3(0, top - 1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 2, 1000);
        // Something higher on another layer is not terrain.
        var roof = new SceneObject("roof");
        roof.Transform.Position = new Vector3(0, 100, 0);
        roof.AddComponent<BoxCollider>().Size = new Vector3(1000, 2, 1000);
    }

    /// <summary>
    /// The default height of 10 lies between the ground and the roof's underside at 99, so a search
    /// that took the wrong layer or direction would show in the height.
    /// </summary>
    private Move Mover(bool animator, float height = 10)
    {
        var hero = new SceneObject("hero");
        hero.Transform.Position = new Vector3(0, height, 0);
        if (animator) hero.AddComponent<Animator>();
        return hero.AddComponent<Move>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SnapsToTheTerrainAndPlaysRunWhileWOrSIsHeld(bool animator)
    {
        Ground(top: 1);
        Move move = Mover(animator);
        _keys.Press(KeyCode.W);
        Step(10);
        Transform t = move.Transform;
        Assert.Equal(1f, t.Position.Y, 4);
        Assert.True(t.Position.Z > 0f);
        Animator? anim = move.GetComponent<Animator>();
        if (animator)
        {
            Assert.Equal("run", anim!.CurrentStateName);
            Assert.True(anim.GetBool("loopPlay"));
        }
        // With W released and D held the object only turns: after 0.2 s the yaw is positive but
        // short of a quarter turn, and the animator is back in stand.
        _keys.Release(KeyCode.W);
        _keys.Press(KeyCode.D);
        Step(10);
        Assert.True(t.EulerAngles.Y is > 0f and < 90f);
        if (animator) Assert.Equal("stand", anim!.CurrentStateName);
    }

    [Fact]
    public void WithoutTerrainBelowTheHeightStays()
    {
        Move move = Mover(animator: false, height: 7);
        _keys.Press(KeyCode.W);
        Step(5);
        Assert.Equal(7f, move.Transform.Position.Y);
    }

    [Fact]
    public void ShiftSpeedsUpFromTheNextFrameOn()
    {
        List<float> Run(bool shift)
        {
            _ = new EngineLoop(_clock) { InputSource = _keys };
            // Both runs share one input source, so W from the walking run must be let go before
            // the next run presses its keys.
            _keys.ReleaseAll();
            Move move = Mover(animator: false);
            _keys.Press(KeyCode.W);
            if (shift) _keys.Press(KeyCode.LeftShift);
            var steps = new List<float>();
            for (int i = 0; i < 2; i++)
            {
                float z = move.Transform.Position.Z;
                Step();
                steps.Add(move.Transform.Position.Z - z);
            }
            return steps;
        }

        List<float> walk = Run(false), run = Run(true);
        // The first frame moves equally far with and without shift; the doubled speed shows in the
        // second step alone.
        Assert.Equal(walk[0], run[0], 6);
        Assert.Equal(2 * walk[1], run[1], 6);
    }

    [Fact]
    public void DoPathEndsOnTheLastPointAndCompletesOnce()
    {
        var mover = new SceneObject("mover");
        int completed = 0;
        Vector3[] path = [new(1, 0, 0), new(1, 0, 2), new(3, 1, 2)];
        Util.DoPath(mover.Transform, path, 0.5f, 1, 6, () => completed++);
        // 10 frames are 0.2 s of the 0.5 s path, so the callback must not have run; 20 more make
        // 0.6 s and pass the end.
        Step(10);
        Assert.Equal(0, completed);
        Step(20);
        Assert.Equal(new Vector3(3, 1, 2), mover.Transform.Position);
        Assert.Equal(1, completed);

        // The number pair (1, 6) was accepted above, while (0, 999) and (7, 1) must be refused
        // with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.DoPath(mover.Transform, path, 1f, 0, 999, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.DoPath(mover.Transform, path, 1f, 7, 1, null));
        // 60 frames are 1.2 s, longer than the 1 s asked for in the refused calls, so any motion
        // they had started would show here.
        Step(60);
        Assert.Equal(new Vector3(3, 1, 2), mover.Transform.Position);
    }
}
