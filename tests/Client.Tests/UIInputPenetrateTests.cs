using System.Numerics;
using Engine.Core;
using Engine.UI;
using UI;

namespace Client.Tests;

/// <summary>The penetrating eventers passing real pointer events to what lies beneath.</summary>
public class UIInputPenetrateTests
{
    private static readonly Vector2 Centre = new(640, 360);

    public sealed class Recorder : Behaviour, IPointerClickHandler, ISubmitHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = [];
        public Action? OnClick;

        private void Add(string kind)
        {
            if (Log.Count == 0 || Log[^1] != Name + ":" + kind || kind != "drag") Log.Add(Name + ":" + kind);
        }

        public void OnPointerClick(PointerEventData e)
        {
            Add("click");
            OnClick?.Invoke();
        }

        public void OnSubmit(BaseEventData e) => Add("submit");
        public void OnPointerDown(PointerEventData e) => Add("down");
        public void OnPointerUp(PointerEventData e) => Add("up");
        public void OnBeginDrag(PointerEventData e) => Add("begin");
        public void OnDrag(PointerEventData e) => Add("drag");
        public void OnEndDrag(PointerEventData e) => Add("end");
    }

    private sealed class Scene
    {
        public readonly UIInputFixture F;
        public readonly List<string> Log = [];
        public readonly Dictionary<string, SceneObject> Objects = [];

        public Scene(UIInputFixture f, string layout)
        {
            F = f;
            // name[@x][<parent] in back-to-front order; a '*' name has no recorder.
            foreach (string item in layout.Split(' '))
            {
                string[] parts = item.Split('<');
                string[] np = parts[0].Split('@');
                string name = np[0].TrimStart('*');
                Vector2 pos = np.Length > 1 ? new Vector2(float.Parse(np[1], System.Globalization.CultureInfo.InvariantCulture), 0) : Vector2.Zero;
                SceneObject? parent = parts.Length > 1 ? Objects[parts[1]] : null;
                SceneObject so = f.Target(name, new Vector2(200, 200), pos, parent).SceneObject;
                if (!np[0].StartsWith('*')) so.AddComponent<Recorder>().Log = Log;
                Objects[name] = so;
            }
        }

        public T Add<T>(string name) where T : Component => Objects[name].AddComponent<T>();

        public string Take()
        {
            string s = string.Join(",", Log);
            Log.Clear();
            return s;
        }
    }

    public static TheoryData<string, string, string, string> Passes => new()
    {
        // eventer setup, layout (back to front), gesture, expected recipients
        { "Eventer once", "B A *top", "tap", "A:submit,A:click" },
        { "Eventer all", "B A *top", "tap", "A:submit,B:submit,A:click,B:click" },
        { "Eventer once", "B *img *top", "tap", "" },
        // Drags end at the eventer: the parent gets none (the release still clicks through).
        { "Eventer once", "*list *top<list", "drag", "list:submit,list:click" },
        { "Pointer once", "B A *top", "tap", "A:down,A:up,A:submit,A:click" },
        { "Click all", "B A *top", "tap", "A:click,B:click" },
        { "Click once cleared by A", "B A *top", "tap", "A:click,B:click" },
        // The eventer's own object lies beneath its front-most child: passed over, no recursion.
        { "Eventer all", "B A *top *face<top", "tap", "A:submit,B:submit,A:click,B:click" },
        // Nested eventers: the lower one's click makes its own submit; every click arrives once.
        { "Eventer all, lower all", "B A *lower *top", "tap", "A:submit,B:submit,A:submit,B:submit,A:click,B:click" },
        { "Eventer all, A destroys B", "B A *top", "tap", "A:submit,B:submit,A:click" },
        { "Drag once", "A@-150 B@150 *top@0", "drag across", "A:begin,A:drag,B:drag,B:end,A:end" },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void Events_pass_to_what_lies_beneath(string setup, string layout, string gesture, string expected)
    {
        using var f = new UIInputFixture();
        var s = new Scene(f, layout);
        bool once = setup.Contains("once", StringComparison.Ordinal);
        SceneObject top = s.Objects["top"];
        ((RectTransform)top.Transform).SizeDelta = new Vector2(800, 400);
        if (setup.StartsWith("Eventer", StringComparison.Ordinal)) s.Add<PenetrateEventer>("top").isPenetrateOnce = once;
        if (setup.StartsWith("Pointer", StringComparison.Ordinal)) s.Add<PenetratePointerEventer>("top").isPenetrateOnce = once;
        if (setup.StartsWith("Drag", StringComparison.Ordinal)) s.Add<PenetrateDragEventer>("top").isPenetrateOnce = once;
        if (setup.StartsWith("Click", StringComparison.Ordinal))
        {
            PenetrateClickEventer c = s.Add<PenetrateClickEventer>("top");
            c.PenetrateOneLayer = once;
            if (setup.EndsWith("cleared by A", StringComparison.Ordinal)) s.Objects["A"].GetComponent<Recorder>()!.OnClick = () => c.PenetrateOneLayer = false;
        }
        if (setup.Contains("lower all", StringComparison.Ordinal)) s.Add<PenetrateEventer>("lower").isPenetrateOnce = false;
        if (setup.Contains("A destroys B", StringComparison.Ordinal)) s.Objects["A"].GetComponent<Recorder>()!.OnClick = () => EngineObject.DestroyImmediate(s.Objects["B"]);
        if (s.Objects.TryGetValue("list", out SceneObject? list)) list.AddComponent<Recorder>().Log = s.Log;

        f.Frame();
        switch (gesture)
        {
            case "tap":
                f.Press(Centre);
                f.Release(Centre);
                break;
            case "drag":
                f.Press(Centre);
                for (int i = 1; i <= 3; i++) f.Move(Centre + new Vector2(20 * i, 0));
                f.Release(Centre + new Vector2(60, 0));
                break;
            case "drag across":
                f.Press(Centre - new Vector2(150, 0));
                for (int i = 1; i <= 6; i++) f.Move(Centre + new Vector2(-150 + 50 * i, 0));
                f.Release(Centre + new Vector2(150, 0));
                break;
        }
        Assert.Equal(expected, s.Take());
    }

    [Fact]
    public void Lua_reaches_the_flags_and_the_handlers()
    {
        using var f = new UIInputFixture();
        SceneObject top = f.Target("top", new Vector2(100, 100)).SceneObject;
        f.Lua.SetGlobal("top", top);
        f.Lua.DoString("""
            e = top:AddComponent(UI.PenetrateEventer.GetClassType())
            e.isPenetrateOnce = false
            e:OnDrag(nil)
            c = top:AddComponent(UI.PenetrateClickEventer.GetClassType())
            c.PenetrateOneLayer = false
            """);
        Assert.False(top.GetComponent<PenetrateEventer>()!.isPenetrateOnce);
        Assert.False(top.GetComponent<PenetrateClickEventer>()!.PenetrateOneLayer);
        EngineObject.DestroyImmediate(top.GetComponent<PenetrateEventer>());
        Assert.Contains("attempt to index isPenetrateOnce on a nil value", f.Script.PcallError("return e.isPenetrateOnce"));
    }

    [Theory]
    [InlineData("set", "60,True,False")]
    [InlineData("unset", "0,False,False")]
    [InlineData("cleared mid-drag", "20,True,False")]
    public void A_scroll_rect_eventer_drags_its_named_view_and_always_ends_what_it_began(string setup, string expected)
    {
        using var f = new UIInputFixture();
        // The view lies elsewhere on screen; the eventer's object takes the drag (begun after the first 20 px).
        Client.UI.Widgets.ScrollRect view = f.Target("view", new Vector2(200, 100), new Vector2(-400, 0)).SceneObject.AddComponent<Client.UI.Widgets.ScrollRect>();
        view.inertia = false;
        RectTransform content = f.Target("content", new Vector2(200, 500), parent: view.SceneObject).rectTransform;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        view.content = content;
        PenetrateScrollRectEventer e = f.Target("pad", new Vector2(200, 200)).SceneObject.AddComponent<PenetrateScrollRectEventer>();
        if (setup != "unset") e.scrollRect = view;
        f.Frame();
        float y0 = content.AnchoredPosition.Y;
        bool dragging = false;
        f.Press(Centre);
        for (int i = 1; i <= 4; i++)
        {
            f.Move(Centre + new Vector2(0, 20 * i));
            dragging |= view.IsDraging;
            if (setup == "cleared mid-drag" && i == 2) e.scrollRect = null;
        }
        f.Release(Centre + new Vector2(0, 80));
        Assert.Equal(expected, $"{System.Math.Round(content.AnchoredPosition.Y - y0)},{dragging},{view.IsDraging}");
    }
}
