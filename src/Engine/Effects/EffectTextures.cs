using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>The main texture's scale and offset of a renderer's own material ("_MainTex_ST": scale in x, y; offset in z, w).</summary>
public static class EffectTextures
{
    public const string MainTextureTransform = "_MainTex_ST";

    private static readonly int s_id = Shader.PropertyToID(MainTextureTransform);

    /// <summary>The scale and offset of the renderer's first material; scale (1, 1) and offset 0 when none was set.</summary>
    public static (Vector2 Scale, Vector2 Offset) Get(Renderer? renderer)
    {
        Material? material = renderer?.HasOwnMaterials == true ? renderer.Material : renderer?.SharedMaterial;
        if (material is null) return (Vector2.One, Vector2.Zero);
        Vector4 st = material.GetVector(s_id);
        return st == Vector4.Zero ? (Vector2.One, Vector2.Zero) : (new Vector2(st.X, st.Y), new Vector2(st.Z, st.W));
    }

    /// <summary>Writes the scale and offset to the renderer's own copy of its material (made on first write); nothing without a material.</summary>
    public static void Set(Renderer? renderer, Vector2 scale, Vector2 offset)
    {
        renderer?.Material?.SetVector(s_id, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
    }
}
