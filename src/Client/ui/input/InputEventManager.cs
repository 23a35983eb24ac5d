using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Client.Scripting;
using Client.UI.Framework;
using Client.World;
using Engine.Core;
using Engine.Input;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Lua;
using UI;

namespace Client.UI.Input;

/// <summary>
/// Touches on the world to Lua: an invisible receiver in the lowest UI layer, beneath every other
/// UI, hands the pointer events no UI above took to the Lua hooks; Lua asks for terrain points
/// under the screen, the nearest free one, the acceleration; the back key asks the Android side
/// for its exit dialog.
/// </summary>
[LuaBind(Base = typeof(Singleton<InputEventManager>))]
public sealed class InputEventManager : Singleton<InputEventManager>
{
    private const string ReceiverName = "SceneEventDispatcher";
    private static readonly Vector2 ReceiverSize = new(1440f, 720f);
    private const float RayLength = 3000f;

    public LuaFunction? onClick;
    public LuaFunction? onPress;
    public LuaFunction? onRelease;
    public LuaFunction? onDrag;
    public LuaFunction? onDragStart;
    public LuaFunction? onDragEnd;
    public LuaFunction? onSlide;
    private bool mIsCanReach;

    private static SceneObject? sDispatcher;

    /// <summary>The singleton, with the receiver built and wired when there is none.</summary>
    public static new InputEventManager GetInstance()
    {
        if (!sDispatcher.IsAlive())
        {
            var dispatcher = new SceneObject(ReceiverName);
            sDispatcher = dispatcher;
            dispatcher.AddComponent<RectTransform>().SetParent(UIManager.Instance.GetUILayerParentNode(0)?.Transform, false);
            dispatcher.AddComponent<Client.UI.Widgets.EmptyGraphic>();
            FitReceiver(dispatcher);
            UIUtil.SetUILayer(dispatcher, LayerMask.NameToLayer("UILowest"));
            Instance.Init();
        }
        return Instance;
    }

    /// <summary>The receiver; null before the first <see cref="GetInstance()"/>.</summary>
    [LuaIgnore]
    public static SceneObject? Dispatcher => sDispatcher.IsAlive() ? sDispatcher : null;

    private void Init()
    {
        EventListener l = EventListener.Get(sDispatcher!);
        l.onClick = OnClick;
        l.onClickDown = OnPress;
        l.onClickUp = OnRelease;
        l.onBeginDrag = OnDragStart;
        l.onDrag = OnDrag;
        l.onEndDrag = OnDragEnd;
    }

    // Screens wider than the design size would leave the edges without a receiver: it covers its layer node too.
    private static void FitReceiver(SceneObject dispatcher)
    {
        var rect = (RectTransform)dispatcher.Transform;
        Vector2 size = ReceiverSize;
        if (rect.Parent is RectTransform parent)
        {
            Rect pr = parent.Rect;
            var p = new Vector2(pr.width, pr.height);
            size = new Vector2(MathF.Max(size.X, p.X), MathF.Max(size.Y, p.Y));
        }
        if (rect.SizeDelta != size) rect.SizeDelta = size;
    }

    private void OnClick(PointerEventData data)
    {
        if (onClick is { IsAlive: true } f) f.Invoke(data.position);
    }

    private void OnPress(PointerEventData data)
    {
        if (onPress is { IsAlive: true } f) f.Invoke(data.position);
    }

    private void OnRelease(PointerEventData data)
    {
        if (onRelease is { IsAlive: true } f) f.Invoke(data.position);
    }

    private void OnDragStart(PointerEventData data)
    {
        if (onDragStart is { IsAlive: true } f) f.Invoke(data.position, data);
    }

    private void OnDrag(PointerEventData data)
    {
        if (onDrag is { IsAlive: true } f) f.Invoke(data.position, Vector2.Zero, data);
    }

    private void OnDragEnd(PointerEventData data)
    {
        if (onDragEnd is { IsAlive: true } f) f.Invoke(data.position, data);
    }

    /// <summary>Per-frame step: the back key's release asks for the exit dialog; the receiver follows a resized canvas.</summary>
    [LuaIgnore]
    public void OnUpdate(float deltaTime)
    {
        _ = deltaTime;
        if (sDispatcher.IsAlive()) FitReceiver(sDispatcher!);
        if (Engine.Input.Input.GetKeyUp(KeyCode.Escape)) AndroidActivityCall.CallVoid("exitDialog");
    }

    /// <summary>The terrain point under the screen point, or zero; notes whether it hit.</summary>
    public Vector3 GetHitTerrianPos(Vector3 screenPos)
    {
        Camera? cam = Camera.Main;
        if (cam is null) return Vector3.Zero;
        if (CastTerrain(cam, screenPos, out RaycastHit hit))
        {
            mIsCanReach = true;
            return hit.point;
        }
        mIsCanReach = false;
        return Vector3.Zero;
    }

    /// <summary>
    /// Samples from the touched point toward the screen position of the world point, one
    /// twentieth of the way per step (201 steps, going on past it), and returns the first terrain
    /// point whose map cell is free; zero when none is.
    /// </summary>
    public Vector3 GetNearnestAvailablePos(Vector3 worldPos, Vector3 screenPos)
    {
        mIsCanReach = false;
        try
        {
            Camera cam = Camera.Main ?? throw new InvalidOperationException("no main camera");
            Vector3 q = cam.WorldToScreenPoint(worldPos);
            var step = new Vector3((screenPos.X - q.X) * 0.05f, (screenPos.Y - q.Y) * 0.05f, 0f);
            Vector3 p = screenPos;
            MapInstance map = MapInstance.Instance;
            for (int k = 1; k <= 201; k++)
            {
                p -= step;
                if (CastTerrain(cam, p, out RaycastHit hit) && !map.IsBlock((int)hit.point.X, -(int)hit.point.Z, false)) return hit.point;
            }
            return Vector3.Zero;
        }
        catch (Exception ex)
        {
            VuskLog.Log("GetHitTerrianPos outside error : {0}", ex.Message);
            return Vector3.Zero;
        }
    }

    private static bool CastTerrain(Camera cam, Vector3 screenPos, out RaycastHit hit)
    {
        Ray ray = cam.ScreenPointToRay(new Vector2(screenPos.X, screenPos.Y));
        return Physics.Raycast(ray, out hit, RayLength, 1 << LayerMask.NameToLayer("Terrain"));
    }

    public bool IsCanReach() => mIsCanReach;

    public Vector3 GetAcceleration() => Engine.Input.Input.acceleration;

    /// <summary>Debug dump: the Lua globals, then the host objects Lua holds, counted by type.</summary>
    [LuaIgnore]
    public void PrintObjectsTypeCount()
    {
        LuaScriptMgr.Instance.CallLuaFunction("PrintLuaGloabTable");
        ObjectTranslator? translator = LuaScriptMgr.Instance.Lua?.Translator;
        if (translator is null) return;
        TranslatorObjectPool pool = translator.Pool;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var order = new List<string>();
        for (int i = 0; i <= pool.Count; i++)
        {
            object? o = pool.GetAt(i);
            if (o is null) continue;
            string name = o.GetType().FullName ?? o.GetType().Name;
            if (counts.TryGetValue(name, out int n)) counts[name] = n + 1;
            else
            {
                counts[name] = 1;
                order.Add(name);
            }
        }
        VuskLog.Log("Null object cnt  {0}", translator.CountNullObjects());
        VuskLog.Log("PrintountObjectsTypeCount_begin");
        VuskLog.Log("obj count :  {0}", pool.Count);
        foreach (string name in order) VuskLog.Log("objectsTypeCount {0} : {1}", name, counts[name]);
        VuskLog.Log("PrintountObjectsTypeCount_end");
    }
}
