using System.Numerics;
using Client.Diagnostics;
using Client.UI.Framework;
using Client.UI.Pooling;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Lua;

/// <summary>
/// Holds a UI element over a 3D object: each frame the target's world position goes through the
/// world camera into the UI design plane (screen mode) or into the UI camera's world (world mode).
/// In screen mode a chosen child can be hidden by the target's distance from a shared centre and
/// grows back in when it reappears. A target gone longer than the grace time removes the element.
/// </summary>
[LuaBind]
public sealed class UIFollowTarget : Behaviour
{
    internal const string MissingTargetText = "Expected to have 'target' set to a valid transform";
    internal const float HiddenZ = -2001f;

    internal Transform? target;
    internal Camera? gameCamera;
    internal Camera? uiCamera;
    internal Transform? cachedTransform;
    internal float lostTargetTimeout;
    internal float lostTargetTime = -1f;
    internal bool updateSuspended;
    internal bool screenMode;
    internal int visibleRange;
    internal SceneObject? controlShowObject;
    internal float showScale = 1f;
    internal Vector3 currentPos;
    internal Vector3 lastPos;
    internal Vector3 showScaleVector = new(0f, 0f, 1f);
    // The screen and canvas scale the last placement was made for: a resized window places again.
    private Vector3 _placedFor;
    private Canvas? _canvas;

    internal static float hideMargin = 2f;
    internal static float showScaleSpeed = 0.1f;
    internal static Matrix4x4 worldToGameClip = Matrix4x4.Identity;
    internal static Matrix4x4 worldToUIWorld = Matrix4x4.Identity;
    internal static int matrixFrame = -1;
    internal static Vector4 visibleRangeCentre;

    // False for a frame whose first follower had no UI camera (or a singular one): world mode waits.
    private static bool s_uiWorldValid;

    /// <summary>Back to the shared defaults (tests).</summary>
    internal static void ResetShared()
    {
        hideMargin = 2f;
        showScaleSpeed = 0.1f;
        worldToGameClip = worldToUIWorld = Matrix4x4.Identity;
        matrixFrame = -1;
        visibleRangeCentre = Vector4.Zero;
        s_uiWorldValid = false;
    }

    public static void Create(Transform? element, Transform? target) => Create(element, target, false);

    public static void Create(Transform? element, Transform? target, bool screenMode) => Attach(element, target, screenMode);

    public static void Create(Transform? element, Transform? target, bool screenMode, int visibleRange)
    {
        if (Attach(element, target, screenMode) is { } follower) follower.visibleRange = visibleRange;
    }

    private static UIFollowTarget? Attach(Transform? element, Transform? target, bool screenMode)
    {
        if (!element.IsAlive() || !target.IsAlive()) return null;
        SceneObject obj = element!.SceneObject;
        UIFollowTarget follower = obj.GetComponent<UIFollowTarget>() ?? obj.AddComponent<UIFollowTarget>();
        follower.target = target;
        follower.screenMode = screenMode;
        // A new target is timed afresh should it go missing in turn.
        follower.lostTargetTime = -1f;
        return follower;
    }

    public void clearTarget() => target = null;

    public void SetVisible(bool flag) => updateSuspended = flag;

    public void SetControlShow(SceneObject? obj) => controlShowObject = obj;

    public void SetGameCamera(Camera? camera) => gameCamera = camera;

    public static void ChangeShowScaleSpeed(float speed, float margin)
    {
        if (speed > 0f) showScaleSpeed = speed;
        if (margin > 0f) hideMargin = margin;
    }

    protected override void Awake() => cachedTransform = Transform;

    protected override void Start()
    {
        if (target.IsAlive())
        {
            if (!gameCamera.IsAlive()) gameCamera = Camera.Main;
            if (!uiCamera.IsAlive()) uiCamera = UIManager.Instance.GetUICameraRoot()?.GetComponent<Camera>();
        }
        else
        {
            VuskLog.LogError(MissingTargetText, Name);
            Enabled = false;
        }
        Step();
    }

    // After the frame's updates, so targets moved this frame are followed at once.
    protected override void LateUpdate() => Step();

    /// <summary>One frame step.</summary>
    internal void Step()
    {
        if (updateSuspended) return;
        if (!target.IsAlive())
        {
            float now = UIRealTime.Now();
            if (lostTargetTime <= 0f) lostTargetTime = now;
            else if (now - lostTargetTime > lostTargetTimeout) Destroy(SceneObject);
            return;
        }
        if (!gameCamera.IsAlive())
        {
            gameCamera = Camera.Main;
            return;
        }
        int frame = Time.FrameCount;
        if (matrixFrame != frame)
        {
            matrixFrame = frame;
            // Row-vector form of projection x world-to-camera.
            worldToGameClip = gameCamera!.WorldToClipMatrix;
            Matrix4x4 clipToUIWorld = Matrix4x4.Identity;
            s_uiWorldValid = uiCamera.IsAlive() && Matrix4x4.Invert(uiCamera!.WorldToClipMatrix, out clipToUIWorld);
            worldToUIWorld = s_uiWorldValid ? worldToGameClip * clipToUIWorld : Matrix4x4.Identity;
        }
        Transform element = cachedTransform ?? Transform;
        Vector3 world = target!.Position;
        if (!screenMode)
        {
            if (!s_uiWorldValid) return;
            currentPos = MultiplyPoint(worldToUIWorld, world);
            if (Vector3.DistanceSquared(lastPos, currentPos) > 0.000001f)
            {
                element.Position = currentPos;
                lastPos = currentPos;
            }
            return;
        }
        if (visibleRange >= 1) visibleRangeCentre = new Vector4(world, visibleRange);
        if (controlShowObject.IsAlive() && !ApplyVisibleCube(controlShowObject!.Transform, world)) return;
        Vector3 p = MultiplyPoint(worldToGameClip, world);
        if ((Outside(p.X, 1f) || Outside(p.Y, 1f)) && (Outside(lastPos.X, 2f) || Outside(lastPos.Y, 2f))) return;
        float x = p.X, y = p.Y;
        if (Outside(p.Z, 1f)) x = y = -2f;
        if (!_canvas.IsAlive()) _canvas = element.GetComponentInParent<Canvas>()?.rootCanvas;
        float scale = _canvas.IsAlive() ? _canvas!.scaleFactor : 0f;
        var placedFor = new Vector3(Screen.Width, Screen.Height, scale);
        if (MathF.Abs(lastPos.X - x) <= 0.000001f && MathF.Abs(lastPos.Y - y) <= 0.000001f && placedFor == _placedFor) return;
        lastPos = new Vector3(x, y, 0f);
        _placedFor = placedFor;
        currentPos = DesignPlane(x, y, Screen.Width, Screen.Height, scale);
        element.LocalPosition = currentPos;
    }

    /// <summary>Grow-in and the visible cube; false when the step ends here.</summary>
    private bool ApplyVisibleCube(Transform shown, Vector3 world)
    {
        if (showScale < 1f && shown.LocalPosition.Z > -2000f)
        {
            // Never past full size: a speed that overshoots 1 would leave the object too large for good.
            showScale = MathF.Min(1f, showScale + showScaleSpeed);
            float s = showScale * showScale;
            showScaleVector = new Vector3(s, s, showScaleVector.Z);
            shown.LocalScale = showScaleVector;
        }
        float w = visibleRangeCentre.W;
        if (w <= 0.00001f) return true;
        float dx = MathF.Abs(world.X - visibleRangeCentre.X);
        float dy = MathF.Abs(world.Y - visibleRangeCentre.Y);
        float dz = MathF.Abs(world.Z - visibleRangeCentre.Z);
        float z = shown.LocalPosition.Z;
        if (dx <= w && dy <= w && dz <= w)
        {
            if (z < -2000f)
            {
                shown.LocalPosition = Vector3.Zero;
                showScale = 0.1f;
                shown.LocalScale = new Vector3(0.1f, 0.1f, showScaleVector.Z);
            }
            return true;
        }
        if (z <= -2000f) return false;
        float limit = w + hideMargin;
        if (dx > limit || dy > limit || dz > limit)
        {
            currentPos = new Vector3(0f, 0f, HiddenZ);
            shown.LocalPosition = currentPos;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Device coordinates to the UI design plane, keeping the design's shorter side. That plane is
    /// the canvas a design-size scale makes; where the canvas holds a larger scale (the least one
    /// that keeps texts readable on a small window) its plane is smaller by as much, and the point
    /// moves in with it (<paramref name="canvasScale"/>: the canvas's scale, 0 for none).
    /// </summary>
    internal static Vector3 DesignPlane(float x, float y, int width, int height, float canvasScale = 0f)
    {
        float w = width, h = height;
        bool narrow = h > 0f && w / h < UIConst.DesignAspect;
        Vector3 p = narrow
            ? new Vector3(x * UIConst.DesignWidth * 0.5f, y * (UIConst.DesignWidth / w * h) * 0.5f, 0f)
            : new Vector3(x * (UIConst.DesignHeight / h * w) * 0.5f, y * UIConst.DesignHeight * 0.5f, 0f);
        float design = narrow ? w / UIConst.DesignWidth : h / UIConst.DesignHeight;
        if (canvasScale > 0f && float.IsFinite(canvasScale) && design > 0f && canvasScale != design) p *= design / canvasScale;
        return p;
    }

    /// <summary>A point through a row-vector matrix, divided by w.</summary>
    internal static Vector3 MultiplyPoint(in Matrix4x4 m, Vector3 point)
    {
        Vector4 v = Vector4.Transform(new Vector4(point, 1f), m);
        float inv = v.W == 0f ? 0f : 1f / v.W;
        return new Vector3(v.X * inv, v.Y * inv, v.Z * inv);
    }

    private static bool Outside(float v, float limit) => v < -limit || v > limit;
}
