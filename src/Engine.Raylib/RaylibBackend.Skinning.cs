/*
 * Draws skinned meshes inside a camera pass, either by handing the GPU a bone palette or by
 * drawing a copy deformed on the CPU. DrawSkinned sends a described shader without a material to
 * the replacement path; otherwise it asks SkinnedProgram for a program and UploadSkinned for a
 * vertex array, then binds, draws and puts the opaque state back. Programs are cached per shader
 * or variant, vertex arrays per renderer. UploadSkinned and SetBonePalette also serve DrawVariant,
 * and DisposeSkinning empties these caches together with the variant maps that DrawRenderer fills.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;
using Shader = Engine.Rendering.Shader;

namespace Engine.Backend.Raylib;

/// <summary>
/// Skinned draws of built-in programs: up to 64 bones the vertex shader skins with the
/// renderer's palette (the shader's skinned form, compiled with "SKINNED" defined, and a vertex
/// array that adds the bone ids and weights). A shader of our text format that reaches this
/// path (a camera's replacement shader) skins when it declares the keyword "SKINNED", with the
/// tint and main texture bound; materials of our format draw through the renderer path. More
/// bones, or a shader that cannot skin, draw the renderer's CPU-deformed copy as a plain mesh.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private const string SkinnedKeyword = "SKINNED";

    /// <summary>
    /// A null value is a remembered failure: the shader is not compiled again and its warning is
    /// not repeated.
    /// </summary>
    private readonly Dictionary<Shader, GpuProgram?> _skinnedPrograms = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ShaderVariant, GpuProgram?> _skinnedVariants = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Weak keys: an entry here does not keep its renderer alive.
    /// </summary>
    private readonly ConditionalWeakTable<SkinnedMeshRenderer, SkinnedBuffers> _skinnedBuffers = [];

    public void DrawSkinned(in SkinnedDraw draw)
    {
        if (!_inCamera) throw new InvalidOperationException("DrawSkinned outside a camera pass");
        Shader shader = draw.Shader;
        if (draw.Material is null && shader.IsAlive() && shader.Description is not null)
        {
            // The palette already places vertices in world space, so the replacement draw gets the
            // identity as its transform.
            DrawReplacement(shader, new RendererDraw(draw.Renderer, draw.Mesh, draw.Submesh, ReplacementMaterial(shader), null, 0, 0, draw.Palette, draw.BoneCount), Matrix4x4.Identity);
            return;
        }
        BoneWeight[]? weights = draw.Renderer.EffectiveWeights();
        // The order matters: SkinnedProgram may compile, so it is asked only once the bone count
        // fits and weights exist.
        if (!draw.FitsGpu || weights is null || SkinnedProgram(shader, draw.Material) is not { } program)
        {
            DrawMesh(draw.Renderer.DeformedMesh(), draw.Submesh, Matrix4x4.Identity, shader, draw.Tint, draw.Texture);
            return;
        }
        SkinnedBuffers buffers = UploadSkinned(draw.Renderer, draw.Mesh, weights, program.BoneIds, program.BoneWeights);
        // The unsigned cast rejects negative indices in the same test, since -1 becomes
        // 4294967295.
        if ((uint)draw.Submesh >= (uint)buffers.Ranges.Length) return;
        (int first, int count) = buffers.Ranges[draw.Submesh];
        if (count == 0) return;

        // The palette is in world space: the model matrix is the identity.
        Matrix4x4 mvp = _pass.View * _pass.Projection;
        ApplyState(shader.State);
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(mvp));
        Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Identity);
        var tint = new Vector4(draw.Tint.r, draw.Tint.g, draw.Tint.b, draw.Tint.a);
        Rlgl.SetUniform(program.Tint, &tint, UniformVec4, 1);
        SetLightingUniforms(program);
        SetBonePalette(program.BonePalette, draw.PaletteSpan);
        // A missing or dead texture, or one that does not upload, is replaced by rlgl's default
        // white texture, so the tint alone colours the mesh.
        uint textureId = draw.Texture.IsAlive() && UploadTexture(draw.Texture!) is { } gpu ? gpu.Id : Rlgl.GetTextureIdDefault();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        int unit = 0;
        Rlgl.SetUniform(program.MainTexture, &unit, UniformInt, 1);
        if (Rlgl.EnableVertexArray(buffers.Vao))
        {
            Rlgl.DrawVertexArray(first, count);
            Rlgl.DisableVertexArray();
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        // Later draws count on the opaque state, so the shader's own state must not outlive this
        // draw.
        ApplyState(RenderState.Opaque);
    }

    /// <summary>Hands a palette (12 floats a bone, at most 64 bones) to the program's palette uniform.</summary>
    internal static void SetBonePalette(int location, ReadOnlySpan<float> palette)
    {
        // Each bone takes three rows of four floats: 10 bones are 120 floats and give 30 rows. The
        // cap keeps a longer palette from running past the uniform array.
        int rows = System.Math.Min(palette.Length / 4, SkinnedMeshRenderer.GpuBoneLimit * 3);
        if (location < 0 || rows == 0) return;
        fixed (float* p = palette) Rlgl.SetUniform(location, p, UniformVec4, rows);
    }

    /// <summary>
    /// Finds or compiles the skinned program, or returns null when the caller must use the CPU
    /// copy. Described shaders are cached per drawn variant, because each keyword set compiles to
    /// its own program; built-in ones are cached per shader.
    /// </summary>
    private GpuProgram? SkinnedProgram(Shader shader, Engine.Rendering.Material? material)
    {
        if (shader.Description is not null)
        {
            if (!shader.Keywords.Contains(SkinnedKeyword)) return null;
            // The material's current variant counts only while the material still uses this
            // shader; otherwise the shader's base variant is the starting point.
            ShaderVariant drawn = material is not null && material.Shader == shader && material.Variant is { } v ? v : shader.Base!;
            if (!_skinnedVariants.TryGetValue(drawn, out GpuProgram? variantProgram))
            {
                ShaderVariant skinned = shader.GetVariant([.. drawn.Keywords, SkinnedKeyword]);
                // A variant lacking either source counts as a failed compile, so Checked logs it
                // and the null is cached.
                variantProgram = Checked(shader, skinned.VertexSource is { } vs && skinned.FragmentSource is { } fs ? GpuProgram.Compile(vs, fs) : null);
                _skinnedVariants[drawn] = variantProgram;
            }
            return variantProgram;
        }
        if (!_skinnedPrograms.TryGetValue(shader, out GpuProgram? program))
        {
            program = Checked(shader, GpuProgram.Compile(shader, skinned: true));
            _skinnedPrograms[shader] = program;
        }
        return program;
    }

    /// <summary>The program when it can skin; else null, said once per shader form.</summary>
    private static GpuProgram? Checked(Shader shader, GpuProgram? program)
    {
        if (program is null)
        {
            Runtime.Application.ReportLog($"Shader '{shader.Name}' did not compile skinned; its skinned draws are deformed on the CPU.", "", Runtime.LogType.Warning);
            return null;
        }
        // A negative location means the linked program lacks that input. Skinning needs the
        // palette, the ids and the weights, so one missing input rejects the program.
        if (program.BonePalette >= 0 && program.BoneIds >= 0 && program.BoneWeights >= 0) return program;
        // The rejected program never reaches a cache, so DisposeSkinning could not free it later.
        program.Dispose();
        Runtime.Application.ReportLog($"Shader '{shader.Name}' has no bone palette when skinned; its skinned draws are deformed on the CPU.", "", Runtime.LogType.Warning);
        return null;
    }

    /// <summary>
    /// Packed so that the byte offsets are fixed: position 0, normal 12, colour 24, UV 28, bone ids
    /// 36, weights 52, 68 bytes in all. UploadSkinned passes 36 and 52 as literals and
    /// SetMeshAttributes receives only the stride, so moving or resizing a field means changing
    /// those too.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct SkinnedVertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Color32 Color;
        public Vector2 Uv;
        /// <summary>
        /// Ids are stored as floats because the attribute is declared as four floats.
        /// </summary>
        public Vector4 BoneIds;
        public Vector4 BoneWeights;
    }

    /// <summary>The renderer's skinned vertex array, made again when the mesh, its weights or the program's attribute slots changed.</summary>
    private SkinnedBuffers UploadSkinned(SkinnedMeshRenderer renderer, Mesh mesh, BoneWeight[] weights, int idsAt, int weightsAt)
    {
        if (_skinnedBuffers.TryGetValue(renderer, out SkinnedBuffers? existing))
        {
            // Weights are compared by array reference, so a new array causes a rebuild even when
            // its values are equal. The attribute slots belong to the key because they are
            // recorded in the vertex array, and another program may place them elsewhere.
            if (!existing.IsReleased && existing.Mesh == mesh && existing.Version == mesh.Version && existing.Weights == weights
                && existing.IdsAt == idsAt && existing.WeightsAt == weightsAt) return existing;
            existing.Dispose();
            _skinnedBuffers.Remove(renderer);
        }
        Vector3[] positions = mesh.Vertices;
        Vector3[] normals = mesh.Normals;
        Color32[] colors = mesh.Colors;
        Vector4[] uvs = mesh.GetUVs(0);
        int total = 0;
        // Indexed triangles are expanded to one vertex per index, because the draw uses no index
        // buffer. The total is summed first to size the array once.
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetTriangles(s).Length;
        var vertices = new SkinnedVertex[total];
        var ranges = new (int, int)[mesh.SubMeshCount];
        int at = 0;
        var white = new Color32(255, 255, 255, 255);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] tris = mesh.GetTriangles(s);
            // Each submesh is a run of the shared buffer: submeshes of 6 and 3 indices give (0, 6)
            // and (6, 3).
            ranges[s] = (at, tris.Length);
            foreach (int index in tris)
            {
                // Positions and weights must cover each index used; normals, colours and UVs may
                // be shorter and fall back to up, white and zero.
                BoneWeight w = weights[index];
                vertices[at++] = new SkinnedVertex
                {
                    Position = positions[index],
                    Normal = index < normals.Length ? normals[index] : Vector3.UnitY,
                    Color = index < colors.Length ? colors[index] : white,
                    Uv = index < uvs.Length ? new Vector2(uvs[index].X, uvs[index].Y) : Vector2.Zero,
                    BoneIds = new Vector4(w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3),
                    BoneWeights = new Vector4(w.weight0, w.weight1, w.weight2, w.weight3),
                };
            }
        }

        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo;
        fixed (SkinnedVertex* p = vertices)
        {
            // With no triangles the pointer is null and room for one vertex is still reserved, so
            // the buffer never has size zero.
            vbo = Rlgl.LoadVertexBuffer(p, System.Math.Max(1, total) * sizeof(SkinnedVertex), false);
        }
        int stride = sizeof(SkinnedVertex);
        SetMeshAttributes(stride);
        // Both slots are cast to unsigned, so callers must have ruled out negative locations;
        // Checked and SkinnedVariant do that.
        Rlgl.SetVertexAttribute((uint)idsAt, 4, GlFloat, false, stride, 36);
        Rlgl.EnableVertexAttribute((uint)idsAt);
        Rlgl.SetVertexAttribute((uint)weightsAt, 4, GlFloat, false, stride, 52);
        Rlgl.EnableVertexAttribute((uint)weightsAt);
        Rlgl.DisableVertexArray();

        var buffers = new SkinnedBuffers(_orphans, vao, vbo, ranges, mesh, mesh.Version, weights, idsAt, weightsAt);
        _skinnedBuffers.AddOrUpdate(renderer, buffers);
        return buffers;
    }

    /// <summary>
    /// Frees the programs and vertex arrays made here. The two variant maps own nothing and are
    /// only cleared, since DisposeUI frees the programs of their variants.
    /// </summary>
    private void DisposeSkinning()
    {
        foreach (GpuProgram? program in _skinnedPrograms.Values) program?.Dispose();
        _skinnedPrograms.Clear();
        foreach (GpuProgram? program in _skinnedVariants.Values) program?.Dispose();
        _skinnedVariants.Clear();
        _skinnedOf.Clear();
        _unskinnedOf.Clear();
        foreach (KeyValuePair<SkinnedMeshRenderer, SkinnedBuffers> entry in _skinnedBuffers) entry.Value.Dispose();
        _skinnedBuffers.Clear();
    }

    /// <summary>
    /// Owns one vertex array and its buffer. The mesh, version, weights and slots are kept only as
    /// the key that UploadSkinned compares before reusing them.
    /// </summary>
    private sealed class SkinnedBuffers(GpuOrphanQueue orphans, uint vao, uint vbo, (int First, int Count)[] ranges, Mesh mesh, int version, BoneWeight[] weights, int idsAt, int weightsAt)
        : GpuResource(orphans)
    {
        public uint Vao { get; } = vao;
        public (int First, int Count)[] Ranges { get; } = ranges;
        public Mesh Mesh { get; } = mesh;
        public int Version { get; } = version;
        public BoneWeight[] Weights { get; } = weights;
        public int IdsAt { get; } = idsAt;
        public int WeightsAt { get; } = weightsAt;

        protected override void Free()
        {
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexArray(Vao);
        }
    }
}
