using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Backend.Raylib;

/// <summary>
/// Renderers of the transparent order: a mesh whose material has a shader of our text format goes
/// through the canvases' vertex array and program (white vertex colour), with the renderer's own
/// values over the material's; any other shader draws as a plain mesh.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private UIDrawVertex[] _meshVertices = new UIDrawVertex[64];
    private ushort[] _meshIndices = new ushort[96];

    public void DrawRenderer(in RendererDraw draw, in Matrix4x4 localToWorld)
    {
        RequireOpen();
        if (!_inCamera) throw new InvalidOperationException("DrawRenderer outside a camera pass");
        Material material = draw.Material;
        Engine.Rendering.Shader shader = material.Shader;
        if (!shader.IsAlive() || shader.Description is null || material.Variant is not { } variant || !FillMeshVertices(draw.Mesh, draw.Submesh, out int vertexCount, out int indexCount))
        {
            DrawMesh(draw.Mesh, draw.Submesh, localToWorld, shader, material.Color, material.MainTexture);
            return;
        }
        bool known = variant.GpuHandle is VariantProgram;
        if (VariantProgram.Get(variant) is not { } program) return;
        if (!known) _compiled.Add(variant);
        Texture2D texture = material.MainTexture.IsAlive() ? material.MainTexture! : UITextures.White;
        if (UploadTexture(texture) is not { } gpu) return;

        Rlgl.DrawRenderBatchActive();
        UploadUIVertices(_meshVertices.AsSpan(0, vertexCount), _meshIndices.AsSpan(0, indexCount));
        ApplyState(variant.Shader.State);
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(localToWorld * _pass.View * _pass.Projection));
        int off = 0, alphaOnly = texture.Format == TextureFormat.Alpha8 ? 1 : 0;
        Rlgl.SetUniform(program.UseClip, &off, UniformInt, 1);
        Rlgl.SetUniform(program.AlphaOnly, &alphaOnly, UniformInt, 1);
        int slot = 0;
        BindTexture(program.MainTexture, gpu.Id, ref slot);
        SetProperties(program, material, ref slot, draw.Block);
        DrawUIVertexArray(program, indexCount, slot);
        ApplyState(RenderState.Opaque);
        Rlgl.DisableDepthTest();
    }

    /// <summary>The submesh as canvas vertices (positions, first UVs, white or the mesh's colours); false when it has none or too many.</summary>
    private bool FillMeshVertices(Mesh mesh, int submesh, out int vertexCount, out int indexCount)
    {
        vertexCount = indexCount = 0;
        if (!mesh.IsAlive() || (uint)submesh >= (uint)mesh.SubMeshCount) return false;
        Vector3[] positions = mesh.Vertices;
        int[] triangles = mesh.GetTriangles(submesh);
        if (positions.Length == 0 || triangles.Length == 0 || positions.Length > ushort.MaxValue) return false;
        Vector4[] uv = mesh.GetUVs(0);
        Color32[] colors = mesh.Colors;
        if (_meshVertices.Length < positions.Length) _meshVertices = new UIDrawVertex[System.Math.Max(positions.Length, _meshVertices.Length * 2)];
        if (_meshIndices.Length < triangles.Length) _meshIndices = new ushort[System.Math.Max(triangles.Length, _meshIndices.Length * 2)];
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < positions.Length; i++)
        {
            _meshVertices[i] = new UIDrawVertex
            {
                position = positions[i],
                color = i < colors.Length ? colors[i] : white,
                uv0 = i < uv.Length ? new Vector2(uv[i].X, uv[i].Y) : Vector2.Zero,
            };
        }
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)positions.Length) return false;
            _meshIndices[i] = (ushort)triangles[i];
        }
        vertexCount = positions.Length;
        indexCount = triangles.Length;
        return true;
    }
}
