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

    [ThreadStatic] private static List<(SceneObject, Type)>? t_reached;
    [ThreadStatic] private static int t_passDepth;
    [ThreadStatic] private static Stack<List<RaycastResult>>? t_hitLists;

    /// <summary>
    /// Runs the handlers of one kind on the objects under the event's position other than the
    /// front-most one (only the first of them with <paramref name="onlyFirst"/>). Objects this
    /// chain of nested passes already reached with the kind are passed over, so penetrating
    /// objects cannot recurse forever.
    /// </summary>
    [LuaIgnore]
    public static void PassEvent<T>(PointerEventData data, ExecuteEvents.EventFunction<T> function, bool onlyFirst) where T : class, IEventSystemHandler =>
        PassEvent(data, function, onlyFirst, null);

    /// <summary>The pass of a penetrating component: its own object counts as reached too.</summary>
    [LuaIgnore]
    public static void PassEvent<T>(PointerEventData data, ExecuteEvents.EventFunction<T> function, bool onlyFirst, SceneObject? passer) where T : class, IEventSystemHandler =>
        Pass(data, function, onlyFirst ? s_stopAlways : null, passer);

    /// <summary>A pass whose stop test is read again after each delivery.</summary>
    [LuaIgnore]
    public static void PassEvent<T>(PointerEventData data, ExecuteEvents.EventFunction<T> function, Func<bool> stopAfterDelivery, SceneObject? passer) where T : class, IEventSystemHandler =>
        Pass(data, function, stopAfterDelivery ?? throw new ArgumentNullException(nameof(stopAfterDelivery)), passer);

    private static readonly Func<bool> s_stopAlways = static () => true;

    private static void Pass<T>(PointerEventData data, ExecuteEvents.EventFunction<T> function, Func<bool>? stop, SceneObject? passer) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(data);
        SceneObject? current = data.pointerCurrentRaycast.gameObject;
        Stack<List<RaycastResult>> pool = t_hitLists ??= new Stack<List<RaycastResult>>();
        List<RaycastResult> hits = pool.Count > 0 ? pool.Pop() : new List<RaycastResult>();
        List<(SceneObject, Type)> reached = t_reached ??= [];
        Type kind = typeof(T);
        t_passDepth++;
        try
        {
            data.eventSystem?.RaycastAll(data, hits);
            if (current is not null && !reached.Contains((current, kind))) reached.Add((current, kind));
            if (passer is not null && !reached.Contains((passer, kind))) reached.Add((passer, kind));
            foreach (RaycastResult hit in hits)
            {
                SceneObject? obj = hit.gameObject;
                if (!obj.IsAlive() || obj == current || reached.Contains((obj!, kind))) continue;
                reached.Add((obj!, kind));
                ExecuteEvents.Execute(obj, data, function);
                if (stop is not null && stop()) break;
            }
        }
        finally
        {
            hits.Clear();
            pool.Push(hits);
            // The chain's guard ends with its outermost pass.
            if (--t_passDepth == 0) reached.Clear();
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
