using System.Numerics;
using Client.LuaBindings;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;

namespace Client.Tests;

/// <summary>An overlay canvas over 1280 x 720 with an event system, a mouse the test moves and bound Lua.</summary>
internal sealed class UIInputFixture : IDisposable
{
    public readonly EngineLoop Loop = new(new ManualClock());
    public readonly ManualInputSource Mouse = new();
    public readonly Canvas Root = null!;
    public readonly ScriptFixture Script = new();

    /// <param name="canvas">false: no canvas or event system (the test builds the UI manager's).</param>
    public UIInputFixture(bool canvas = true)
    {
        Screen.SetMetrics(1280, 720, 0);
        Loop.InputSource = Mouse;
        LuaBinder.Bind(Script.Lua);
        Script.Lua.DoString("calls = {} function rec(name) return function(a) calls[#calls + 1] = name end end");
        if (!canvas) return;
        var so = new SceneObject("Canvas");
        Root = so.AddComponent<Canvas>();
        so.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    public Lua.LuaState Lua => Script.Lua;

    /// <summary>A raycast-target image centred at the position (canvas pixels from the centre).</summary>
    public Image Target(string name, Vector2 size, Vector2 position = default, SceneObject? parent = null)
    {
        var so = new SceneObject(name);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.SetParent((parent ?? Root.SceneObject).Transform, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return so.AddComponent<Image>();
    }

    public void Frame(float dt = 1f / 60f) => Loop.Step(dt);

    public void Press(Vector2 at)
    {
        Mouse.MousePosition = at;
        Mouse.SetMouseButton(0, true);
        Frame();
    }

    public void Release(Vector2 at)
    {
        Mouse.MousePosition = at;
        Mouse.SetMouseButton(0, false);
        Frame();
    }

    public void Move(Vector2 to, float dt = 1f / 60f)
    {
        Mouse.MousePosition = to;
        Frame(dt);
    }

    /// <summary>The Lua calls so far, comma separated; cleared.</summary>
    public string LuaCalls()
    {
        object?[] r = Lua.DoString("local s = table.concat(calls, ',') calls = {} return s");
        return (string)r[0]!;
    }

    public void Dispose() => Script.Dispose();
}
