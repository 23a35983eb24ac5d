using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;

namespace Client.Tests;

/// <summary>A loop with an overlay canvas over 1280 x 720, an event system and a mouse the test drives.</summary>
public abstract class WidgetFixture : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly EngineLoop Loop;
    protected readonly ManualInputSource Mouse = new();
    protected readonly Canvas Root;

    protected WidgetFixture()
    {
        Loop = new EngineLoop(Clock);
        Screen.SetMetrics(1280, 720, 0);
        Loop.InputSource = Mouse;
        var so = new SceneObject("Canvas");
        Root = so.AddComponent<Canvas>();
        so.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    protected T Add<T>(string name, Vector2 size, SceneObject? parent = null, Vector2 position = default) where T : Component
    {
        var so = new SceneObject(name);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.SetParent((parent ?? Root.SceneObject).Transform, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return so.AddComponent<T>();
    }

    protected void Frame(float dt = 1f / 60f) => Loop.Step(dt);

    /// <summary>Screen point of a canvas point (the overlay canvas puts its origin at the screen centre).</summary>
    protected static Vector2 Screen_(float x, float y) => new(640 + x, 360 + y);

    protected void Press(Vector2 at) { Mouse.MousePosition = at; Mouse.SetMouseButton(0, true); Frame(); }

    protected void Release(Vector2 at) { Mouse.MousePosition = at; Mouse.SetMouseButton(0, false); Frame(); }

    protected void Move(Vector2 to, float dt = 1f / 60f) { Mouse.MousePosition = to; Frame(dt); }
}
