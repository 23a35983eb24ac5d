using System.Numerics;
using Client.Model;
using Engine.Core;
using Engine.Tweening;

namespace Client.Host;

/// <summary>Scene-object helpers for host code and scripts; a null object is accepted everywhere.</summary>
public partial class Util
{
    private const float SegmentPi = 3.1415927f;
    private const float NormalizeEpsilon = 0.00001f;
    private const int PathResolution = 10;

    /// <summary>
    /// The first of the object and its descendants (inactive ones included, depth first, the
    /// object itself first) whose name equals the text exactly; null when none does.
    /// </summary>
    public static SceneObject? GetChild(SceneObject? obj, string? name, bool flag = false)
    {
        _ = flag;
        if (obj is null || string.IsNullOrEmpty(name)) return null;
        return FindByName(obj.Transform, name);
    }

    private static SceneObject? FindByName(Transform t, string name)
    {
        SceneObject so = t.SceneObject;
        if (string.Equals(so.Name, name, StringComparison.Ordinal)) return so;
        int count = t.ChildCount;
        for (int i = 0; i < count; i++)
        {
            SceneObject? found = FindByName(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Sets the layer of the object and of every descendant, inactive ones included.</summary>
    public static void SetObjectAndChildrenLayer(SceneObject? obj, int layer) => SceneObjectUtil.SetLayerRecursively(obj, layer, 0);

    public static void GetPositionXYZ(SceneObject? obj, out float x, out float y, out float z)
    {
        Vector3 p = obj is null ? Vector3.Zero : obj.Transform.Position;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void GetLocalPositionXYZ(SceneObject? obj, out float x, out float y, out float z)
    {
        Vector3 p = obj is null ? Vector3.Zero : obj.Transform.LocalPosition;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    /// <summary>The world rotation; four zeros (not the identity) for a null object.</summary>
    public static void GetRotationXYZ(SceneObject? obj, out float x, out float y, out float z, out float w)
    {
        Quaternion q = obj is null ? default : obj.Transform.Rotation;
        (x, y, z, w) = (q.X, q.Y, q.Z, q.W);
    }

    public static void GetModelPositionXYZ(ModelObject? model, out float x, out float y, out float z)
    {
        Vector3 p = model is null ? Vector3.Zero : model.GetPosition();
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void SetPositionXYZ(SceneObject? obj, float x, float y, float z)
    {
        if (obj is not null) obj.Transform.Position = new Vector3(x, y, z);
    }

    public static void SetLocalPositionXYZ(SceneObject? obj, float x, float y, float z)
    {
        if (obj is not null) obj.Transform.LocalPosition = new Vector3(x, y, z);
    }

    /// <summary>
    /// The angle in degrees (0 to 180) between the segment's direction and the x axis; it does
    /// not tell up from down, and coinciding points give 90.
    /// </summary>
    public static float GetRotFromSeg(Vector2 first, Vector2 second)
    {
        Vector2 d = second - first;
        float length = d.Length();
        d = length > NormalizeEpsilon ? d / length : Vector2.Zero;
        float dot = Math.Clamp(Vector2.Dot(d, Vector2.UnitX), -1f, 1f);
        return MathF.Acos(dot) / SegmentPi * 180f;
    }

    /// <summary>
    /// Moves the transform along the points in 3D over the duration, with the path type and ease
    /// given as numbers (truncated), and calls the callback once when it arrives.
    /// </summary>
    public static void DoPath(Transform transform, Vector3[] path, float duration, int pathType, int ease, Action? onComplete)
    {
        // A bad ease is refused before the tween starts moving anything.
        if (!Enum.IsDefined((Ease)ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "No such ease.");
        PathTween tween = transform.DoPath(path, duration, (PathType)pathType, PathMode.Full3D, PathResolution, null);
        tween.SetEase((Ease)ease);
        tween.OnComplete(onComplete);
    }
}
