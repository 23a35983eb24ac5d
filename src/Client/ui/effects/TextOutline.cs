using System.Numerics;
using System.Runtime.InteropServices;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Lua;

namespace UI;

/// <summary>
/// An outline round the glyphs of a text, drawn by the outline shader: every glyph quad grows by
/// the width on each side, its texture coordinates run on into the margin, and the glyph's own
/// texture rectangle goes to uv1 (lower corner) and uv2 (upper corner) for the shader.
/// </summary>
[LuaBind(Module = "UI")]
public class TextOutline : BaseMeshEffect
{
    [LuaIgnore] public const string ShaderName = "UI/UITextOutline";

    public Color OutlineColor = new(1f, 1f, 1f, 1f);

    /// <summary>Outline width in the text's local units, and the margin added to each glyph quad.</summary>
    public float OutlineWidth = 0.5f;

    /// <summary>One list for every outline's mesh pass (rebuilds run one after another on the main thread).</summary>
    private static List<UIVertex> vertexStream = [];

    private Material? made;

    private Engine.UI.Text? Text => GetComponent<Engine.UI.Text>();

    public void SetColor(Color color)
    {
        OutlineColor = color;
        Text?.material.SetColor("_OutlineColor", OutlineColor);
    }

    public void SetAlpha(float alpha)
    {
        OutlineColor.a = alpha;
        Text?.material.SetColor("_OutlineColor", OutlineColor);
    }

    public void SetWidth(int width)
    {
        OutlineWidth = width;
        Text?.material.SetFloat("_OutlineWidth", OutlineWidth);
    }

    protected override void Start()
    {
        Engine.UI.Text? text = Text;
        if (text is null) return;
        Shader? shader = ShaderManager.GetInstance().FindShader(ShaderName, true);
        // Neither the outline nor a default shader: the text keeps the material it has.
        if (shader is not null) text.material = made = new Material(shader);
        Canvas? canvas = text.canvas;
        if (canvas is not null)
        {
            AdditionalCanvasShaderChannels channels = canvas.additionalShaderChannels;
            if ((channels & AdditionalCanvasShaderChannels.TexCoord1) == 0) canvas.additionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
            if ((channels & AdditionalCanvasShaderChannels.TexCoord2) == 0) canvas.additionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord2;
        }
        RefreshMaterial(text);
    }

    private void RefreshMaterial(Engine.UI.Text text)
    {
        Material m = text.material;
        m.SetColor("_OutlineColor", OutlineColor);
        m.SetFloat("_OutlineWidth", OutlineWidth);
        text.SetVerticesDirty();
    }

    protected override void OnDestroy()
    {
        Engine.UI.Text? text = Text;
        if (text is not null && !text.IsDestroyed) text.material = null!;
        // The material made at start would outlive the component otherwise.
        if (made.IsAlive()) Destroy(made!);
        made = null;
    }

    /// <summary>Runs whether the component is enabled or not: the margin stays in the mesh.</summary>
    public override void ModifyMesh(VertexHelper vh)
    {
        vh.TakeUIVertexTriangleStream(ref vertexStream);
        ExpandTriangles(CollectionsMarshal.AsSpan(vertexStream), OutlineWidth);
        vh.PutUIVertexTriangleStream(ref vertexStream);
    }

    public override void ModifyMesh(Mesh mesh) => base.ModifyMesh(mesh);

    internal static void ExpandTriangles(Span<UIVertex> s, float w)
    {
        for (int i = 0; i + 3 <= s.Length; i += 3)
        {
            UIVertex a = s[i], b = s[i + 1], c = s[i + 2];
            Vector2 pA = new(a.position.X, a.position.Y), pB = new(b.position.X, b.position.Y), pC = new(c.position.X, c.position.Y);
            float minX = MathF.Min(pA.X, MathF.Min(pB.X, pC.X)), maxX = MathF.Max(pA.X, MathF.Max(pB.X, pC.X));
            float minY = MathF.Min(pA.Y, MathF.Min(pB.Y, pC.Y)), maxY = MathF.Max(pA.Y, MathF.Max(pB.Y, pC.Y));
            Vector2 centre = new((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
            Vector2 ab = pB - pA, bc = pC - pB;
            Vector2 uvAB = b.uv0 - a.uv0, uvBC = c.uv0 - b.uv0;
            Vector2 edgeX, edgeY, uvX, uvY;
            if (MathF.Abs(Unit(ab).X) > MathF.Abs(Unit(bc).X))
            {
                (edgeX, edgeY, uvX, uvY) = (ab, bc, uvAB, uvBC);
            }
            else
            {
                (edgeX, edgeY, uvX, uvY) = (bc, ab, uvBC, uvAB);
            }
            Vector2 uvMin = Vector2.Min(a.uv0, Vector2.Min(b.uv0, c.uv0)), uvMax = Vector2.Max(a.uv0, Vector2.Max(b.uv0, c.uv0));
            // A zero-length edge (the empty quad of a space) adds no texture offset along it.
            float lenX = edgeX.Length(), lenY = edgeY.Length();
            Vector2 perX = lenX > 0f ? uvX / lenX * (edgeX.X > 0f ? 1f : -1f) : Vector2.Zero;
            Vector2 perY = lenY > 0f ? uvY / lenY * (edgeY.Y > 0f ? 1f : -1f) : Vector2.Zero;
            s[i] = Expand(a, w, centre, perX, perY, uvMin, uvMax);
            s[i + 1] = Expand(b, w, centre, perX, perY, uvMin, uvMax);
            s[i + 2] = Expand(c, w, centre, perX, perY, uvMin, uvMax);
        }
    }

    private static Vector2 Unit(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }

    private static UIVertex Expand(UIVertex v, float w, Vector2 centre, Vector2 perX, Vector2 perY, Vector2 uvMin, Vector2 uvMax)
    {
        float dx = v.position.X > centre.X ? w : -w;
        float dy = v.position.Y > centre.Y ? w : -w;
        v.position.X += dx;
        v.position.Y += dy;
        v.uv0 += perX * dx;
        v.uv0 += perY * dy;
        v.uv1 = uvMin;
        v.uv2 = uvMax;
        return v;
    }
}
