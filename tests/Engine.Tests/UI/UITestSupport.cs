using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Math;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A loop with an overlay canvas over a 1280 x 720 screen and a mouse the test moves.</summary>
public abstract class UITest : EngineTest
{
    protected readonly ManualInputSource Mouse = new();
    protected readonly Canvas Root;

    protected UITest()
    {
        Engine.Runtime.Screen.SetMetrics(1280, 720, 0f);
        Loop.InputSource = Mouse;
        var canvasObject = new SceneObject("Canvas");
        Root = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    protected static T Add<T>(SceneObject parent, string name, Vector2 size, Vector2 position = default) where T : Component
    {
        var so = new SceneObject(name);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return so.AddComponent<T>();
    }

    protected void Frame(float dt = 1f / 60f) => Loop.Step(dt);

    protected void Press(Vector2 at)
    {
        Mouse.MousePosition = at;
        Mouse.SetMouseButton(0, true);
        Frame();
    }

    protected void Release(Vector2 at)
    {
        Mouse.MousePosition = at;
        Mouse.SetMouseButton(0, false);
        Frame();
    }

    protected void Move(Vector2 to)
    {
        Mouse.MousePosition = to;
        Frame();
    }
}
