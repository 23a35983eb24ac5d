using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Engine.UI;
using UI;
using static UI.UIRichText;

namespace Client.Tests.RichText;

/// <summary>Every glyph (CJK too) 10 wide at size 20, lines 20 high; draws nothing.</summary>
internal sealed class TenWideFont : IFontSource
{
    public string Name => "ten";
    public GlyphAtlas Atlas { get; } = new(64, 64);
    public bool HasGlyph(int codepoint) => true;
    public FontMetrics GetMetrics(int pixelSize) => new(0.8f * pixelSize, -0.2f * pixelSize, 0f);
    public Glyph GetGlyph(int codepoint, int pixelSize) => new(0, 0, 0, 0, 0, 0, pixelSize / 2f);
    public float GetKerning(int left, int right, int pixelSize) => 0f;
}

public class RichTextLayoutTests
{
    private static List<RichRenderItem> Units(string text) =>
        [.. text.Select(c => c == '|'
            ? new RichRenderItem { type = RichElementType.Newline, isNewline = true }
            : new RichRenderItem { type = RichElementType.Text, txt = c.ToString(), width = 10, height = 20 })];

    /// <summary>Each record as line:x.</summary>
    private static string Layout(string text, float width = 100)
    {
        List<RichRenderItem> items = Units(text);
        BreakLines(items, width, 24);
        return string.Join(" ", items.Select(r => $"{(int)-r.position.Y}:{(int)r.position.X}"));
    }

    [Theory]
    // eleven letters: the tenth ends at exactly 100 and fits
    [InlineData("aaaaaaaaaaa", "1:0 1:10 1:20 1:30 1:40 1:50 1:60 1:70 1:80 1:90 2:0")]
    // the second word moves whole after the space
    [InlineData("aaaaa aaaaa", "1:0 1:10 1:20 1:30 1:40 1:50 2:0 2:10 2:20 2:30 2:40")]
    // the space is 8 back: beyond the look-back, nothing breakable, so the letter wraps alone
    [InlineData("a aaaaaaaaaa", "1:0 1:10 1:20 1:30 1:40 1:50 1:60 1:70 1:80 1:90 2:0 2:10")]
    // Chinese wraps alone; the Latin word after it moves whole after the last Chinese unit
    [InlineData("中文中文中文中文中文中", "1:0 1:10 1:20 1:30 1:40 1:50 1:60 1:70 1:80 1:90 2:0")]
    [InlineData("中文中文中文中文ab", "1:0 1:10 1:20 1:30 1:40 1:50 1:60 1:70 1:80 1:90")]
    [InlineData("中文中文中文中文abc", "1:0 1:10 1:20 1:30 1:40 1:50 1:60 1:70 2:0 2:10 2:20")]
    // a space at index 0 is no break point
    [InlineData(" aaaaaaaaaa", "1:0 1:10 1:20 1:30 1:40 1:50 1:60 1:70 1:80 1:90 2:0")]
    // two forced breaks: each starts a line holding itself
    [InlineData("a||b", "1:0 2:0 3:0 3:0")]
    // a line feed inside the text is only a break point
    [InlineData("aaaa\naaaaaaa", "1:0 1:10 1:20 1:30 1:40 2:0 2:10 2:20 2:30 2:40 2:50 2:60")]
    public void Lines_break_at_width_100(string text, string expected) => Assert.Equal(expected, Layout(text));

    [Fact]
    public void A_first_record_wider_than_the_line_leaves_no_empty_line()
    {
        List<RichRenderItem> items = [new RichRenderItem { type = RichElementType.Image, width = 150, height = 30 }, .. Units("ab")];
        BreakLines(items, 100, 0);
        List<List<RichRenderItem>> lines = MergeRuns(items);
        Assert.Equal(2, lines.Count);
        Assert.Equal([RichElementType.Image], lines[0].Select(r => r.type));
        Assert.Equal("ab", lines[1].Single().txt);
        Assert.Equal(2 + 30 + 2 + 20, SumHeight(lines, 0, 2));

        // A first letter wider than the line has nothing to break at before it.
        List<RichRenderItem> wide = [new RichRenderItem { type = RichElementType.Text, txt = "w", width = 150, height = 20 }, .. Units("ab")];
        BreakLines(wide, 100, 0);
        Assert.Equal(["w", "ab"], MergeRuns(wide).Select(l => l.Single().txt));
    }

    [Fact]
    public void Runs_merge_on_equal_style_and_callback()
    {
        List<RichRenderItem> items = Units("abcdef");
        for (int k = 0; k < items.Count; k++)
        {
            RichRenderItem r = items[k];
            r.color = k switch { < 2 => new Color(1, 0, 0, 1), 2 => new Color(1, 0, 0, 1 - 1e-6f), _ => new Color(0, 1, 0, 1) };
            if (k == 5) r.underline = true;
            items[k] = r;
        }
        BreakLines(items, 100, 0);
        List<RichRenderItem> runs = MergeRuns(items).Single();
        Assert.Equal(["abc", "de", "f"], runs.Select(r => r.txt));
        Assert.Equal([30, 20, 10], runs.Select(r => r.width));
        Assert.Equal([0f, 30f, 50f], runs.Select(r => r.position.X));
    }

    [Theory]
    [InlineData('a', false)]
    [InlineData('Z', false)]
    [InlineData('é', false)]
    [InlineData('\u1E00', false)]
    [InlineData('1', true)]
    [InlineData(' ', true)]
    [InlineData('中', true)]
    [InlineData('\uD83D', true)]
    public void Latin_letters_are_the_only_latin_units(char c, bool nonLatin) => Assert.Equal(nonLatin, IsNonLatinChar(c));

    [Fact]
    public void Breakable_text_needs_a_non_latin_unit_above_ascii()
    {
        Assert.False(IsBreakableText(null));
        Assert.False(IsBreakableText(""));
        Assert.False(IsBreakableText("1, !"));
        Assert.False(IsBreakableText("é"));
        Assert.True(IsBreakableText("a中"));
    }
}

[Collection("Rich text statics")]
public class RichTextComponentTests
{
    private static UIRichText Make(float width = 100)
    {
        var go = new SceneObject("rich");
        go.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(width, 0);
        UIRichText rich = go.AddComponent<UIRichText>();
        rich.measureFont = new TenWideFont();
        return rich;
    }

    private static void Push(UIRichText rich, string? text, Color? color = null, bool underline = false) =>
        rich.InsertElementText(color ?? Color.white, text, 20, false, false, underline, false, false, false, default, 0, default, 0, 0, default, default);

    [Fact]
    public void Rendering_measures_each_unit_and_sums_the_line_heights()
    {
        UIRichText rich = Make();
        Assert.Equal(100f, rich.rectWidth);
        rich.lineHeight = 24;
        Push(rich, "hi ");
        Push(rich, "world", new Color(1, 0, 0, 1));
        rich.InsertElementNewline();
        Push(rich, null);
        Push(rich, "中");
        rich.RendererData();

        Assert.Empty(rich.elements);
        Assert.Equal(10, rich.renderItems.Count);
        Assert.All(rich.renderItems.Where(r => r.type == RichElementType.Text), r => Assert.Equal((10, 20), (r.width, r.height)));
        Assert.Equal(["hi ", "world"], rich.lines[0].Select(r => r.txt));
        Assert.Equal(RichElementType.Newline, rich.lines[1][0].type);
        Assert.Equal("中", rich.lines[1][1].txt);
        Assert.Equal(2 * (2 + 24), rich.realRectHeight);
        Assert.Equal(80, rich.realRectWidth);

        rich.ClearRenderElements();
        rich.RendererData();
        Assert.Equal((0, 0), (rich.realRectHeight, rich.lines.Count));
    }

    [Fact]
    public void An_element_split_over_lines_gives_each_line_its_own_stretch_of_text()
    {
        UIRichText rich = Make();
        Push(rich, "xy", new Color(1, 0, 0, 1));
        Push(rich, "aaaaa bbbb ccccc dd");
        Push(rich, "中文中文中文中文中文中文");
        rich.RendererData();
        Assert.Equal(["xy|aaaaa ", "bbbb ", "ccccc dd中文", "中文中文中文中文中文"], rich.lines.Select(l => string.Join("|", l.Select(r => r.txt))));
        // Another text with the same texts (not the same strings) takes the same stretches and joined runs.
        UIRichText other = Make();
        Push(other, "xy", new Color(1, 0, 0, 1));
        Push(other, new string("aaaaa bbbb ccccc dd"));
        Push(other, new string("中文中文中文中文中文中文"));
        other.RendererData();
        Assert.Same(rich.lines[1][0].txt, other.lines[1][0].txt);
        Assert.Same(rich.lines[2][0].txt, other.lines[2][0].txt);

        // A record changed on its own splits the stretch: the runs around it are joined as before.
        Push(rich, "abcdef");
        rich.RendererData();
        RichRenderItem third = rich.renderItems[2];
        third.underline = true;
        rich.renderItems[2] = third;
        BreakLines(rich.renderItems, 100, 0);
        Assert.Equal(["ab", "c", "def"], MergeRuns(rich.renderItems).Single().Select(r => r.txt));
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("colour within rounding", true)]
    [InlineData("colour", false)]
    [InlineData("size", false)]
    [InlineData("bold", false)]
    [InlineData("italic", false)]
    [InlineData("underline", false)]
    [InlineData("outline", false)]
    [InlineData("outline colour", false)]
    [InlineData("outline width", false)]
    [InlineData("shadow", false)]
    [InlineData("shadow colour", false)]
    [InlineData("shadow offset", false)]
    [InlineData("gradient", false)]
    [InlineData("gradient colours", false)]
    public void Neighbouring_elements_join_into_one_run_only_when_their_styles_match(string change, bool joined)
    {
        UIRichText rich = Make(1000);
        Push(rich, "ab");
        (Color color, int size, bool b, bool i, bool underline, bool outline, bool shadow, bool gradient) = (Color.white, 20, false, false, false, false, false, false);
        (Color oColor, int oWidth, Color sColor, float sX, Color top, Color bottom) = (default, 0, default, 0f, default, default);
        switch (change)
        {
            case "colour within rounding": color = new Color(1f, 1f, 1f, 1f - 1e-6f); break;
            case "colour": color = new Color(1f, 0f, 0f, 1f); break;
            case "size": size = 24; break;
            case "bold": b = true; break;
            case "italic": i = true; break;
            case "underline": underline = true; break;
            case "outline": outline = true; break;
            case "outline colour": oColor = new Color(0f, 0f, 0f, 1f); break;
            case "outline width": oWidth = 1; break;
            case "shadow": shadow = true; break;
            case "shadow colour": sColor = new Color(0f, 0f, 0f, 1f); break;
            case "shadow offset": sX = 1f; break;
            case "gradient": gradient = true; break;
            case "gradient colours": (top, bottom) = (new Color(1f, 0f, 0f, 1f), new Color(0f, 0f, 1f, 1f)); break;
        }
        rich.InsertElementText(color, "cd", size, b, i, underline, outline, shadow, gradient, oColor, oWidth, sColor, sX, 0f, top, bottom);
        rich.RendererData();
        Assert.Equal(joined ? ["abcd"] : ["ab", "cd"], rich.lines[0].Select(r => r.txt));
    }

    [Fact]
    public void Units_measure_by_their_own_size_and_a_changed_record_keeps_its_change_to_itself()
    {
        UIRichText rich = Make(1000);
        rich.InsertElementText(Color.white, "ab", 20, false, false, false, false, false, false, default, 0, default, 0, 0, default, default);
        rich.InsertElementText(Color.white, "ab", 40, false, true, false, false, false, false, default, 0, default, 0, 0, default, default);
        rich.InsertElementText(Color.white, "a", 20, false, false, false, false, false, false, default, 0, default, 0, 0, default, default);
        rich.RendererData();
        Assert.Equal([10, 10, 20, 20, 10], rich.renderItems.Select(r => r.width));
        Assert.Equal([20, 20, 40, 40, 20], rich.renderItems.Select(r => r.height));
        Assert.Equal(["ab", "ab", "a"], rich.lines[0].Select(r => r.txt));

        // Units of one element share its style; changing one record's leaves the others as they were.
        RichRenderItem first = rich.renderItems[0];
        first.color = new Color(1, 0, 0, 1);
        first.underline = true;
        rich.renderItems[0] = first;
        Assert.Equal((new Color(1, 0, 0, 1), true), (rich.renderItems[0].color, rich.renderItems[0].underline));
        Assert.Equal((Color.white, false), (rich.renderItems[1].color, rich.renderItems[1].underline));
        Assert.False(IsStyleEqual(rich.renderItems[0], rich.renderItems[1]));
        Assert.True(IsStyleEqual(rich.renderItems[1], rich.renderItems[4]));
    }

    [Fact]
    public void Text_keeps_the_written_value_and_alignment_maps_to_an_anchor()
    {
        UIRichText rich = Make();
        rich.text = "x";
        rich.text = "x";
        Assert.Equal("x", rich.richText);
        Assert.Equal(TextAnchor.LowerCenter, rich.GetChildAlignType(1, 2));
        Assert.Equal((TextAnchor)5, rich.GetChildAlignType(2, 1));
    }

    [Fact]
    public void Rooted_or_climbing_atlas_names_are_refused_with_a_log_line()
    {
        var errors = new List<string>();
        LogCallback capture = (m, _, t) => { if (t == LogType.Error && m.StartsWith("UIRichText", StringComparison.Ordinal)) errors.Add(m); };
        Application.LogMessageReceived += capture;
        try
        {
            UIRichText rich = Make();
            rich.InsertElementImage("../secret", ["a"], null, 16, 16);
            rich.InsertElementImage("/etc", ["a"]);
            rich.InsertElementImage("emoji", null, null, 8, 8);
            rich.RendererData();
            Assert.Equal(["UIRichText: atlas name refused: ../secret", "UIRichText: atlas name refused: /etc"], errors);
            Assert.Equal([16, 0, 8], rich.renderItems.Select(r => r.width));
            Assert.All(rich.renderItems, r => Assert.Null(r.sprite));
        }
        finally
        {
            Application.LogMessageReceived -= capture;
        }
    }
}
