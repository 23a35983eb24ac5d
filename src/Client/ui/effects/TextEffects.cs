using Client.UI.Pooling;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Lua;
using UIText = Client.UI.Widgets.Text;

namespace Client.UI.Effects;

/// <summary>The triangle-stream indices of one text line: six per character, line feed included.</summary>
public readonly struct LineVertexRange(int startVertexIndex, int length)
{
    public readonly int startVertexIndex = startVertexIndex;
    public readonly int vertexCount = 6 * length;
    public readonly int endVertexIndex = startVertexIndex + 6 * length - 1;

    public int GetStartVertexIndex() => startVertexIndex;

    public int GetEndVertexIndex() => endVertexIndex;
}

/// <summary>Line ranges, letter spacing and the two-colour glyph gradient over text triangle streams.</summary>
internal static class TextStream
{
    /// <summary>
    /// Moves glyph k of every line right by k times the space. Lines come from the text's line
    /// feeds, counted in UTF-16 units (tags included); every line but the last carries the quad
    /// of its line feed. Moved vertices are also written into the helper's four-vertex quads
    /// when <paramref name="quads"/> is given.
    /// </summary>
    public static void ApplySpacing(string text, Span<UIVertex> stream, float space, Span<UIVertex> quads, bool writeQuads)
    {
        int start = 0, lineStart = 0;
        // Scanned, not split: no range list is made per rebuild.
        while (true)
        {
            int feed = text.IndexOf('\n', lineStart);
            bool last = feed < 0;
            int length = (last ? text.Length : feed) - lineStart;
            var range = new LineVertexRange(start, last && lineStart > 0 ? length : length + 1);
            Space(range, stream, space, quads, writeQuads);
            if (last) return;
            start = range.endVertexIndex + 1;
            lineStart = feed + 1;
            if (start >= stream.Length) return;
        }
    }

    private static void Space(LineVertexRange range, Span<UIVertex> stream, float space, Span<UIVertex> quads, bool writeQuads)
    {
        int from = System.Math.Max(range.startVertexIndex + 6, 0), to = System.Math.Min(range.endVertexIndex, stream.Length - 1);
        for (int k = from; k <= to; k++)
        {
            stream[k].position.X += space * ((k - range.startVertexIndex) / 6);
            if (!writeQuads) continue;
            int corner = k % 6;
            if (corner == 3 || corner == 5) continue;
            int at = 4 * (k / 6) + (corner == 4 ? 3 : corner);
            if (at < quads.Length) quads[at] = stream[k];
        }
    }

    /// <summary>Top edge of every whole glyph group (q0, q1, q0) in one colour, bottom edge in the other; a trailing partial group stays.</summary>
    public static void ApplyGradient(Span<UIVertex> stream, Color top, Color bottom)
    {
        Color32 t = top, b = bottom;
        for (int q = 0; q + 6 <= stream.Length; q += 6)
        {
            stream[q].color = t;
            stream[q + 1].color = t;
            stream[q + 2].color = b;
            stream[q + 3].color = b;
            stream[q + 4].color = b;
            stream[q + 5].color = t;
        }
    }
}

/// <summary>A vertical two-colour gradient on every glyph of a text.</summary>
[LuaBind(Module = "UILib")]
public class TextColorGradientEffect : PooledMeshEffect
{
    public Color topColor = new(1f, 0f, 0f, 1f);
    public Color bottomColor = new(0f, 0f, 1f, 1f);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!CanRun(vh)) return;
        List<UIVertex> stream = PooledStream.Take(vh);
        TextStream.ApplyGradient(CollectionsMarshal.AsSpan(stream), topColor, bottomColor);
        PooledStream.Put(vh, stream);
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);
}

/// <summary>Letter spacing line by line: glyph k of a line moves right by k times the space.</summary>
[LuaBind(Module = "UILib")]
public class TextSpaceEffect : TextMeshEffect
{
    public float textSpace = 1f;

    /// <summary>Edits the helper's quads in place; its triangles stay as they are.</summary>
    public override void ModifyMesh(VertexHelper vh)
    {
        // Without a text there are no lines to space.
        if (!CanRun(vh) || !textComponent.IsAlive()) return;
        List<UIVertex> stream = ListPool<UIVertex>.Get();
        vh.GetUIVertexStream(stream);
        TextStream.ApplySpacing(textComponent!.text, CollectionsMarshal.AsSpan(stream), textSpace, vh.GetVertexSpan(), true);
        ListPool<UIVertex>.Release(stream);
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);
}

/// <summary>Letter spacing as <see cref="TextSpaceEffect"/>, then the glyph gradient.</summary>
[LuaBind(Module = "UILib")]
public class TextSpaceColorGradientEffect : TextMeshEffect
{
    public float textSpace = 1f;
    public Color topColor = new(1f, 0f, 0f, 1f);
    public Color bottomColor = new(0f, 0f, 1f, 1f);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!CanRun(vh) || !textComponent.IsAlive()) return;
        List<UIVertex> stream = PooledStream.Take(vh);
        Span<UIVertex> s = CollectionsMarshal.AsSpan(stream);
        // The helper is refilled from the stream below, so its quads need no write-back.
        TextStream.ApplySpacing(textComponent!.text, s, textSpace, default, false);
        TextStream.ApplyGradient(s, topColor, bottomColor);
        PooledStream.Put(vh, stream);
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);
}

/// <summary>Thickens a text by drawing every glyph again underneath in the text colour.</summary>
[LuaBind(Module = "UILib")]
public class TextBoldEffect : BaseMeshEffect
{
    /// <summary>Factor on the alpha of the added under-layers.</summary>
    public float Alpha = 1f;

    /// <summary>Number of doubling passes.</summary>
    public int Strength = 1;

    private UIText? cachedText;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        List<UIVertex> stream = PooledStream.Take(vh);
        for (int pass = 0; pass < Strength; pass++)
        {
            if (!cachedText.IsAlive()) cachedText = GetComponent<UIText>();
            Color32 layer = cachedText.IsAlive() ? (Color32)cachedText!.color : new Color32(0, 0, 0, 255);
            int c = stream.Count;
            int room = RoomFor(c, c);
            if (room == 0) break;
            VertexHelper.SetStreamCount(ref stream, c + room);
            Span<UIVertex> s = CollectionsMarshal.AsSpan(stream);
            s[..room].CopyTo(s[c..]);
            for (int i = 0; i < room; i++)
            {
                // Clamped: an alpha factor above 1 must not wrap round to a faint layer.
                int a = (int)(Alpha * (layer.a * s[i].color.a / 255));
                s[i].color = new Color32(layer.r, layer.g, layer.b, (byte)System.Math.Clamp(a, 0, 255));
            }
        }
        PooledStream.Put(vh, stream);
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);
}
