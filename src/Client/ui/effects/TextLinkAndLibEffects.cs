using System.Numerics;
using System.Runtime.InteropServices;
using Client.UI.Pooling;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua;
using UIText = Client.UI.Widgets.Text;

namespace Client.UI.Effects;

/// <summary>The engine's outline, then the quads of glyphs that draw nothing (spaces, line feeds) removed.</summary>
[LuaBind(Module = "UILib")]
public class Outline : Engine.UI.Outline
{
    /// <summary>The filter runs enabled or not, and leaves the helper a plain triangle stream.</summary>
    public override void ModifyMesh(VertexHelper vh)
    {
        base.ModifyMesh(vh);
        List<UIVertex> list = PooledStream.Take(vh);
        Span<UIVertex> s = CollectionsMarshal.AsSpan(list);
        int groups = s.Length / 6, w = 0;
        for (int g = 0; g < groups; g++)
        {
            if (w != 6 * g) s.Slice(6 * g, 6).CopyTo(s.Slice(w, 6));
            float dx = s[w].position.X - s[w + 1].position.X, dy = s[w].position.Y - s[w + 1].position.Y;
            if (dx * dx + dy * dy > 0f) w += 6;
        }
        list.RemoveRange(w, list.Count - w);
        PooledStream.Put(vh, list);
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);
}

/// <summary>The engine's shadow under the library's name.</summary>
[LuaBind(Module = "UILib")]
public class Shadow : Engine.UI.Shadow;

/// <summary>The engine's position-to-second-UV effect under the library's name.</summary>
[LuaBind(Module = "UILib")]
public class PositionAsUV1 : Engine.UI.PositionAsUV1;

/// <summary>Underlines a text with a child text of underscores, "linkText", about as wide as the text.</summary>
[LuaBind(Module = "UILib", Base = typeof(Behaviour))]
public class TextLink : Behaviour
{
    [LuaIgnore] public const string LinkName = "linkText";

    /// <summary>Vertical place of the underline relative to the text, in local units.</summary>
    public float verticalOffset = -2.5f;

    private UIText? linkedText;

    protected override void Start()
    {
        linkedText = GetComponent<UIText>();
        if (linkedText is not null) CreateLink(linkedText);
    }

    public void CreateLink(UIText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // One underline per text: the old one goes first, so the copy below does not carry it either.
        for (int i = text.Transform.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = text.Transform.GetChild(i).SceneObject;
            if (child.Name == LinkName) DestroyImmediate(child);
        }
        SceneObject clone = Instantiation.Instantiate(text.SceneObject);
        clone.Name = LinkName;
        // At once: a clone's own link would start and underline itself.
        foreach (TextLink own in clone.GetComponents<TextLink>()) DestroyImmediate(own);
        clone.Transform.SetParent(text.Transform, false);
        if (clone.Transform is not RectTransform rt) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(0f, verticalOffset);
        UIText? line = clone.GetComponent<UIText>();
        if (line is null) return;
        line.text = "_";
        int n = UnderscoreCount(text.preferredWidth, line.preferredWidth);
        line.text = n >= 2 ? new string('_', n) : "_";
    }

    /// <summary>The text's width in underscores, halves to the even neighbour; at least one.</summary>
    internal static int UnderscoreCount(float textWidth, float underscoreWidth)
    {
        // No measurable underscore (no font) and absurd ratios give a short line, never a huge string.
        double ratio = underscoreWidth > 0f ? textWidth / underscoreWidth : 0d;
        int n = (int)System.Math.Clamp(System.Math.Round(ratio, MidpointRounding.ToEven), 0, 10000);
        return System.Math.Max(n, 1);
    }
}
