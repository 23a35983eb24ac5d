using System.Numerics;
using Engine.Math;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A Latin text font beside a Chinese default font, both made in memory.</summary>
public sealed class FontFallbackTests : UITest
{
    private readonly Font _latin = TestFonts.LatinFont();
    private readonly Font _chinese = TestFonts.ChineseFont();

    private static TextGenerationSettings Settings(Font font, float scale, bool rich) => new()
    {
        font = font, color = Color.white, fontSize = 20, lineSpacing = 1, richText = rich, scaleFactor = scale,
        textAnchor = TextAnchor.UpperLeft, horizontalOverflow = HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow,
        generationExtents = new Vector2(400, 100), pivot = Vector2.Zero,
    };

    /// <summary>Quad i as (left, bottom, right, top) in canvas units.</summary>
    private static (float L, float B, float R, float T) Quad(TextGenerator gen, int i)
    {
        List<UIVertex> v = gen.verts;
        return (v[4 * i].position.X, v[4 * i + 2].position.Y, v[4 * i + 2].position.X, v[4 * i].position.Y);
    }

    /// <summary>The atlas coverage at the middle of quad i.</summary>
    private static byte CoverageAtCentre(TextGenerator gen, int i, GlyphAtlas atlas)
    {
        Vector2 a = gen.verts[4 * i].uv0, b = gen.verts[4 * i + 2].uv0;
        int x = (int)((a.X + b.X) * 0.5f * atlas.Width), y = (int)((a.Y + b.Y) * 0.5f * atlas.Height);
        return atlas.Pixels[y * atlas.Width + x];
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.8f, false)]
    [InlineData(1f, true)] // a tag sends it through the general layout
    [InlineData(0.8f, true)]
    public void A_character_the_text_font_lacks_draws_from_the_default_font_in_the_text_fonts_line(float scale, bool rich)
    {
        using IDisposable _ = TestFonts.UseDefault(_chinese);
        var gen = new TextGenerator();
        string prefix = rich ? "<b></b>" : "";
        gen.Populate(prefix + "A中", Settings(_latin, scale, rich));
        int a = prefix.Length, zhong = a + 1;
        (float L, float B, float R, float T) latinA = Quad(gen, a), han = Quad(gen, zhong);

        var alone = new TextGenerator();
        alone.Populate(prefix + "A", Settings(_latin, scale, rich));
        Assert.Equal(Quad(alone, a), latinA);

        // The ideograph: the Chinese font's solid block standing on the Latin line's baseline,
        // from the text font's atlas (the default font's own atlas stays empty).
        int px = (int)MathF.Round(20 * scale);
        Assert.Equal(latinA.B, han.B, 0.01f);
        Assert.Equal(255, CoverageAtCentre(gen, zhong, _latin.Atlas));
        Assert.Equal(0, _chinese.Atlas.Version);
        Assert.Equal(_chinese.GetGlyph('中', px).Width, (han.R - han.L) * scale, 0.01f);
        // The pen moved on by the ideograph's advance (1000 units).
        Assert.Equal(px / scale, gen.characters[zhong].charWidth, 0.01f);
    }

    [Fact]
    public void A_character_neither_font_has_is_the_text_fonts_missing_glyph_box()
    {
        using IDisposable _ = TestFonts.UseDefault(_chinese);
        var gen = new TextGenerator();
        gen.Populate("한", Settings(_latin, 1f, false));
        (float l, float b, float r, float t) = Quad(gen, 0);
        // The Latin box: a frame 400 x 700 units, hollow.
        Assert.Equal((8f, 14f), (r - l, t - b));
        Assert.Equal(0, CoverageAtCentre(gen, 0, _latin.Atlas));
    }

    [Fact]
    public void Glyphs_made_before_the_default_font_changed_are_made_again()
    {
        var gen = new TextGenerator();
        using (TestFonts.UseDefault(null))
        {
            gen.Populate("中", Settings(_latin, 1f, false));
            Assert.Equal(0, CoverageAtCentre(gen, 0, _latin.Atlas));
        }
        using (TestFonts.UseDefault(_chinese))
        {
            gen.Populate("中", Settings(_latin, 1f, false));
            Assert.Equal(255, CoverageAtCentre(gen, 0, _latin.Atlas));
        }
    }

    [Fact]
    public void A_text_on_a_canvas_draws_a_mixed_line_in_one_record_from_its_fonts_atlas()
    {
        using IDisposable _ = TestFonts.UseDefault(_chinese);
        Text text = Add<Text>(Root.SceneObject, "title", new Vector2(400, 60));
        text.font = _latin;
        text.fontSize = 20;
        text.text = "Login 登录";
        Frame();

        List<UIVertex> v = text.canvasRenderer.Vertices;
        Assert.Equal(4 * text.text.Length, v.Count);
        for (int q = 0; q < text.text.Length; q++)
        {
            if (text.text[q] == ' ') continue;
            Assert.True(v[4 * q + 2].position.X > v[4 * q].position.X, $"'{text.text[q]}' has no quad");
        }
        UIDrawRecord record = Assert.Single(Root.DrawRecords);
        Assert.Same(_latin.Atlas, record.Atlas);
    }

    [Fact]
    public void Texts_on_a_nested_canvas_are_made_at_the_root_canvas_scale()
    {
        Root.scaleFactor = 0.8f;
        Canvas nested = Add<Canvas>(Root.SceneObject, "layer", new Vector2(1600, 900));
        nested.overrideSorting = true;
        Text text = Add<Text>(nested.SceneObject, "line", new Vector2(400, 60));
        text.font = _latin;
        text.fontSize = 20;
        text.text = "A";
        Frame();
        Assert.Equal(0.8f, text.pixelsPerUnit);
        // The glyph made at 16 pixels; in canvas units divided by the scale.
        List<UIVertex> v = text.canvasRenderer.Vertices;
        Assert.Equal(_latin.GetGlyph('A', 16).Width / 0.8f, v[2].position.X - v[0].position.X, 0.01f);

        // The window changes size: the text is made again at the new scale.
        Root.scaleFactor = 0.5f;
        Frame();
        v = text.canvasRenderer.Vertices;
        Assert.Equal(_latin.GetGlyph('A', 10).Width / 0.5f, v[2].position.X - v[0].position.X, 0.01f);
    }

    [Fact]
    public void A_text_naming_no_font_takes_the_texts_default_first_then_the_machine_s_and_follows_a_change()
    {
        using IDisposable _ = TestFonts.UseDefault(_latin);
        Text text = Add<Text>(Root.SceneObject, "label", new Vector2(200, 40));
        text.text = "中";
        Frame();
        Assert.Same(_latin, text.EffectiveFont);

        FontLocator.TextDefault = _chinese;
        try
        {
            Frame();
            Assert.Same(_chinese, text.EffectiveFont);
            // Laid out again in the new font: its ideograph went into that font's atlas.
            Assert.True(_chinese.Atlas.Version > 0);
            // A text with a font of its own keeps it.
            Text own = Add<Text>(Root.SceneObject, "own", new Vector2(200, 40));
            own.font = _latin;
            Assert.Same(_latin, own.EffectiveFont);
        }
        finally
        {
            FontLocator.TextDefault = null;
        }
        Assert.Same(_latin, text.EffectiveFont);
    }

    [Fact]
    public void A_thin_stem_covering_most_of_a_pixel_column_draws_at_full_coverage()
    {
        // 'l' is a stem 40 units wide at 100 units: at 21 px it covers 84% of pixel column 2.
        Glyph l = _latin.GetGlyph('l', 21);
        int most = 0;
        for (int y = l.AtlasY; y < l.AtlasY + l.Height; y++)
        {
            for (int x = l.AtlasX; x < l.AtlasX + l.Width; x++) most = System.Math.Max(most, _latin.Atlas.Pixels[y * _latin.Atlas.Width + x]);
        }
        Assert.Equal(255, most);
    }
}
