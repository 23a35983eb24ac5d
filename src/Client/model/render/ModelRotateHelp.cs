using Engine.Core;
using Engine.Math;
using Lua;

/// <summary>A turntable: spins its object about its own up axis by a fixed angle every frame, whatever the frame time.</summary>
[LuaBind]
public sealed class ModelRotateHelp : Behaviour
{
    /// <summary>Degrees turned per frame (not per second).</summary>
    public float mRotateSpeed = 2f;

    public bool mSwitch = true;

    public void SetRotateSpeed(float speed) => mRotateSpeed = speed;

    public void EnableRotate(bool enable) => mSwitch = enable;

    protected override void Update()
    {
        if (!mSwitch) return;
        Transform t = Transform;
        t.LocalRotation *= Rotation.Euler(0f, mRotateSpeed, 0f);
    }
}

/// <summary>Turns its object while the pointer drags over the object's collider.</summary>
[LuaBind]
public sealed class ModelDragRotate : Behaviour
{
    /// <summary>Degrees per unit of pointer axis movement.</summary>
    public float rotationSpeed = 3f;

    /// <summary>Vertical drags also tilt the object.</summary>
    public bool isRotateYAxis;

    protected override void OnMouseDrag()
    {
        Transform t = Transform;
        float x = Engine.Input.Input.GetAxis("Mouse X");
        t.LocalRotation *= Rotation.AngleAxis(x * rotationSpeed, -System.Numerics.Vector3.UnitY);
        if (!isRotateYAxis) return;
        float y = Engine.Input.Input.GetAxis("Mouse Y");
        t.LocalRotation *= Rotation.AngleAxis(y * rotationSpeed, System.Numerics.Vector3.UnitX);
    }
}
