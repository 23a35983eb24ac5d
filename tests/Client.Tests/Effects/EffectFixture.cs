using System.Globalization;
using System.Numerics;
using Engine.Math;
using Engine.Tests.UI;
using Engine.UI;

namespace Client.Tests.Effects;

/// <summary>Small meshes for the effects: an image quad and texts on the fixed-metrics font.</summary>
public abstract class EffectFixture : WidgetFixture
{
    /// <summary>Copies of live objects (the text link's) need the component fields registered.</summary>
    protected EffectFixture() => Client.UI.UISchemas.RegisterAll();

    /// <summary>The quad of a simple image over 0..10 x 0..20: bottom-left round to bottom-right.</summary>
    protected static VertexHelper Quad() => TestMeshes.Quad();

    /// <summary>
    /// The text's quads at size 10 in a 100 x 40 box from (0, 0): glyphs 5 wide and 7 high on a
    /// baseline at y 32, advance 5; a space or line feed is an empty quad at the pen.
    /// </summary>
    protected static VertexHelper TextMesh(string text, Color? colour = null)
    {
        var gen = new TextGenerator();
        gen.Populate(text, new TextGenerationSettings
        {
            font = new FixedMetricsFont(),
            color = colour ?? Color.white,
            fontSize = 10,
            lineSpacing = 1,
            richText = true,
            scaleFactor = 1,
            textAnchor = TextAnchor.UpperLeft,
            horizontalOverflow = HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = new Vector2(100, 40),
            pivot = Vector2.Zero,
        });
        var vh = new VertexHelper();
        vh.AddQuads(gen.verts);
        return vh;
    }

    protected static List<UIVertex> Stream(VertexHelper vh)
    {
        var s = new List<UIVertex>();
        vh.GetUIVertexStream(s);
        return s;
    }

    protected static List<UIVertex> Vertices(VertexHelper vh)
    {
        var v = new List<UIVertex>();
        vh.FillMesh(v, new List<int>());
        return v;
    }

    protected static string P(UIVertex v) => F(v.position.X) + "," + F(v.position.Y);

    protected static string F(float f) => MathF.Round(f, 3).ToString(CultureInfo.InvariantCulture);

    /// <summary>Positions of every vertex, "x,y" each.</summary>
    protected static string[] Positions(IEnumerable<UIVertex> verts) => verts.Select(P).ToArray();

    /// <summary>"r" for red, "b" for blue, "w" for white, else the bytes.</summary>
    protected static string Colours(IEnumerable<UIVertex> verts) => string.Concat(verts.Select(v => v.color switch
    {
        { r: 255, g: 0, b: 0, a: 255 } => "r",
        { r: 0, g: 0, b: 255, a: 255 } => "b",
        { r: 255, g: 255, b: 255, a: 255 } => "w",
        var c => $"({c.r},{c.g},{c.b},{c.a})",
    }));
}
