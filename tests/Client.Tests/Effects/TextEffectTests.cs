/*
 * Tests the text effects on meshes from TextMesh, where glyph positions are known: an advance of 5
 * and one quad for each character, even for spaces and line feeds. OnText puts the same string on
 * a live text, so the component's characters match the quads of the mesh passed to ModifyMesh. No
 * frame is run; each test compares the mesh with a fresh one or with values worked out by hand.
 */
using System.Numerics;
using Client.UI.Effects;
using Engine.Core;
using Engine.Math;
using Engine.UI;
using UIText = Client.UI.Widgets.Text;

namespace Client.Tests.Effects;

public class TextEffectTests : EffectFixture
{
    private T OnText<T>(string text) where T : Component
    {
        UIText t = Add<UIText>("text", new Vector2(100, 40));
        t.text = text;
        return t.SceneObject.AddComponent<T>();
    }

    /// <summary>The left x of every glyph quad (q0 of each group of six).</summary>
    private static float[] GlyphLefts(List<UIVertex> stream) => Enumerable.Range(0, stream.Count / 6).Select(g => stream[6 * g].position.X).ToArray();

    [Fact]
    public void The_text_fixtures_hold_a_quad_per_unit_line_feeds_and_spaces_empty()
    {
        Assert.Equal(["0,39", "5,39", "5,32", "0,32", "5,32", "5,32", "5,32", "5,32", "10,39", "15,39", "15,32", "10,32"], Positions(Vertices(TextMesh("a b"))));
        Assert.Equal([0f, 5f, 10f, 0f, 5f], GlyphLefts(Stream(TextMesh("ab\ncd"))));
    }

    /// <summary>
    /// The lefts without spacing are 0, 5, 10, 0, 5 for the first row. Adding 0, 2, 4, 0, 2 gives
    /// 0, 7, 14, 0, 7: the count restarts after the line feed, which itself still moves.
    /// </summary>
    public static TheoryData<string, float, float[]> SpacingCases => new()
    {
        // Glyph k of a line moves k x space; the line feed quad is the last of its line.
        { "ab\ncd", 2, [0, 7, 14, 0, 7] },
        { "abc", 1, [0, 6, 12] },
        { "a\nbc\nd", 1, [0, 6, 0, 6, 12, 0] },          // ranges of one, two and one characters
        { "ab", -1, [0, 4] },
        { "ab\n", 3, [0, 8, 16] },
    };

    [Theory]
    [MemberData(nameof(SpacingCases))]
    public void Spacing_moves_each_glyph_by_its_place_in_its_line(string text, float space, float[] lefts)
    {
        TextSpaceEffect spacing = OnText<TextSpaceEffect>(text);
        spacing.textSpace = space;
        VertexHelper vh = TextMesh(text);
        spacing.ModifyMesh(vh);
        // In place: the quads and their triangles stay.
        Assert.Equal((text.Length * 4, text.Length * 6), (vh.currentVertCount, vh.currentIndexCount));
        Assert.Equal(lefts, GlyphLefts(Stream(vh)));
        Assert.All(Stream(vh).Zip(Stream(TextMesh(text))), p => Assert.Equal(p.Second.position.Y, p.First.position.Y));

        TextSpaceColorGradientEffect both = spacing.SceneObject.AddComponent<TextSpaceColorGradientEffect>();
        both.textSpace = space;
        vh = TextMesh(text);
        both.ModifyMesh(vh);
        // The same spacing, but this effect hands back an unshared triangle stream: six vertices a
        // character where TextSpaceEffect leaves four.
        Assert.Equal((text.Length * 6, text.Length * 6), (vh.currentVertCount, vh.currentIndexCount));
        Assert.Equal(lefts, GlyphLefts(Stream(vh)));
        // The stream visits top-left, top-right, bottom-right twice, bottom-left and top-left
        // again, hence rrbbbr for each glyph.
        Assert.Equal(string.Concat(Enumerable.Repeat("rrbbbr", text.Length)), Colours(Stream(vh)));
    }

    [Fact]
    public void Line_ranges_count_six_vertices_a_character()
    {
        var r = new LineVertexRange(12, 3);
        // The end index is inclusive: 12 + 3 x 6 - 1 = 29.
        Assert.Equal((12, 29, 18), (r.GetStartVertexIndex(), r.GetEndVertexIndex(), r.vertexCount));
    }

    [Fact]
    public void The_glyph_gradient_colours_top_and_bottom_edges_and_keeps_a_trailing_partial_group()
    {
        TextColorGradientEffect g = OnText<TextColorGradientEffect>("a b");
        // Half-transparent green, so the expected opaque red and blue show that the old colour and
        // alpha are replaced.
        VertexHelper vh = TextMesh("a b", new Color(0, 1, 0, 0.5f));
        g.ModifyMesh(vh);
        Assert.Equal("rrbbbrrrbbbrrrbbbr", Colours(Stream(vh)));
        Assert.Equal(vh.currentVertCount, vh.currentIndexCount);

        var partial = new VertexHelper();
        List<UIVertex> s = Stream(TextMesh("a"));
        s.AddRange(s.Take(3));
        partial.AddUIVertexTriangleStream(s);
        g.ModifyMesh(partial);
        // The three vertices after the last whole group of six keep their white.
        Assert.Equal("rrbbbrwww", Colours(Stream(partial)));
    }

    [Fact]
    public void Text_effects_leave_the_mesh_alone_when_disabled_inactive_empty_or_without_a_text()
    {
        TextSpaceColorGradientEffect both = OnText<TextSpaceColorGradientEffect>("ab");
        TextSpaceEffect spacing = both.SceneObject.AddComponent<TextSpaceEffect>();
        TextColorGradientEffect gradient = both.SceneObject.AddComponent<TextColorGradientEffect>();
        both.Enabled = spacing.Enabled = gradient.Enabled = false;
        VertexHelper vh = TextMesh("ab");
        both.ModifyMesh(vh);
        spacing.ModifyMesh(vh);
        gradient.ModifyMesh(vh);
        Assert.Equal(Vertices(TextMesh("ab")), Vertices(vh));
        Assert.Equal(12, vh.currentIndexCount);

        var empty = new VertexHelper();
        // Enabled again, so that only the empty mesh can be the reason for doing nothing.
        both.Enabled = true;
        both.ModifyMesh(empty);
        Assert.Equal(0, empty.currentVertCount);

        TextSpaceEffect lone = Add<RectTransform>("lone", new Vector2(10, 10)).SceneObject.AddComponent<TextSpaceEffect>();
        lone.ModifyMesh(vh);
        Assert.Equal(Vertices(TextMesh("ab")), Vertices(vh));
    }

    /// <summary>
    /// Three glyphs make 18 stream vertices, and each step of strength doubles the stream so far:
    /// 18, 36, 72. Alpha 0.5 gives 127, as 127.5 is cut down, and alpha 2 is held at 255.
    /// </summary>
    public static TheoryData<float, int, string, int> BoldCases => new()
    {
        { 1f, 1, "(255,255,255,255)", 36 },
        { 0.5f, 1, "(255,255,255,127)", 36 },
        { 2f, 1, "(255,255,255,255)", 36 },     // clamped, not wrapped round to 254
        { 1f, 2, "(255,255,255,255)", 72 },
        { 1f, 0, "", 18 },
    };

    [Theory]
    [MemberData(nameof(BoldCases))]
    public void Bold_draws_the_glyphs_again_underneath_in_the_text_colour(float alpha, int strength, string layer, int count)
    {
        TextBoldEffect bold = OnText<TextBoldEffect>("abc");
        bold.Alpha = alpha;
        bold.Strength = strength;
        VertexHelper vh = TextMesh("abc");
        bold.ModifyMesh(vh);
        List<UIVertex> s = Stream(vh);
        Assert.Equal(count, s.Count);
        // The unchanged glyphs come last in the stream, so they are drawn over the layers, which
        // sit at the same positions.
        Assert.Equal(Stream(TextMesh("abc")), s.TakeLast(18));
        Assert.Equal(Stream(TextMesh("abc")).Select(v => v.position), s.Take(18).Select(v => v.position));
        if (strength > 0) Assert.All(s.Take(18), v => Assert.Equal(layer, Colours([v]) == "w" ? "(255,255,255,255)" : Colours([v])));
    }

    [Fact]
    public void Bold_without_a_text_draws_black_layers()
    {
        TextBoldEffect bold = Add<RectTransform>("plain", new Vector2(10, 10)).SceneObject.AddComponent<TextBoldEffect>();
        VertexHelper vh = Quad();
        bold.ModifyMesh(vh);
        // With no text to take a colour from, the layer is opaque black; the quad itself follows
        // in white.
        Assert.Equal("(0,0,0,255)(0,0,0,255)(0,0,0,255)(0,0,0,255)(0,0,0,255)(0,0,0,255)wwwwww", Colours(Stream(vh)));
    }

    [Fact]
    public void The_outline_filter_drops_empty_glyphs_from_the_copies_and_the_text_enabled_or_not()
    {
        Client.UI.Effects.Outline outline = OnText<Client.UI.Effects.Outline>("a b");
        VertexHelper vh = TextMesh("a b");
        outline.ModifyMesh(vh);
        List<UIVertex> s = Stream(vh);
        // The space is dropped, leaving two glyphs of six vertices, 12 in all, for each of four
        // copies and the text. The copies of a's corner at 0,39 lie one unit off diagonally: 1,38,
        // then 1,40, -1,38 and -1,40.
        Assert.Equal(5 * 12, s.Count);
        // Four copies of a and b in the outline colour, then a and b themselves, in their order.
        Assert.Equal(["1,38", "11,38", "1,40", "11,40", "-1,38", "-1,40", "0,39", "10,39"], new[] { 0, 6, 12, 18, 24, 36, 48, 54 }.Select(i => P(s[i])));
        Assert.All(s.Take(48), v => Assert.Equal(new Color32(0, 0, 0, 127), v.color));

        outline.Enabled = false;
        vh = TextMesh("a b\nc");
        outline.ModifyMesh(vh);
        // Disabled, it makes no copies but still filters: of five characters the space and the
        // line feed go, and three glyphs stay.
        Assert.Equal([0f, 10f, 0f], GlyphLefts(Stream(vh)));
        Assert.Equal(18, vh.currentIndexCount);
    }
}
