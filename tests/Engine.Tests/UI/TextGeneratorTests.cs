using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextGeneratorTests : UITest
{
    private static TextGenerationSettings Settings(IFontSource font, float w = 100, float h = 40, TextAnchor anchor = TextAnchor.UpperLeft) => new()
    {
        font = font,
        color = Color.white,
        fontSize = 10,
        lineSpacing = 1,
        richText = true,
        scaleFactor = 1,
        textAnchor = anchor,
        horizontalOverflow = HorizontalWrapMode.Wrap,
        verticalOverflow = VerticalWrapMode.Truncate,
        generationExtents = new Vector2(w, h),
        pivot = Vector2.Zero,
    };

    /// <summary>The quads as "x0,y0,x1,y1" of their top-left and bottom-right corners; a collapsed one as "@x,y".</summary>
    private static string[] Quads(TextGenerator gen)
    {
        var result = new List<string>();
        for (int i = 0; i < gen.verts.Count; i += 4)
        {
            Vector3 tl = gen.verts[i].position, tr = gen.verts[i + 1].position, br = gen.verts[i + 2].position, bl = gen.verts[i + 3].position;
            Assert.Equal(tl.Y, tr.Y);
            Assert.Equal(bl.Y, br.Y);
            result.Add(tl == br ? $"@{tl.X},{tl.Y}" : $"{tl.X},{tl.Y},{br.X},{br.Y}");
        }
        return [.. result];
    }

    public static TheoryData<string, TextAnchor, float, string[]> Goldens => new()
    {
        { "ab c", TextAnchor.UpperLeft, 100, ["0,39,5,32", "5,39,10,32", "@10,32", "15,39,20,32"] },
        { "a\nb", TextAnchor.UpperLeft, 100, ["0,39,5,32", "@5,32", "0,29,5,22"] },
        { "\U0001F600x", TextAnchor.UpperLeft, 100, ["0,39,5,32", "@5,32", "5,39,10,32"] },
        { "<b>x</b>y", TextAnchor.UpperLeft, 100, ["@0,32", "@0,32", "@0,32", "0,39,6,32", "@6,32", "@6,32", "@6,32", "@6,32", "6,39,11,32"] },
        { "<q>", TextAnchor.UpperLeft, 100, ["0,39,5,32", "5,39,10,32", "10,39,15,32"] },
        { "中文字体", TextAnchor.UpperCenter, 12, ["1,39,6,32", "6,39,11,32", "1,29,6,22", "6,29,11,22"] },
        { "ab cd", TextAnchor.UpperRight, 12, ["2,39,7,32", "7,39,12,32", "@12,32", "2,29,7,22", "7,29,12,22"] },
    };

    [Theory]
    [MemberData(nameof(Goldens))]
    public void Every_unit_gets_a_quad_at_fixed_metrics(string text, TextAnchor anchor, float width, string[] expected)
    {
        var font = new FixedMetricsFont();
        var gen = new TextGenerator();

        gen.Populate(text, Settings(font, width, 40, anchor));

        Assert.Equal(text.Length * 4, gen.vertexCount);
        Assert.Equal(expected, Quads(gen));
    }

    [Fact]
    public void Glyph_coordinates_point_into_the_atlas_and_the_tag_colour_replaces_the_text_colour()
    {
        var font = new FixedMetricsFont();
        var gen = new TextGenerator();

        gen.Populate("a<color=#ff0000>b</color>", Settings(font));

        Assert.Equal(new Vector2(0, 0), gen.verts[0].uv0);
        Assert.Equal(new Vector2(5 / 512f, 7 / 512f), gen.verts[2].uv0);
        Assert.Equal(new Color32(255, 255, 255, 255), gen.verts[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), gen.verts[16 * 4 + 0].color);
    }

    [Theory]
    [InlineData("<size=9999>x</size>", 256)]
    [InlineData("<size=0>x</size>", 1)]
    public void Tag_sizes_are_clamped(string text, int size)
    {
        var font = new FixedMetricsFont();
        new TextGenerator().Populate(text, Settings(font, 10000, 10000) with { verticalOverflow = VerticalWrapMode.Overflow });
        Assert.Contains(('x', size), font.Requests);
    }

    [Fact]
    public void Glyphs_are_made_at_the_on_screen_pixel_size_and_placed_in_canvas_units()
    {
        var font = new FixedMetricsFont();
        var gen = new TextGenerator();

        gen.Populate("a", Settings(font) with { scaleFactor = 2 });

        Assert.Contains(('a', 20), font.Requests);
        // Pixel baseline 80 - 16 = 64: 32 canvas units; the glyph 10 x 14 pixels is 5 x 7 units.
        Assert.Equal(["0,39,5,32"], Quads(gen));
    }

    [Theory]
    // spacing moves the next line; a lone line keeps its height, so middle alignment still centres it
    [InlineData("a", 0f, TextAnchor.MiddleLeft, 10f, new[] { "0,24,5,17" })]
    [InlineData("a\nb", 0.5f, TextAnchor.UpperLeft, 15f, new[] { "0,39,5,32", "@5,32", "0,34,5,27" })]
    [InlineData("a\nb", 0f, TextAnchor.UpperLeft, 10f, new[] { "0,39,5,32", "@5,32", "0,39,5,32" })]
    public void Line_spacing_sets_the_distance_to_the_next_line(string text, float spacing, TextAnchor anchor, float preferredHeight, string[] expected)
    {
        var gen = new TextGenerator();
        TextGenerationSettings s = Settings(new FixedMetricsFont(), 100, 40, anchor) with { lineSpacing = spacing };
        gen.Populate(text, s);
        Assert.Equal(expected, Quads(gen));
        Assert.Equal(preferredHeight, gen.GetPreferredHeight(text, s));
    }

    [Theory]
    [InlineData("a", 5f)]
    [InlineData("a ", 10f)]
    [InlineData(" ", 5f)]
    [InlineData("a\nbb", 10f)]
    public void Preferred_width_keeps_trailing_spaces(string text, float expected) =>
        Assert.Equal(expected, new TextGenerator().GetPreferredWidth(text, Settings(new FixedMetricsFont())));

    [Theory]
    [InlineData("a", FontStyle.Normal, 1f)]
    [InlineData("中文 ab ", FontStyle.Bold, 1f)]
    [InlineData("\U0001F600x\uD800", FontStyle.Italic, 1.5f)]
    [InlineData("<b>x</b>", FontStyle.Normal, 1f)]
    [InlineData(" ", FontStyle.BoldAndItalic, 0.75f)]
    public void A_plain_line_measures_as_its_full_layout(string text, FontStyle style, float scale)
    {
        var gen = new TextGenerator();
        TextGenerationSettings plain = Settings(new FixedMetricsFont()) with
        {
            fontStyle = style, scaleFactor = scale, richText = false, horizontalOverflow = HorizontalWrapMode.Overflow,
        };
        // Wrapping in a width nothing reaches takes the full layout and breaks nothing.
        TextGenerationSettings laidOut = plain with { horizontalOverflow = HorizontalWrapMode.Wrap, generationExtents = new Vector2(10000, 40) };
        Assert.Equal(gen.GetPreferredWidth(text, laidOut), gen.GetPreferredWidth(text, plain));
        Assert.Equal(gen.GetPreferredHeight(text, laidOut), gen.GetPreferredHeight(text, plain));
    }

    [Fact]
    public void Truncated_lines_keep_collapsed_quads()
    {
        var gen = new TextGenerator();
        gen.Populate("a\nb", Settings(new FixedMetricsFont(), 100, 15));
        Assert.Equal(["0,14,5,7", "@5,7", "@0,-3"], Quads(gen));
        Assert.Equal(1, gen.characterCountVisible);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        var gen = new TextGenerator();
        TextGenerationSettings s = Settings(new FixedMetricsFont(), 20, 40) with
        {
            resizeTextForBestFit = true, resizeTextMinSize = 5, resizeTextMaxSize = 40, horizontalOverflow = HorizontalWrapMode.Overflow,
        };
        gen.Populate("abcd", s);
        Assert.Equal(10, gen.fontSizeUsedForBestFit);
    }

    [Fact]
    public void Preferred_sizes_come_from_the_unwrapped_and_the_wrapped_layout()
    {
        var gen = new TextGenerator();
        TextGenerationSettings s = Settings(new FixedMetricsFont(), 12, 0);
        Assert.Equal(25, gen.GetPreferredWidth("ab cd", s));
        Assert.Equal(20, gen.GetPreferredHeight("ab cd", s));
    }

    [Fact]
    public void The_rebuilt_notice_calls_its_handlers_in_order_and_a_removal_takes_the_last_equal_one()
    {
        // Room for four glyphs: the fifth makes the atlas start over.
        var atlas = new GlyphAtlas(16, 16);
        var font = new FixedMetricsFont(atlas);
        var calls = new List<string>();
        Action<GlyphAtlas> a = _ => calls.Add("a"), b = _ => calls.Add("b");
        // A handler removed while the notice runs is still called that time, as a delegate invoked then would be.
        atlas.Rebuilt += _ => atlas.Rebuilt -= b;
        atlas.Rebuilt += a;
        atlas.Rebuilt += b;
        atlas.Rebuilt += a;
        atlas.Rebuilt -= a;
        atlas.Rebuilt -= _ => calls.Add("never added");

        new TextGenerator().Populate("abcde", Settings(font));

        // The atlas starts over more than once here: the first notice calls both, later ones only "a".
        Assert.Equal(["a", "b"], calls.Take(2));
        Assert.True(calls.Count > 2);
        Assert.All(calls.Skip(2), c => Assert.Equal("a", c));
    }

    [Fact]
    public void A_restarted_atlas_raises_the_rebuilt_notice_and_the_generation_starts_again()
    {
        // Room for four glyphs: the fifth makes the atlas start over.
        var font = new FixedMetricsFont(new GlyphAtlas(16, 16));
        int rebuilt = 0;
        font.Atlas.Rebuilt += _ => rebuilt++;
        var gen = new TextGenerator();

        gen.Populate("abcd", Settings(font));
        Assert.Equal(0, rebuilt);

        gen.Populate("ae", Settings(font));

        Assert.Equal(1, font.Atlas.Generation);
        Assert.True(rebuilt >= 1);
        // "e" went first into the new atlas; "a" was placed again after it.
        Assert.Equal(new Vector2(6 / 16f, 0), gen.verts[0].uv0);
        Assert.Equal(new Vector2(0, 0), gen.verts[4].uv0);
    }

    /// <summary>The same font seen only through the font interface, so the generator lays it out the general way.</summary>
    private sealed class ThroughInterface(Font font) : IFontSource
    {
        public string Name => font.Name;
        public GlyphAtlas Atlas => font.Atlas;
        public bool HasGlyph(int codepoint) => font.HasGlyph(codepoint);
        public FontMetrics GetMetrics(int pixelSize) => font.GetMetrics(pixelSize);
        public Glyph GetGlyph(int codepoint, int pixelSize) => font.GetGlyph(codepoint, pixelSize);
        public float GetKerning(int left, int right, int pixelSize) => font.GetKerning(left, right, pixelSize);
    }

    [SkippableTheory]
    [InlineData("登录 ab  ", FontStyle.Normal, TextAnchor.UpperLeft, 400f, 60f, 1f, true)]
    [InlineData("ab c", FontStyle.Bold, TextAnchor.MiddleCenter, 400f, 60f, 1.5f, true)]
    [InlineData("\U0001F600x\uD800y\uDC00", FontStyle.Italic, TextAnchor.LowerRight, 300f, 60f, 0.75f, true)]
    [InlineData("x<y>z", FontStyle.BoldAndItalic, TextAnchor.MiddleRight, 300f, 60f, 2f, false)]
    [InlineData("中文字体测试排版", FontStyle.Normal, TextAnchor.UpperCenter, 50f, 200f, 1f, true)]
    [InlineData("abc", FontStyle.Normal, TextAnchor.LowerCenter, 300f, 5f, 1f, true)]
    [InlineData("   ", FontStyle.Bold, TextAnchor.UpperRight, 300f, 60f, 1f, true)]
    [InlineData("\U0001F600x\uD800 y\uDC00 ", FontStyle.Bold, TextAnchor.MiddleLeft, 300f, 60f, 1.25f, true)]
    [InlineData("登录游戏 服务器", FontStyle.Italic, TextAnchor.LowerLeft, 60f, 200f, 1f, false)]
    [InlineData("ab  登录  ", FontStyle.Normal, TextAnchor.MiddleCenter, 70f, 60f, 1f, true)]
    [InlineData("x\U0001F600  \uDC00", FontStyle.Bold, TextAnchor.UpperRight, 45f, 60f, 1.5f, true)]
    public void A_plain_line_lays_out_as_the_general_layout(string text, FontStyle style, TextAnchor anchor, float width, float height, float scale, bool rich)
    {
        Font? font = LoadCjkFont();
        Skip.If(font is null, "no CJK font on this machine");
        foreach (VerticalWrapMode vertical in new[] { VerticalWrapMode.Truncate, VerticalWrapMode.Overflow })
        {
            foreach (HorizontalWrapMode horizontal in new[] { HorizontalWrapMode.Wrap, HorizontalWrapMode.Overflow })
            {
                TextGenerationSettings settings = Settings(font!, width, height, anchor) with
                {
                    fontSize = 24, fontStyle = style, scaleFactor = scale, richText = rich, color = new Color(1f, 0.5f, 0.25f, 1f),
                    pivot = new Vector2(0.25f, 0.75f), verticalOverflow = vertical, horizontalOverflow = horizontal,
                };
                var plain = new TextGenerator();
                var general = new TextGenerator();
                plain.Populate(text, settings);
                general.Populate(text, settings with { font = new ThroughInterface(font!) });

                Assert.Equal(general.verts.ToArray(), plain.verts.ToArray());
                Assert.Equal(general.characters.ToArray(), plain.characters.ToArray());
                Assert.Equal(general.lines.ToArray(), plain.lines.ToArray());
                Assert.Equal((general.rectExtents, general.characterCountVisible), (plain.rectExtents, plain.characterCountVisible));
                UIVertex simple = UIVertex.simpleVert;
                Assert.All(plain.verts, v => Assert.Equal(
                    (simple.normal, simple.tangent, (Color32)settings.color, 0f, Vector2.Zero, Vector2.Zero, Vector2.Zero),
                    (v.normal, v.tangent, v.color, v.position.Z, v.uv1, v.uv2, v.uv3)));
            }
        }
    }

    [SkippableFact]
    public void A_generator_given_the_same_string_again_reads_its_tags_by_the_setting_of_the_time()
    {
        Font? font = LoadCjkFont();
        Skip.If(font is null, "no CJK font on this machine");
        const string text = "ab<b>cd</b>";
        var reused = new TextGenerator();
        // Plain first: a generator that kept "no line feed" as "plain" would draw the tags as text after.
        foreach (bool rich in new[] { false, true, false })
        {
            TextGenerationSettings settings = Settings(font!, 400, 60) with { fontSize = 24, richText = rich };
            var fresh = new TextGenerator();
            fresh.Populate(text, settings);
            reused.Populate(text, settings);

            Assert.Equal(fresh.verts.ToArray(), reused.verts.ToArray());
            Assert.Equal(fresh.characters.ToArray(), reused.characters.ToArray());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_text_past_the_vertex_cut_makes_only_the_quads_drawn_and_they_are_the_cut_text_s(bool forDraw)
    {
        // The cut falls inside a line; an upper-left text places each unit by the units before it.
        string text = string.Concat(Enumerable.Repeat("abc de\n", 40_000));
        TextGenerationSettings settings = Settings(new FixedMetricsFont(), 100, 40) with { verticalOverflow = VerticalWrapMode.Overflow };
        var whole = new TextGenerator();
        var cut = new TextGenerator();
        Populate(whole, text);
        Populate(cut, text[..TextGenerator.MaxQuads]);

        Assert.Equal((VertexHelper.MaxVertices, 4L * text.Length), (Count(whole), whole.uncutVertexCount));
        Assert.Equal(VertexHelper.MaxVertices, Count(cut));
        Assert.Equal(Positions(cut), Positions(whole));
        Assert.Equal(text.Length, whole.characters.Count);
        Assert.Equal(cut.characters, whole.characters.Take(TextGenerator.MaxQuads));
        Assert.Equal(cut.characterCountVisible, whole.characterCountVisible);

        void Populate(TextGenerator gen, string t)
        {
            if (forDraw) gen.PopulateForDraw(t, settings);
            else gen.Populate(t, settings);
        }
        int Count(TextGenerator gen) => forDraw ? gen.drawVerts.Count : gen.vertexCount;
        List<(Vector3, Color32)> Positions(TextGenerator gen) => forDraw
            ? [.. gen.drawVerts.Select(v => (v.position, v.color))]
            : [.. gen.verts.Select(v => (v.position, v.color))];
    }

    public static TheoryData<string, TextAnchor, HorizontalWrapMode, float> DrawCases => new()
    {
        { "登录 ab  ", TextAnchor.UpperLeft, HorizontalWrapMode.Overflow, 400f },
        { "\U0001F600x\uD800y", TextAnchor.LowerRight, HorizontalWrapMode.Wrap, 300f },
        { "a<b>x</b>\n<color=#ff0000>y</color>", TextAnchor.MiddleCenter, HorizontalWrapMode.Wrap, 300f },
        { "中文字体测试排版", TextAnchor.UpperCenter, HorizontalWrapMode.Wrap, 50f },
        { "", TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, 100f },
    };

    [Theory]
    [MemberData(nameof(DrawCases))]
    public void Draw_vertices_are_what_the_device_reads_of_the_full_vertices(string text, TextAnchor anchor, HorizontalWrapMode wrap, float width)
    {
        var fonts = new List<IFontSource> { new FixedMetricsFont() };
        if (LoadCjkFont() is { } real) fonts.Add(real);
        foreach (IFontSource font in fonts)
        {
            TextGenerationSettings settings = Settings(font, width, 30, anchor) with
            {
                fontSize = 20, scaleFactor = 1.5f, horizontalOverflow = wrap, fontStyle = FontStyle.Italic, color = new Color(0.2f, 0.4f, 0.6f, 0.8f), pivot = new Vector2(0.5f, 0.25f),
            };
            var full = new TextGenerator();
            var draw = new TextGenerator();
            full.Populate(text, settings);
            // An earlier text leaves nothing of itself in a draw filling.
            draw.Populate("ab", settings);
            draw.PopulateForDraw(text, settings);

            Assert.Equal(0, draw.vertexCount);
            Assert.Empty(draw.verts);
            Assert.Equal(full.verts.Select(v => (v.position, v.color, v.uv0, v.uv1, v.uv2)), draw.drawVerts.Select(v => (v.position, v.color, v.uv0, v.uv1, v.uv2)));
            Assert.Equal(full.characters.ToArray(), draw.characters.ToArray());
            Assert.Equal(full.lines.ToArray(), draw.lines.ToArray());
            Assert.Equal((full.rectExtents, full.characterCountVisible), (draw.rectExtents, draw.characterCountVisible));
        }
    }

    private sealed class NoEffect : Behaviour, IMeshModifier
    {
        public void ModifyMesh(VertexHelper vh) { }
    }

    [SkippableFact]
    public void A_text_without_mesh_effects_gets_the_mesh_and_records_an_effect_that_changes_nothing_gives()
    {
        Font? font = LoadCjkFont();
        Skip.If(font is null, "no CJK font on this machine");
        Text plain = Add<Text>(Root.SceneObject, "plain", new Vector2(200, 60));
        Text effect = Add<Text>(Root.SceneObject, "effect", new Vector2(200, 60));
        effect.SceneObject.AddComponent<NoEffect>();
        // Plain, tagged, longer, wrapped, shorter, empty: the index pattern grows, shrinks and goes.
        foreach (string text in new[] { "登录 ab", "<b>登</b>录", "登录游戏服务器账号密码角色", "登录游戏服务器账号密码角色名字选择进入设置公告", "ab", "" })
        {
            foreach (Text t in new[] { plain, effect })
            {
                t.font = font;
                t.fontSize = 24;
                t.text = text;
            }
            Frame();

            Assert.Equal(effect.canvasRenderer.Mesh.ToArray(), plain.canvasRenderer.Mesh.ToArray());
            Assert.Equal(effect.canvasRenderer.Indices, plain.canvasRenderer.Indices);
            Assert.Equal(text.Length * 4, plain.canvasRenderer.vertexCount);
        }
        // Both in one record, one after the other at the same place.
        Assert.Empty(Root.DrawRecords);
        plain.text = effect.text = "账号";
        Frame();
        UIDrawRecord record = Assert.Single(Root.DrawRecords);
        Assert.Equal(record.Vertices[..8].ToArray(), record.Vertices[8..].ToArray());
        Assert.Equal(record.Indices[..12].ToArray(), record.Indices[12..].ToArray().Select(i => (ushort)(i - 8)));
    }

    private sealed class Doubler : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var stream = new List<UIVertex>();
            vh.GetUIVertexStream(stream);
            stream.AddRange(stream.ToArray());
            vh.Clear();
            vh.AddUIVertexTriangleStream(stream);
        }
    }

    [SkippableFact]
    public void A_mesh_effect_added_to_a_drawn_text_rewrites_it_and_one_destroyed_no_longer_does()
    {
        Font? font = LoadCjkFont();
        Skip.If(font is null, "no CJK font on this machine");
        Text text = Add<Text>(Root.SceneObject, "t", new Vector2(400, 60));
        text.font = font;
        text.text = "登录游戏";
        Frame();
        Assert.Equal(16, text.canvasRenderer.vertexCount);

        Doubler doubler = text.SceneObject.AddComponent<Doubler>();
        Frame();
        Assert.Equal(48, text.canvasRenderer.vertexCount);
        Assert.Equal(Enumerable.Range(0, 48), text.canvasRenderer.Indices);
        Assert.Equal(48, Root.DrawRecords[0].VertexCount);

        EngineObject.Destroy(doubler);
        Frame();
        text.text = "登录";
        Frame();
        Assert.Equal(8, text.canvasRenderer.vertexCount);
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], text.canvasRenderer.Indices);
        Assert.Equal(8, Root.DrawRecords[0].VertexCount);
    }

    [Fact]
    public void A_text_back_from_a_mesh_effect_fills_its_own_list_not_the_one_it_gave_up_to_another_text()
    {
        Font font = TestFonts.LatinFont();
        Text Make(string name, string content)
        {
            Text t = Add<Text>(Root.SceneObject, name, new Vector2(2000, 60));
            t.font = font;
            t.text = content;
            return t;
        }
        string many = new('a', 60);
        // A text grown out of its first short list leaves that list as a spare.
        Text spare = Make("spare", "ab");
        Frame();
        spare.text = many;
        Text shrunk = Make("shrunk", many);
        Frame();
        // Shrunk under an effect, its renderer trades the long list for the short spare; the next
        // long text takes the long one up.
        NoEffect effect = shrunk.SceneObject.AddComponent<NoEffect>();
        shrunk.text = "ab";
        Frame();
        Text grown = Make("grown", many);
        Frame();
        EngineObject.Destroy(effect);
        Frame();
        shrunk.text = "abcd";
        Frame();

        Text[] fresh = [Make("fresh shrunk", "abcd"), Make("fresh grown", many)];
        Frame();
        Assert.Equal(fresh[0].canvasRenderer.Mesh, shrunk.canvasRenderer.Mesh);
        Assert.Equal(fresh[1].canvasRenderer.Mesh, grown.canvasRenderer.Mesh);
    }

    private static Font? LoadCjkFont(GlyphAtlas? atlas = null)
    {
        foreach (string path in new[] { "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc", "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc" })
        {
            if (File.Exists(path)) return Font.FromBytes(File.ReadAllBytes(path), "cjk", atlas);
        }
        return null;
    }

    [SkippableFact]
    public void The_real_font_draws_chinese_text_on_a_canvas()
    {
        Font? font = LoadCjkFont();
        Skip.If(font is null, "no CJK font on this machine");
        Text text = Add<Text>(Root.SceneObject, "title", new Vector2(400, 60));
        text.font = font;
        text.fontSize = 32;
        text.text = "登录游戏";
        Frame();

        List<UIVertex> v = text.canvasRenderer.Vertices;
        Assert.Equal(16, v.Count);
        for (int q = 0; q < 4; q++) Assert.True(v[q * 4 + 2].position.X > v[q * 4].position.X, $"glyph {q} has no width");
        Assert.Same(font!.Atlas, text.canvasRenderer.atlas);
        Assert.Contains(font.Atlas.Pixels, p => p > 128);
    }

    [SkippableFact]
    public void An_atlas_that_starts_over_marks_the_texts_of_its_font()
    {
        Font? font = LoadCjkFont(new GlyphAtlas(64, 64));
        Skip.If(font is null, "no CJK font on this machine");
        Text first = Add<Text>(Root.SceneObject, "a", new Vector2(400, 60));
        first.font = font;
        first.fontSize = 30;
        first.text = "甲";
        Frame();
        int before = first.canvasRenderer.Version;

        Text second = Add<Text>(Root.SceneObject, "b", new Vector2(400, 60));
        second.font = font;
        second.fontSize = 30;
        second.text = "乙丙丁戊己庚辛";
        Frame();

        Assert.True(font!.Atlas.Generation > 0);
        Assert.True(first.canvasRenderer.Version > before, "the first text was not rebuilt after the restart");
        Glyph g = font.GetGlyph('甲', 30);
        Assert.Equal(g.AtlasX / 64f, first.canvasRenderer.Vertices[0].uv0.X, 5);
    }
}
