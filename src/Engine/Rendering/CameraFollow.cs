using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine;

/// <summary>Keeps its object (a camera) on an orbit position around a target, looking at a point above it; recomputed every late step.</summary>
public sealed class CameraFollow : Behaviour
{
    public Transform? role;
    /// <summary>Distance from the target, world units.</summary>
    public float initialDistance = 12f;
    /// <summary>Azimuth around the target, degrees.</summary>
    public float horizontalAngle = 240f;
    /// <summary>Elevation above the target's horizontal plane, degrees.</summary>
    public float initialAngle = 35f;
    /// <summary>Height above the target's position of the point looked at.</summary>
    public float initialHeight = 1.39f;
    /// <summary>The camera position last computed.</summary>
    public Vector3 mPosition;

    /// <summary>Places the camera at once; nothing without a target.</summary>
    public void UpdateCamera()
    {
        if (role is null || role.IsDestroyed) return;
        float d = initialDistance, e = initialAngle * 0.017453292f, a = horizontalAngle * 0.017453292f;
        var offset = new Vector3(d * MathF.Cos(e) * MathF.Cos(a), d * MathF.Sin(e), d * MathF.Cos(e) * MathF.Sin(a));
        Vector3 target = role.Position;
        mPosition = target + offset;
        Transform t = Transform;
        t.Position = mPosition;
        Vector3 look = target + new Vector3(0f, initialHeight, 0f) - mPosition;
        if (look.LengthSquared() > 1e-12f) t.Rotation = Rotation.LookRotation(look);
    }

    protected internal override void LateUpdate() => UpdateCamera();
}

/// <summary>A marker component for weapons that carry a melee trail; it has no fields or behaviour.</summary>
public sealed class MeleeWeaponTrail : Behaviour
{
}
