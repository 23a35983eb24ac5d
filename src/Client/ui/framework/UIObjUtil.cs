using System.Numerics;
using Engine.Core;
using Engine.UI;
using Lua;

namespace Client.UI.Framework;

/// <summary>One-call setters and finders on a scene object.</summary>
[LuaBind]
public static class UIObjUtil
{
    public static void SetName(SceneObject obj, string name) => TfOps.SetName(obj.Transform, name);
    public static void SetActive(SceneObject obj, bool flag) => TfOps.SetActive(obj.Transform, flag);

    /// <summary>The child at the path, or nil.</summary>
    public static SceneObject? FindObject(SceneObject obj, string path) => obj.Transform.Find(path)?.SceneObject;

    public static void SetParent(SceneObject obj, SceneObject parent) => TfOps.SetParent(obj.Transform, parent);
    public static void SetPos(SceneObject obj, float x, float y) => obj.Transform.Position = new Vector3(x, y, 0f);
    public static void SetPosV3(SceneObject obj, float x, float y, float z) => obj.Transform.Position = new Vector3(x, y, z);
    public static void SetLocalPos(SceneObject obj, float x, float y) => obj.Transform.LocalPosition = new Vector3(x, y, 0f);
    public static void SetLocalPosV3(SceneObject obj, float x, float y, float z) => obj.Transform.LocalPosition = new Vector3(x, y, z);
    public static void SetRotation(SceneObject obj, float x, float y, float z) => obj.Transform.LocalEulerAngles = new Vector3(x, y, z);
    public static void SetScale(SceneObject obj, float x, float y, float z) => obj.Transform.LocalScale = new Vector3(x, y, z);

    /// <summary>Destroyed at the end of this frame's update; usable until then.</summary>
    public static void Destroy(SceneObject obj) => EngineObject.Destroy(obj ?? throw new ArgumentNullException(nameof(obj)));

    public static void DestroyComponent(Component component) => EngineObject.Destroy(component ?? throw new ArgumentNullException(nameof(component)));

    public static void DestroyComponentImmediate(Component component) => EngineObject.DestroyImmediate(component ?? throw new ArgumentNullException(nameof(component)));
}

/// <summary>One-call setters and finders on a transform.</summary>
[LuaBind]
public static class UITfUtil
{
    public static void SetName(Transform t, string name) => TfOps.SetName(t, name);
    public static void SetActive(Transform t, bool flag) => TfOps.SetActive(t, flag);
    public static SceneObject FindObject(Transform t, string path) => TfOps.FindOrFail(t, path);
    public static void SetParent(Transform t, SceneObject parent) => TfOps.SetParent(t, parent);
    public static void SetPos(Transform t, float x, float y) => t.Position = new Vector3(x, y, 0f);
    public static void SetPosV3(Transform t, float x, float y, float z) => t.Position = new Vector3(x, y, z);
    public static void SetLocalPos(Transform t, float x, float y) => t.LocalPosition = new Vector3(x, y, 0f);
    public static void SetLocalPosV3(Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);
    public static void SetRotation(Transform t, float x, float y, float z) => t.LocalEulerAngles = new Vector3(x, y, z);
    public static void SetScale(Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);
}

/// <summary>One-call setters and finders on a rectangle transform, with its own fields and two presets.</summary>
[LuaBind]
public static class UIRtfUtil
{
    public static void SetName(RectTransform t, string name) => TfOps.SetName(t, name);
    public static void SetActive(RectTransform t, bool flag) => TfOps.SetActive(t, flag);
    public static SceneObject FindObject(RectTransform t, string path) => TfOps.FindOrFail(t, path);
    public static void SetParent(RectTransform t, SceneObject parent) => TfOps.SetParent(t, parent);
    public static void SetPos(RectTransform t, float x, float y) => t.Position = new Vector3(x, y, 0f);
    public static void SetPosV3(RectTransform t, float x, float y, float z) => t.Position = new Vector3(x, y, z);
    public static void SetLocalPos(RectTransform t, float x, float y) => t.LocalPosition = new Vector3(x, y, 0f);
    public static void SetLocalPosV3(RectTransform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);
    public static void SetRotation(RectTransform t, float x, float y, float z) => t.LocalEulerAngles = new Vector3(x, y, z);
    public static void SetScale(RectTransform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);

    public static void SetOffsetMax(RectTransform t, float x, float y) => t.OffsetMax = new Vector2(x, y);
    public static void SetOffsetMin(RectTransform t, float x, float y) => t.OffsetMin = new Vector2(x, y);
    public static void SetSizeDelta(RectTransform t, float x, float y) => t.SizeDelta = new Vector2(x, y);
    public static void SetAnchoredPosition(RectTransform t, float x, float y) => t.AnchoredPosition = new Vector2(x, y);
    public static void SetAnchoredPosition3D(RectTransform t, float x, float y, float z) => t.AnchoredPosition3D = new Vector3(x, y, z);
    public static void SetAnchorMax(RectTransform t, float x, float y) => t.AnchorMax = new Vector2(x, y);
    public static void SetAnchorMin(RectTransform t, float x, float y) => t.AnchorMin = new Vector2(x, y);

    /// <summary>Anchors to the left (0) or right (1) edge at the inset, keeping the current width.</summary>
    public static void SetHorizontalAnchors(RectTransform t, int edge, float inset) =>
        t.SetInsetAndSizeFromParentEdge((RectTransform.Edge)EdgeOf(edge), inset, t.SizeDelta.X);

    /// <summary>Anchors to the top (2) or bottom (3) edge at the inset, keeping the current height.</summary>
    public static void SetVerticalAnchors(RectTransform t, int edge, float inset) =>
        t.SetInsetAndSizeFromParentEdge((RectTransform.Edge)EdgeOf(edge), inset, t.SizeDelta.Y);

    public static void SetCenterAnchors(RectTransform t)
    {
        t.AnchoredPosition3D = Vector3.Zero;
        t.OffsetMin = Vector2.Zero;
        t.OffsetMax = Vector2.Zero;
        t.AnchorMin = UIUtil.HalfV2;
        t.AnchorMax = UIUtil.HalfV2;
    }

    public static void SetFullScreenAnchors(RectTransform t)
    {
        t.AnchoredPosition3D = Vector3.Zero;
        t.SizeDelta = Vector2.Zero;
        t.OffsetMin = Vector2.Zero;
        t.OffsetMax = Vector2.Zero;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.One;
    }

    public static void SetHorizontalPivot(RectTransform t, float width) => t.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);

    public static void SetVerticalPivot(RectTransform t, float height) => t.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);

    private static int EdgeOf(int edge) => edge is >= 0 and <= 3 ? edge : throw new ArgumentOutOfRangeException(nameof(edge), edge, "An edge is 0 left, 1 right, 2 top or 3 bottom.");
}

/// <summary>What the three tables share.</summary>
internal static class TfOps
{
    public static void SetName(Transform t, string name)
    {
        SceneObject so = t.SceneObject;
        if (!string.Equals(so.Name, name, StringComparison.Ordinal)) so.Name = name;
    }

    public static void SetActive(Transform t, bool flag)
    {
        SceneObject so = t.SceneObject;
        if (so.ActiveSelf != flag) so.SetActive(flag);
    }

    public static SceneObject FindOrFail(Transform t, string path) =>
        t.Find(path)?.SceneObject ?? throw new InvalidOperationException($"'{t.Name}' has no child at '{path}'.");

    public static void SetParent(Transform t, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        t.SetParent(parent.Transform, false);
    }
}
