using System.Numerics;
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
/// A body moved in the fixed step: a dynamic one integrates its velocity (gravity, forces and
/// drag) and moves its object; a kinematic one moves only where <see cref="MovePosition"/> and
/// <see cref="MoveRotation"/> send it, and ignores gravity and forces. Bodies do not collide.
/// </summary>
public sealed class Rigidbody : Component
{
    private static readonly List<Rigidbody> s_live = [];
    private static EngineLoop? s_liveLoop;

    private float _mass = 1f;
    private Vector3 _force, _velocityChange;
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
            _force = _velocityChange = Vector3.Zero;
            if (_targetPosition is { } p) Transform.Position = p;
            if (_targetRotation is { } r) Transform.Rotation = r;
            _targetPosition = null;
            _targetRotation = null;
            return;
        }
        Vector3 v = velocity + _velocityChange + (_force + (useGravity ? Physics.gravity : Vector3.Zero)) * dt;
        _force = _velocityChange = Vector3.Zero;
        if (drag > 0f) v *= MathF.Max(0f, 1f - drag * dt);
        Vector3 w = angularVelocity;
        if (angularDrag > 0f) w *= MathF.Max(0f, 1f - angularDrag * dt);
        velocity = v;
        angularVelocity = w;
        Vector3 at = _targetPosition ?? Transform.Position;
        Transform.Position = at + v * dt;
        Quaternion rot = _targetRotation ?? Transform.Rotation;
        float angle = w.Length() * dt;
        if (angle > 0f) rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * rot);
        if (angle > 0f || _targetRotation is not null) Transform.Rotation = rot;
        _targetPosition = null;
        _targetRotation = null;
    }
}
