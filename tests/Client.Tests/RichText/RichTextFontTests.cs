using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Tests.UI;
using Engine.UI;
using UI;
using UILibText = Client.UI.Widgets.Text;

namespace Client.Tests.RichText;

/// <summary>Rich text drawn with real fonts on a canvas: where its glyphs land.</summary>
[Collection("Rich text statics")]
public sealed class RichTextFontTests
{
    private static (UIRichText Rich, Canvas Root) Make(Font font, float scale)
    {
        var root = new SceneObject("canvas");
        root.AddComponent<RectTransform>();
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.scaleFactor = scale;
        var go = new SceneObject("rich");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 0);
        go.Transform.SetParent(root.Transform, false);
        Client.UI.Widgets.VerticalLayoutGroup stack = go.AddComponent<Client.UI.Widgets.VerticalLayoutGroup>();
        stack.childControlWidth = stack.childControlHeight = stack.childForceExpandWidth = stack.childForceExpandHeight = false;
        UIRichText rich = go.AddComponent<UIRichText>();
        rich.defaultFont = font;
        return (rich, canvas);
    }

    private static void Push(UIRichText rich, string text, bool bold = false) =>
        rich.InsertElementText(Color.white, text, 20, bold, false, false, false, false, false, default, 1, default, 0, 0, default, default, null, null);

    /// <summary>The drawn glyph quads of the rich text's children, left to right, as (left, right) in the root's space.</summary>
    private static List<(float L, float R)> GlyphEdges(UIRichText rich, Canvas root)
    {
        Canvas.ForceUpdateCanvases();
        var edges = new List<(float, float)>();
        foreach (UILibText t in rich.SceneObject.GetComponentsInChildren<UILibText>())
        {
            Matrix4x4 toRoot = t.Transform.LocalToWorldMatrix * root.Transform.WorldToLocalMatrix;
            List<UIVertex> v = t.canvasRenderer.Vertices;
            // Quads of four, or (rewritten by the bold effect) triangles of six, the glyphs' layer first.
            int quads = t.text.Length, stride = v.Count == 4 * quads ? 4 : 6;
            for (int q = 0; q < quads; q++)
            {
                Vector3 tl = Vector3.Transform(v[stride * q].position, toRoot), br = Vector3.Transform(v[stride * q + 2].position, toRoot);
                if (br.X > tl.X) edges.Add((tl.X, br.X));
            }
        }
        edges.Sort();
        return edges;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    [InlineData(1.5f)]
    public void The_space_before_a_bold_run_keeps_its_width(float scale)
    {
        using var atlases = new FakeAtlases();
        Font latin = TestFonts.LatinFont();
        (UIRichText rich, Canvas root) = Make(latin, scale);
        Push(rich, "at the ");
        Push(rich, "north gate", bold: true);
        Push(rich, " and");
        rich.RendererData();

        List<(float L, float R)> glyphs = GlyphEdges(rich, root);
        Assert.Equal("atthenorthgateand".Length, glyphs.Count);
        // A letter is a block 100..500 of an advance 600, a space 300: from the end of one word to
        // the next 100 + 300 + 100 units, 10 at size 20.
        float beforeBold = glyphs[5].L - glyphs[4].R, afterBold = glyphs[14].L - glyphs[13].R;
        Assert.Equal(10f, beforeBold, 1.5f);
        Assert.Equal(10f, afterBold, 1.5f);
    }

    [Fact]
    public void Chinese_in_a_latin_default_font_is_measured_and_drawn_from_the_default_font()
    {
        using var atlases = new FakeAtlases();
        Font latin = TestFonts.LatinFont(), chinese = TestFonts.ChineseFont();
        using IDisposable _ = TestFonts.UseDefault(chinese);
        (UIRichText rich, Canvas root) = Make(latin, 1f);
        Push(rich, "ab登录");
        rich.RendererData();

        List<(float L, float R)> glyphs = GlyphEdges(rich, root);
        Assert.Equal(4, glyphs.Count);
        // The ideographs: 900 units wide, one every 1000 units (not the Latin box, 400 of 500).
        Assert.Equal(20f, glyphs[3].L - glyphs[2].L, 0.5f);
        Assert.Equal(18f, glyphs[3].R - glyphs[3].L, 1f);
        SceneObject child = rich.textCache[0].scenelet!;
        Assert.Equal(12 + 12 + 20 + 20, (int)((RectTransform)child.Transform).SizeDelta.X);
    }
}
