using System.Numerics;
using Engine.Math;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over the step, scaled by the mass.</summary>
    Force = 0,
    /// <summary>An instant change of momentum, scaled by the mass.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity.</summary>
    VelocityChange = 2,
    /// <summary>An acceleration over the step.</summary>
    Acceleration = 5,
}

/// <summary>
/// A body moved in the fixed step: a dynamic one integrates its velocity and spin (gravity,
/// forces, forces at points and drag), semi-implicitly, about its centre of mass, and moves its
/// object; a kinematic one moves only where <see cref="MovePosition"/> and
/// <see cref="MoveRotation"/> send it, and ignores gravity and forces. Bodies do not collide.
/// </summary>
public sealed class Rigidbody : Component
{
    private static readonly List<Rigidbody> s_live = [];
    private static EngineLoop? s_liveLoop;

    private float _mass = 1f;
    private Vector3 _force, _velocityChange, _torque, _spinChange;
    private Vector3? _inertia;
    private Vector3? _targetPosition;
    private Quaternion? _targetRotation;

    public float mass
    {
        get => _mass;
        set => _mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a mass is above 0");
    }

    public bool useGravity { get; set; } = true;

    public bool isKinematic { get; set; }

    /// <summary>Linear drag: the velocity loses this fraction per second.</summary>
    public float drag { get; set; }

    public float angularDrag { get; set; } = 0.05f;

    public Vector3 velocity { get; set; }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity { get; set; }

    /// <summary>The centre of mass in the object's local space.</summary>
    public Vector3 centerOfMass { get; set; }

    public Vector3 worldCenterOfMass => Transform.TransformPoint(centerOfMass);

    /// <summary>
    /// The principal moments of inertia in local space; until set, those of a solid box the size
    /// of the object's collider bounds (a unit box without a collider) of this mass.
    /// </summary>
    public Vector3 inertiaTensor
    {
        get => _inertia ?? DefaultInertia();
        set => _inertia = value.X > 0f && value.Y > 0f && value.Z > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "moments of inertia are above 0");
    }

    public Vector3 position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force / _mass; break;
            case ForceMode.Acceleration: _force += force; break;
            case ForceMode.Impulse: _velocityChange += force / _mass; break;
            case ForceMode.VelocityChange: _velocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
    }

    /// <summary>A force applied at a world point: the force itself plus the turn it gives about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        AddForce(force, mode);
        Vector3 torque = Vector3.Cross(position - worldCenterOfMass, force);
        switch (mode)
        {
            case ForceMode.Force or ForceMode.Acceleration: _torque += torque; break;
            default: _spinChange += torque; break;
        }
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Moves the body to <paramref name="target"/> in the next fixed step.</summary>
    public void MovePosition(Vector3 target) => _targetPosition = target;

    public void MoveRotation(Quaternion target) => _targetRotation = target;

    public Rigidbody()
    {
        if (s_liveLoop != EngineLoop.Current)
        {
            s_live.Clear();
            s_liveLoop = EngineLoop.Current;
        }
        s_live.Add(this);
    }

    /// <summary>Steps every body of the loop by <paramref name="dt"/>; the loop calls it in each fixed step after the fixed callbacks.</summary>
    public static void StepAll(float dt)
    {
        if (s_liveLoop != EngineLoop.Current) return;
        for (int i = s_live.Count - 1; i >= 0; i--)
        {
            if (i >= s_live.Count) continue;
            Rigidbody b = s_live[i];
            if (b.IsDestroyed)
            {
                s_live.RemoveAt(i);
                continue;
            }
            if (b.SceneObject.ActiveInHierarchy) b.Step(dt);
        }
    }

    private void Step(float dt)
    {
        if (isKinematic)
        {
            _force = _velocityChange = _torque = _spinChange = Vector3.Zero;
            if (_targetPosition is { } p) Transform.Position = p;
            if (_targetRotation is { } r) Transform.Rotation = r;
            _targetPosition = null;
            _targetRotation = null;
            return;
        }
        Vector3 v = velocity + _velocityChange + (_force + (useGravity ? Physics.gravity : Vector3.Zero)) * dt;
        Vector3 w = angularVelocity;
        if (_torque != Vector3.Zero || _spinChange != Vector3.Zero) w += InverseInertiaTimes(_spinChange + _torque * dt);
        _force = _velocityChange = _torque = _spinChange = Vector3.Zero;
        if (drag > 0f) v *= MathF.Max(0f, 1f - drag * dt);
        if (angularDrag > 0f) w *= MathF.Max(0f, 1f - angularDrag * dt);
        velocity = v;
        angularVelocity = w;
        Vector3 at = _targetPosition ?? Transform.Position;
        Quaternion rot = _targetRotation ?? Transform.Rotation;
        float angle = w.Length() * dt;
        if (angle > 0f)
        {
            // The spin turns the body about its centre of mass, which itself moves with the velocity.
            Vector3 toCentre = worldCenterOfMass - Transform.Position;
            Quaternion turn = Quaternion.CreateFromAxisAngle(w / w.Length(), angle);
            rot = Quaternion.Normalize(turn * rot);
            at += toCentre - Vector3.Transform(toCentre, turn);
        }
        Transform.Position = at + v * dt;
        if (angle > 0f || _targetRotation is not null) Transform.Rotation = rot;
        _targetPosition = null;
        _targetRotation = null;
    }

    /// <summary>The world inverse inertia applied to a world vector: R · I⁻¹ · Rᵀ.</summary>
    private Vector3 InverseInertiaTimes(Vector3 world)
    {
        Quaternion r = Transform.Rotation;
        Vector3 local = Vector3.Transform(world, Quaternion.Conjugate(r));
        return Vector3.Transform(local / inertiaTensor, r);
    }

    private Vector3 DefaultInertia()
    {
        Vector3 size = GetComponent<Collider>() is { } c && c.TryGetLocalBounds(out Bounds b) ? b.size : Vector3.One;
        size = Vector3.Max(size, new Vector3(1e-3f));
        Vector3 sq = size * size;
        return _mass / 12f * new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y);
    }
}
