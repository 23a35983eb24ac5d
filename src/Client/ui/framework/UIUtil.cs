using System.Diagnostics;
using System.Numerics;
using Client.UI.Widgets;
using Engine.Core;
using Engine.Input;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Lua;
using TouchInput = Engine.Input.Input;
using Text = Client.UI.Widgets.Text;

namespace Client.UI.Framework;

/// <summary>
/// Stateless helpers over canvases, the event system and touch input for the scripts: coordinate
/// conversions, layers, raycast targets, synthetic clicks, text and layout sizes, pointer tests,
/// rectangle presets, touch queries, screen scale factors and passing events to objects beneath.
/// </summary>
[LuaBind(Module = "UI")]
public static class UIUtil
{
    /// <summary>(0.5, 0.5) unless the scripts set it: the centre the presets use.</summary>
    public static Vector2 HalfV2 = new(0.5f, 0.5f);

    public static void SetUILayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetUILayer(t.GetChild(i).SceneObject, layer);
    }

    public static Vector3 WorldPosToUIWorldPos(Camera camera, RectTransform rect, Vector3 worldPos)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector3 s = camera.WorldToScreenPoint(worldPos);
        return ScreenPosToUIWorldPos(camera, rect, new Vector3(s.X, s.Y, 0f));
    }

    public static Vector3 WorldPosToUILocalPos(Camera camera, RectTransform rect, Vector3 worldPos)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector3 s = camera.WorldToScreenPoint(worldPos);
        return ScreenPosToUILocalPos(camera, rect, new Vector3(s.X, s.Y, 0f));
    }

    public static Vector3 ScreenPosToUIWorldPos(Camera? camera, RectTransform rect, Vector3 screenPos)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(screenPos.X, screenPos.Y), camera, out Vector3 world) ? world : Vector3.Zero;
    }

    public static Vector3 ScreenPosToUILocalPos(Camera? camera, RectTransform rect, Vector3 screenPos)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screenPos.X, screenPos.Y), camera, out Vector2 local)
            ? new Vector3(local.X, local.Y, 0f)
            : Vector3.Zero;
    }

    /// <summary>The camera's screen-to-world conversion; z is the distance in front of the camera.</summary>
    public static Vector3 ScreenPosToWorldPos(Camera camera, Vector3 screenPos)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Ray ray = camera.ScreenPointToRay(new Vector2(screenPos.X, screenPos.Y));
        Vector3 forward = camera.Transform.Forward;
        float along = Vector3.Dot(ray.direction, forward);
        if (MathF.Abs(along) < 1e-12f) return ray.origin;
        // The point on the ray whose depth along the view is z.
        float start = Vector3.Dot(ray.origin - camera.Transform.Position, forward);
        return ray.GetPoint((screenPos.Z - start) / along);
    }

    public static void SetRaycastTarget(MaskableGraphic graphic, bool flag)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        graphic.raycastTarget = flag;
    }

    public static void ExecuteClickEvent(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ExecuteEvents.Execute(obj, new PointerEventData(EventSystem.current), ExecuteEvents.pointerClickHandler);
    }

    public static void ExecuteButtonClickEvent(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var data = new PointerEventData(EventSystem.current);
        ExecuteEvents.Execute(obj, data, ExecuteEvents.pointerClickHandler);
        ExecuteEvents.Execute(obj, data, ExecuteEvents.submitHandler);
    }

    public static float GetTextWidth(Text text) => text.preferredWidth;

    public static float GetTextHeight(Text text) => text.preferredHeight;

    public static Vector2 GetLayoutPreferredSize(RectTransform rect, Widgets.ContentSizeFitter fitter)
    {
        ArgumentNullException.ThrowIfNull(fitter);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        float w = fitter.horizontalFit == Engine.UI.ContentSizeFitter.FitMode.MinSize ? LayoutUtility.GetMinSize(rect, 0) : LayoutUtility.GetPreferredSize(rect, 0);
        float h = fitter.verticalFit == Engine.UI.ContentSizeFitter.FitMode.MinSize ? LayoutUtility.GetMinSize(rect, 1) : LayoutUtility.GetPreferredSize(rect, 1);
        return new Vector2(w, h);
    }

    public static void ForceRebuildLayoutImmediate(RectTransform rect) => LayoutRebuilder.ForceRebuildLayoutImmediate(rect);

    public static void ForceUpdateCanvases() => Canvas.ForceUpdateCanvases();

    public static SceneObject? GetTopMostUIObj()
    {
        List<RaycastResult> hits = GetPointerRaycastUI(TouchZero());
        return hits.Count == 0 ? null : hits[0].gameObject;
    }

    public static bool IsPointerInUI() => EventSystem.current?.IsPointerOverGameObject(0) ?? false;

    public static bool IsPointerRaycastNoUI() => GetPointerRaycastUI(TouchZero()).Count == 0;

    /// <summary>Every hit of the current event system at the point, front-most first.</summary>
    public static List<RaycastResult> GetPointerRaycastUI(Vector2 screenPos)
    {
        var results = new List<RaycastResult>();
        EventSystem? es = EventSystem.current;
        if (es is null) return results;
        es.RaycastAll(new PointerEventData(es) { position = screenPos }, results);
        return results;
    }

    public static bool RectangleContainsScreenPoint(Camera? camera, RectTransform rect, Vector3 screenPos) =>
        RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(screenPos.X, screenPos.Y), camera);

    public static void SetUIFullScreen(RectTransform rect)
    {
        rect.AnchoredPosition3D = Vector3.Zero;
        rect.LocalScale = Vector3.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = HalfV2;
    }

    public static void SetUIStandardScreen(RectTransform rect)
    {
        rect.AnchoredPosition3D = Vector3.Zero;
        rect.LocalScale = Vector3.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.SizeDelta = UIConst.DesignResolution;
        rect.AnchorMin = HalfV2;
        rect.AnchorMax = HalfV2;
        rect.Pivot = HalfV2;
    }

    public static Rect GetUISafeAreaAnchors() => new(0f, 0f, 0f, 0f);

    public static string GetStackTrace() => new StackTrace(1, true).ToString();

    public static int GetLastTouchIndex() => TouchInput.TouchCount - 1;

    /// <summary>Touch 0: the pointer, even with no button held.</summary>
    public static Vector3 GetTouchPosition()
    {
        Vector2 p = TouchZero();
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>The position of touch n; touch 0 is the pointer even with no button held, another missing touch is an error.</summary>
    public static Vector3 GetTouchPosition(int index)
    {
        if (index == 0) return GetTouchPosition();
        if (index < 0 || index >= TouchInput.TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There is no touch {index}: {TouchInput.TouchCount} touch the screen.");
        Vector2 p = TouchInput.GetTouch(index).position;
        return new Vector3(p.X, p.Y, 0f);
    }

    private static Vector2 TouchZero()
    {
        if (TouchInput.TouchCount > 0) return TouchInput.GetTouch(0).position;
        Vector3 m = TouchInput.MousePosition;
        return new Vector2(m.X, m.Y);
    }

    [ThreadStatic] private static List<SceneObject>? t_passing;

    /// <summary>
    /// Runs the handlers of one kind on the objects under the event's position other than the
    /// front-most one (only the first of them with <paramref name="onlyFirst"/>). Objects this
    /// pass chain already reached are skipped, so penetrating objects cannot recurse forever.
    /// </summary>
    [LuaIgnore]
    public static void PassEvent<T>(PointerEventData data, ExecuteEvents.EventFunction<T> function, bool onlyFirst) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(data);
        SceneObject? current = data.pointerCurrentRaycast.gameObject;
        var hits = new List<RaycastResult>();
        data.eventSystem?.RaycastAll(data, hits);
        bool outer = t_passing is null;
        List<SceneObject> reached = t_passing ??= [];
        if (current is not null && !reached.Contains(current)) reached.Add(current);
        try
        {
            foreach (RaycastResult hit in hits)
            {
                SceneObject? obj = hit.gameObject;
                if (!obj.IsAlive() || obj == current) continue;
                if (reached.Contains(obj!))
                {
                    if (onlyFirst) break;
                    continue;
                }
                reached.Add(obj!);
                ExecuteEvents.Execute(obj, data, function);
                if (onlyFirst) break;
            }
        }
        finally
        {
            if (outer) t_passing = null;
        }
    }

    /// <summary>1 on screens at least as wide as the design aspect, else aspect over design aspect.</summary>
    [LuaIgnore]
    public static float GetAdaptScale()
    {
        float aspect = (float)Screen.Width / Screen.Height;
        return aspect >= UIConst.DesignAspect ? 1f : aspect / UIConst.DesignAspect;
    }

    /// <summary>Height over 720 on wide screens, else width over 1280.</summary>
    [LuaIgnore]
    public static float GetScreenScale()
    {
        float aspect = (float)Screen.Width / Screen.Height;
        return aspect >= UIConst.DesignAspect ? Screen.Height / UIConst.DesignResolution.Y : Screen.Width / UIConst.DesignResolution.X;
    }
}
