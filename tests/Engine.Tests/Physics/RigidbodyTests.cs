using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class RigidbodyTests : EngineTest
{
    private Rigidbody Body(Vector3 at)
    {
        var so = new SceneObject("body");
        so.Transform.Position = at;
        return so.AddComponent<Rigidbody>();
    }

    private void Steps(int fixedSteps)
    {
        for (int i = 0; i < fixedSteps; i++) Loop.Step(0.02f);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Gravity_moves_only_a_dynamic_body_that_uses_it(bool useGravity, bool kinematic, bool falls)
    {
        Rigidbody body = Body(new Vector3(0, 10, 0));
        body.useGravity = useGravity;
        body.isKinematic = kinematic;
        Steps(50);

        // Velocity first, then position, each 0.02 s step: y falls by g dt^2 (1 + 2 + ... + 50).
        float expectedY = falls ? 10f - 9.81f * 0.02f * 0.02f * 1275f : 10f;
        Assert.Equal(expectedY, body.Transform.Position.Y, 3);
        Assert.Equal(falls ? -9.81f : 0f, body.velocity.Y, 3);
    }

    [Fact]
    public void A_kinematic_body_goes_where_it_is_moved_in_the_next_fixed_step_and_ignores_forces()
    {
        Rigidbody body = Body(Vector3.Zero);
        body.isKinematic = true;
        body.AddForce(new Vector3(100, 0, 0), ForceMode.VelocityChange);
        body.MovePosition(new Vector3(1, 2, 3));
        body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        Assert.Equal(Vector3.Zero, body.Transform.Position);

        Steps(1);
        Assert.Equal(new Vector3(1, 2, 3), body.Transform.Position);
        Assert.Equal(1f, 2f * MathF.Acos(body.Transform.Rotation.W), 4);
        Steps(5);
        Assert.Equal(new Vector3(1, 2, 3), body.Transform.Position);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void An_impulse_changes_the_velocity_by_the_mass(ForceMode mode, float speed)
    {
        Rigidbody body = Body(Vector3.Zero);
        body.useGravity = false;
        body.mass = 2f;
        body.AddForce(new Vector3(2, 0, 0), mode);
        Steps(50);
        Assert.Equal(speed, body.velocity.X, 4);
        Assert.Equal(speed, body.Transform.Position.X, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.mass = 0f);
    }
}
