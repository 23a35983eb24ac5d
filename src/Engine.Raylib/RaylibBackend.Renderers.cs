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
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private static readonly int s_mainTexId = Material.MainTexId;

    public void DrawRenderer(in RendererDraw draw, in Matrix4x4 localToWorld)
    {
        RequireOpen();
        if (!_inCamera) throw new InvalidOperationException("DrawRenderer outside a camera pass");
        Material material = draw.Material;
        Engine.Rendering.Shader shader = material.Shader;
        if (!shader.IsAlive() || shader.Description is null || draw.Variant is not { } variant)
        {
            DrawMesh(draw.Mesh, draw.Submesh, localToWorld, shader, material.Color, material.MainTexture);
            return;
        }
        Engine.Rendering.Mesh mesh = draw.Mesh;
        if (!mesh.IsAlive() || mesh.VertexCount == 0) return;
        bool known = variant.GpuHandle is VariantProgram;
        if (VariantProgram.Get(variant) is not { } program) return;
        if (!known) _compiled.Add(variant);
        MeshBuffers buffers = Upload(mesh);
        if ((uint)draw.Submesh >= (uint)buffers.Ranges.Length) return;
        (int first, int count) = buffers.Ranges[draw.Submesh];
        if (count == 0) return;
        Texture2D? own = draw.Block is not null && draw.Block.TryGetTexture(s_mainTexId, out Texture2D? t) ? t : material.MainTexture;
        Texture2D texture = own.IsAlive() ? own! : UITextures.White;
        if (UploadTexture(texture) is not { } gpu) return;

        Rlgl.DrawRenderBatchActive();
        RenderState state = variant.State;
        // A mirroring transform turns the winding round, so the culled side swaps too.
        ApplyState(state, mirrored: localToWorld.GetDeterminant() < 0f);
        ApplyStencil(state.Stencil);
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(localToWorld * _pass.View * _pass.Projection));
        int off = 0, alphaOnly = texture.Format == TextureFormat.Alpha8 ? 1 : 0;
        Rlgl.SetUniform(program.UseClip, &off, UniformInt, 1);
        Rlgl.SetUniform(program.AlphaOnly, &alphaOnly, UniformInt, 1);
        int slot = 0;
        BindTexture(program.MainTexture, gpu.Id, ref slot);
        SetProperties(program, material, ref slot, draw.Block);
        if (Rlgl.EnableVertexArray(buffers.Vao))
        {
            Rlgl.DrawVertexArray(first, count);
            Rlgl.DisableVertexArray();
        }
        UnbindProgram(slot);
        if (state.Stencil.Enabled) ResetStencil();
        ApplyState(RenderState.Opaque);
        Rlgl.DisableDepthTest();
    }
}
