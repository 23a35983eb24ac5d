using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// Turns its object toward the main camera after every update: its forward (+Z) then points
/// away from the camera, so a quad facing -Z shows its face. It either lies in the camera's view
/// plane or looks at the camera's position; with <see cref="FixedUp"/> it only turns about the
/// world's vertical axis. <see cref="SpinSpeed"/> turns it further about its forward axis.
/// </summary>
public sealed class Billboard : EffectBehaviour
{
    private float _spinStart;

    /// <summary>Look at the camera's position instead of lying in its view plane.</summary>
    public bool LookAtCamera { get; set; }

    /// <summary>Keep the world's up: turn about the vertical axis only.</summary>
    public bool FixedUp { get; set; }

    /// <summary>Degrees per second about the facing axis.</summary>
    public float SpinSpeed { get; set; }

    /// <summary>The camera faced; the main camera when none is set.</summary>
    public Camera? TargetCamera { get; set; }

    protected internal override void OnEnable() => _spinStart = Clock;

    protected internal override void LateUpdate() => Face();

    /// <summary>Turns the object now (false: no camera to face).</summary>
    public bool Face()
    {
        Camera? cam = TargetCamera.IsAlive() ? TargetCamera : Camera.Main;
        if (cam is null) return false;
        Transform eye = cam.Transform;
        Vector3 forward = LookAtCamera ? Transform.Position - eye.Position : eye.Forward;
        Vector3 up = FixedUp ? Vector3.UnitY : eye.Up;
        if (FixedUp) forward.Y = 0f;
        if (forward.LengthSquared() < 1e-12f) return false;
        Quaternion facing = Rotation.LookRotation(forward, up);
        if (SpinSpeed != 0f) facing *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SpinSpeed * (Clock - _spinStart) * Mathf.Deg2Rad);
        Transform.Rotation = facing;
        return true;
    }

    public override void OnUpdateEffectSpeed(float rate, bool runtime)
    {
        if (!(rate > 0f)) return;
        float now = Clock;
        _spinStart = now - (now - _spinStart) / rate;
        SpinSpeed *= rate;
    }
}
