using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Backend.Raylib;

/// <summary>
/// Renderer draws: a mesh whose material has a shader of our text format draws its uploaded
/// vertex array (position, first UVs, normal, colour) through the variant of the material's
/// keywords for the draw's pass, with that pass's state and stencil and every declared property
/// bound (the renderer's own values over the material's); any other shader draws as a plain mesh.
/// A skinned draw goes through the same binding: up to 64 bones its variant plus "SKINNED" skins
/// with the palette from a vertex array that adds the bone ids and weights; more bones, or a
/// shader without that keyword, draw the renderer's CPU-deformed copy through the material's variant.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private static readonly int s_mainTexId = Material.MainTexId;

    // The skinned form of each drawn variant (null when the shader cannot skin), and the form without bones.
    private readonly Dictionary<ShaderVariant, ShaderVariant?> _skinnedOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ShaderVariant, ShaderVariant> _unskinnedOf = new(ReferenceEqualityComparer.Instance);

    public void DrawRenderer(in RendererDraw draw, in Matrix4x4 localToWorld)
    {
        RequireOpen();
        if (!_inCamera) throw new InvalidOperationException("DrawRenderer outside a camera pass");
        Material material = draw.Material;
        Engine.Rendering.Shader shader = material.Shader;
        SkinnedMeshRenderer? skinned = draw.Skinned;
        if (!shader.IsAlive() || shader.Description is null || draw.Variant is not { } variant)
        {
            // A skinned draw never falls back to the bare mesh: its vertices are where the palette puts them.
            if (skinned is not null) DrawSkinned(new SkinnedDraw(skinned, draw.Mesh, draw.Submesh, material, shader, material.Color, material.MainTexture, draw.Palette!, draw.BoneCount));
            else DrawMesh(draw.Mesh, draw.Submesh, localToWorld, shader, material.Color, material.MainTexture);
            return;
        }
        if (skinned is null)
        {
            DrawVariant(draw, Unskinned(variant), draw.Mesh, localToWorld, null);
            return;
        }
        if (draw.FitsGpu && skinned.EffectiveWeights() is { } weights && SkinnedVariant(variant) is { } skinnedVariant)
        {
            DrawVariant(draw, skinnedVariant, draw.Mesh, Matrix4x4.Identity, weights);
            return;
        }
        // The CPU copy is in world space and needs no palette: the material's variant without bones draws it.
        DrawVariant(draw, Unskinned(variant), skinned.DeformedMesh(), Matrix4x4.Identity, null);
    }

    /// <summary>Binds the variant's program, pass state and values, and draws the submesh (skinned from the palette when weights are given).</summary>
    private void DrawVariant(in RendererDraw draw, ShaderVariant variant, Engine.Rendering.Mesh mesh, in Matrix4x4 localToWorld, BoneWeight[]? weights)
    {
        if (!mesh.IsAlive() || mesh.VertexCount == 0) return;
        bool known = variant.GpuHandle is VariantProgram;
        if (VariantProgram.Get(variant) is not { } program) return;
        if (!known) _compiled.Add(variant);
        uint vao;
        (int First, int Count)[] ranges;
        if (weights is not null)
        {
            SkinnedBuffers skin = UploadSkinned(draw.Skinned!, mesh, weights, program.BoneIds, program.BoneWeights);
            (vao, ranges) = (skin.Vao, skin.Ranges);
        }
        else
        {
            MeshBuffers buffers = Upload(mesh);
            (vao, ranges) = (buffers.Vao, buffers.Ranges);
        }
        if ((uint)draw.Submesh >= (uint)ranges.Length) return;
        (int first, int count) = ranges[draw.Submesh];
        if (count == 0) return;
        Material material = draw.Material;
        Texture2D? fromBlock = null;
        bool blockOwn = draw.Block is not null && draw.Block.TryGetTexture(s_mainTexId, out fromBlock);
        Texture2D? own = blockOwn ? fromBlock : material.MainTexture;
        Texture2D texture = own.IsAlive() ? own! : UITextures.White;
        if (UploadTexture(texture) is not { } gpu) return;
        // A render target as the main texture (a camera's picture drawn back on a grid) samples that target.
        uint mainId = !blockOwn && material.GetRenderTexture(s_mainTexId) is { } mainTarget ? TargetTextureId(mainTarget) : gpu.Id;

        Rlgl.DrawRenderBatchActive();
        RenderState state = variant.State;
        // A mirroring transform turns the winding round, so the culled side swaps too.
        ApplyState(state, mirrored: localToWorld.GetDeterminant() < 0f);
        ApplyStencil(state.Stencil);
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(localToWorld * _pass.View * _pass.Projection));
        if (program.ModelMatrix >= 0) Rlgl.SetUniformMatrix(program.ModelMatrix, Matrix4x4.Transpose(localToWorld));
        if (weights is not null) SetBonePalette(program.BonePalette, draw.PaletteSpan);
        int off = 0, alphaOnly = texture.Format == TextureFormat.Alpha8 ? 1 : 0;
        Rlgl.SetUniform(program.UseClip, &off, UniformInt, 1);
        Rlgl.SetUniform(program.AlphaOnly, &alphaOnly, UniformInt, 1);
        int slot = 0;
        BindTexture(program.MainTexture, mainId, ref slot);
        SetProperties(program, material, ref slot, draw.Block);
        if (Rlgl.EnableVertexArray(vao))
        {
            if (weights is null) BindMeshStreams(mesh, program);
            Rlgl.DrawVertexArray(first, count);
            if (weights is null) UnbindMeshStreams(program);
            Rlgl.DisableVertexArray();
        }
        UnbindProgram(slot);
        if (state.Stencil.Enabled) ResetStencil();
        ApplyState(RenderState.Opaque);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// The variant without "SKINNED": a mesh with no bones (a plain mesh, or a skinned one's CPU
    /// copy) has no bone attributes, so a material that enables the keyword draws it unskinned.
    /// </summary>
    private ShaderVariant Unskinned(ShaderVariant drawn)
    {
        if (drawn.Keywords.Count == 0) return drawn;
        if (_unskinnedOf.TryGetValue(drawn, out ShaderVariant? known)) return known;
        ShaderVariant plain = drawn.Keywords.Contains(SkinnedKeyword)
            ? drawn.Shader.GetVariant([.. drawn.Keywords.Where(k => k != SkinnedKeyword)], drawn.Pass)
            : drawn;
        _unskinnedOf[drawn] = plain;
        return plain;
    }

    /// <summary>The variant with "SKINNED" added, when its shader declares that keyword and its program has the palette and bone attributes; said once when it has not.</summary>
    private ShaderVariant? SkinnedVariant(ShaderVariant drawn)
    {
        if (_skinnedOf.TryGetValue(drawn, out ShaderVariant? known)) return known;
        ShaderVariant? skinned = null;
        Engine.Rendering.Shader shader = drawn.Shader;
        if (shader.Keywords.Contains(SkinnedKeyword))
        {
            skinned = drawn.Keywords.Contains(SkinnedKeyword) ? drawn : shader.GetVariant([.. drawn.Keywords, SkinnedKeyword], drawn.Pass);
            bool compiled = skinned.GpuHandle is VariantProgram;
            if (VariantProgram.Get(skinned) is not { } program) skinned = null;
            else
            {
                if (!compiled) _compiled.Add(skinned);
                if (program.BonePalette < 0 || program.BoneIds < 0 || program.BoneWeights < 0)
                {
                    Runtime.Application.ReportLog($"Shader '{shader.Name}' has no bone palette when skinned; its skinned draws are deformed on the CPU.", "", Runtime.LogType.Warning);
                    skinned = null;
                }
            }
        }
        _skinnedOf[drawn] = skinned;
        return skinned;
    }
}
