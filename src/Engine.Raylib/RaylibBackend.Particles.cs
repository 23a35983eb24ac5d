using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Backend.Raylib;

/// <summary>
/// Particle draws: every system's world-space triangles go through one dynamic vertex array
/// (position, texture coordinate, colour), grown when a draw needs more, with the variant of the
/// material's keywords for the pass and every declared property bound. A shader that is not of
/// our text format draws no particles.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private uint _particleVao, _particleVbo;
    private int _particleCapacity;

    private static readonly int s_particleColorOffset = (int)Marshal.OffsetOf<ParticleVertex>(nameof(ParticleVertex.Color));
    private static readonly int s_particleUvOffset = (int)Marshal.OffsetOf<ParticleVertex>(nameof(ParticleVertex.Uv));

    public void DrawParticles(in ParticleDraw draw)
    {
        RequireOpen();
        if (!_inCamera) throw new InvalidOperationException("DrawParticles outside a camera pass");
        DrawWorldTriangles(draw.Material, draw.Pass, draw.Span);
    }

    /// <summary>World-space triangles with one pass of a material, through the shared dynamic vertex array.</summary>
    private void DrawWorldTriangles(Material material, int pass, ReadOnlySpan<ParticleVertex> vertices)
    {
        if (vertices.Length == 0) return;
        if (!material.Shader.IsAlive() || material.Shader.Description is null || material.VariantOfPass(pass) is not { } variant) return;
        bool known = variant.GpuHandle is VariantProgram;
        if (VariantProgram.Get(variant) is not { } program) return;
        if (!known) _compiled.Add(variant);
        Texture2D texture = material.MainTexture.IsAlive() ? material.MainTexture! : UITextures.White;
        if (UploadTexture(texture) is not { } gpu) return;

        Rlgl.DrawRenderBatchActive();
        UploadParticles(vertices);
        RenderState state = variant.State;
        ApplyState(state);
        ApplyStencil(state.Stencil);
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(_pass.View * _pass.Projection));
        int off = 0, alphaOnly = texture.Format == TextureFormat.Alpha8 ? 1 : 0;
        Rlgl.SetUniform(program.UseClip, &off, UniformInt, 1);
        Rlgl.SetUniform(program.AlphaOnly, &alphaOnly, UniformInt, 1);
        int slot = 0;
        BindTexture(program.MainTexture, gpu.Id, ref slot);
        SetProperties(program, material, ref slot);
        if (Rlgl.EnableVertexArray(_particleVao))
        {
            Rlgl.DrawVertexArray(0, vertices.Length);
            Rlgl.DisableVertexArray();
        }
        UnbindProgram(slot);
        if (state.Stencil.Enabled) ResetStencil();
        ApplyState(RenderState.Opaque);
        Rlgl.DisableDepthTest();
    }

    /// <summary>The draw's vertices into the one particle vertex array, grown (doubling) when too small.</summary>
    private void UploadParticles(ReadOnlySpan<ParticleVertex> vertices)
    {
        int stride = sizeof(ParticleVertex);
        if (_particleVao == 0) _particleVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_particleVao);
        fixed (ParticleVertex* v = vertices)
        {
            if (vertices.Length > _particleCapacity)
            {
                if (_particleVbo != 0) Rlgl.UnloadVertexBuffer(_particleVbo);
                _particleCapacity = System.Math.Max(vertices.Length, System.Math.Max(1024, _particleCapacity * 2));
                _particleVbo = Rlgl.LoadVertexBuffer(null, _particleCapacity * stride, true);
                Rlgl.SetVertexAttribute(GpuProgram.PositionLocation, 3, GlFloat, false, stride, 0);
                Rlgl.EnableVertexAttribute(GpuProgram.PositionLocation);
                Rlgl.SetVertexAttribute(GpuProgram.TexCoordLocation, 2, GlFloat, false, stride, s_particleUvOffset);
                Rlgl.EnableVertexAttribute(GpuProgram.TexCoordLocation);
                Rlgl.SetVertexAttribute(GpuProgram.ColorLocation, 4, GlUnsignedByte, true, stride, s_particleColorOffset);
                Rlgl.EnableVertexAttribute(GpuProgram.ColorLocation);
            }
            Rlgl.UpdateVertexBuffer(_particleVbo, v, vertices.Length * stride, 0);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>Frees the particle vertex array (the window closes).</summary>
    private void DisposeParticles()
    {
        if (_particleVbo != 0) Rlgl.UnloadVertexBuffer(_particleVbo);
        if (_particleVao != 0) Rlgl.UnloadVertexArray(_particleVao);
        _particleVao = _particleVbo = 0;
        _particleCapacity = 0;
    }
}
