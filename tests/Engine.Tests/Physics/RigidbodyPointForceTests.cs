/*
 * Checks that rigid bodies respond to forces and spin about their centre of mass, and that a
 * single collider can be queried by itself. Body makes a box with gravity and angular drag off, so
 * the motion comes from what the test applies and can be worked out by hand. A force takes effect
 * at the next loop step.
 */
using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class RigidbodyPointForceTests : EngineTest
{
    private static Rigidbody Body(Vector3 size, float mass = 2f)
    {
        var obj = new SceneObject("body");
        obj.AddComponent<BoxCollider>().Size = size;
        Rigidbody body = obj.AddComponent<Rigidbody>();
        body.mass = mass;
        body.useGravity = false;
        body.angularDrag = 0f;
        return body;
    }

    [Fact]
    public void A_force_through_the_centre_of_mass_moves_without_turning_and_one_off_centre_also_turns()
    {
        Rigidbody straight = Body(Vector3.One), turned = Body(Vector3.One);
        straight.AddForceAtPosition(new Vector3(0f, 10f, 0f), straight.worldCenterOfMass);
        // Applied half a unit along X, the same force adds a torque of 0.5 * 10 = 5 about Z, while
        // the linear velocity has to match the other body's.
        turned.AddForceAtPosition(new Vector3(0f, 10f, 0f), turned.worldCenterOfMass + new Vector3(0.5f, 0f, 0f));
        Loop.Step(0.02f);

        Assert.Equal(Vector3.Zero, straight.angularVelocity);
        Assert.Equal(straight.velocity, turned.velocity);
        // Box 1 x 1 x 1 of mass 2: I = 2 / 12 * 2 = 1/3 about z; torque 5 over 0.02 s gives 0.3 rad/s.
        Assert.Equal(0.3f, turned.angularVelocity.Z, 4);
        Assert.Equal(0f, turned.angularVelocity.X, 6);
        Vector3 rim = turned.worldCenterOfMass + new Vector3(0.5f, 0f, 0f);
        // A point's velocity is the body's plus the spin times its distance: 10 / 2 * 0.02 = 0.1,
        // and 0.1 + 0.3 * 0.5 = 0.25.
        Assert.Equal(turned.velocity.Y + 0.3f * 0.5f, turned.GetPointVelocity(rim).Y, 4);
    }

    [Fact]
    public void A_spinning_body_turns_about_its_centre_of_mass_not_its_pivot()
    {
        Rigidbody body = Body(new Vector3(2f, 1f, 1f));
        body.centerOfMass = new Vector3(1f, 0f, 0f);
        body.angularVelocity = new Vector3(0f, MathF.PI, 0f);
        Vector3 centre = body.worldCenterOfMass;
        // 50 steps of 0.02 s make 1 s, which at pi radians a second is half a turn. The pivot goes
        // from 0 to 2 around the centre at x = 1.
        for (int i = 0; i < 50; i++) Loop.Step(0.02f);

        // Half a turn: the centre stays, the pivot swings to the other side of it.
        Assert.True(Vector3.Distance(centre, body.worldCenterOfMass) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), body.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_ray_tests_one_collider_alone()
    {
        var a = new SceneObject("a").AddComponent<BoxCollider>();
        var b = new SceneObject("b").AddComponent<BoxCollider>();
        b.Transform.Position = new Vector3(0f, 0f, 5f);
        var ray = new Ray(new Vector3(0f, 0f, -10f), Vector3.UnitZ);
        // The first box stands in front and would stop a query over the whole scene at 9.5. Asking
        // the second one alone ignores it and gives 10 + 5 - 0.5 = 14.5, beyond the limit of 10
        // used next.
        Assert.True(b.Raycast(ray, out RaycastHit hit, 100f));
        Assert.Equal((b, 14.5f), (hit.collider, hit.distance));
        Assert.False(b.Raycast(ray, out _, 10f));
        Assert.True(a.Raycast(ray, out hit, 100f));
        Assert.Equal(9.5f, hit.distance, 4);
    }
}
