using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Backend.Raylib;

/// <summary>Canvas draw records through the "UI/Default" program: texture times vertex colour, clip rectangle, alpha clip.</summary>
public sealed unsafe partial class RaylibBackend
{
    private Raylib_cs.Shader _uiShader;
    private bool _uiShaderTried;
    private int _uiClipRect = -1, _uiUseClip = -1, _uiAlphaOnly = -1, _uiColor = -1;

    public void DrawUI(UIDrawRecord record, in Matrix4x4 mvp)
    {
        ArgumentNullException.ThrowIfNull(record);
        RequireOpen();
        if (!_inCamera) throw new InvalidOperationException("DrawUI outside a camera pass");
        if (record.IndexCount == 0) return;
        uint textureId;
        bool alphaOnly = false;
        if (record.Atlas is { } atlas)
        {
            textureId = UploadAtlas(atlas).Id;
        }
        else
        {
            Texture2D texture = record.Texture.IsAlive() ? record.Texture! : UITextures.White;
            TextureGpu? gpu = UploadTexture(texture);
            if (gpu is null) return;
            textureId = gpu.Id;
            alphaOnly = texture.Format == TextureFormat.Alpha8;
        }
        if (!EnsureUIShader()) return;

        Rlgl.DrawRenderBatchActive();
        Matrix4x4 oldModelview = Rlgl.GetMatrixModelview(), oldProjection = Rlgl.GetMatrixProjection();
        Raylib_cs.Raylib.BeginShaderMode(_uiShader);
        int useClip = record.HasClip ? 1 : 0, alpha = alphaOnly ? 1 : 0;
        Rect clip = record.ClipRect;
        var clipValue = new Vector4(clip.xMin, clip.yMin, clip.xMax, clip.yMax);
        Raylib_cs.Raylib.SetShaderValue(_uiShader, _uiUseClip, &useClip, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_uiShader, _uiAlphaOnly, &alpha, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(_uiShader, _uiClipRect, &clipValue, ShaderUniformDataType.Vec4);
        Engine.Math.Color tint = record.Material.Color;
        var tintValue = new Vector4(tint.r, tint.g, tint.b, tint.a);
        Raylib_cs.Raylib.SetShaderValue(_uiShader, _uiColor, &tintValue, ShaderUniformDataType.Vec4);
        // The batch multiplies model-view by projection: the whole transform goes in the first.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(mvp));
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        ApplyStencil(record);

        ReadOnlySpan<UIVertex> vertices = record.Vertices;
        ReadOnlySpan<ushort> indices = record.Indices;
        // Begin starts a draw with the default texture: the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            for (int k = 0; k < 3; k++)
            {
                ref readonly UIVertex v = ref vertices[indices[i + k]];
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rlgl.TexCoord2f(v.uv0.X, v.uv0.Y);
                Rlgl.Vertex3f(v.position.X, v.position.Y, v.position.Z);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        ResetStencil();
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.SetMatrixModelView(oldModelview);
        Rlgl.SetMatrixProjection(oldProjection);
    }

    private bool EnsureUIShader()
    {
        if (_uiShaderTried) return _uiShader.Id != 0;
        _uiShaderTried = true;
        Engine.Rendering.Shader source = UIShaders.Default;
        _uiShader = Raylib_cs.Raylib.LoadShaderFromMemory(source.VertexSource, source.FragmentSource);
        if (_uiShader.Id == 0 || !Raylib_cs.Raylib.IsShaderValid(_uiShader))
        {
            Engine.Runtime.Application.ReportLog($"The shader '{source.Name}' did not compile; canvases are not drawn.", "", Engine.Runtime.LogType.Error);
            _uiShader = default;
            return false;
        }
        _uiClipRect = Raylib_cs.Raylib.GetShaderLocation(_uiShader, "_ClipRect");
        _uiUseClip = Raylib_cs.Raylib.GetShaderLocation(_uiShader, "_UseClip");
        _uiAlphaOnly = Raylib_cs.Raylib.GetShaderLocation(_uiShader, "_AlphaOnly");
        _uiColor = Raylib_cs.Raylib.GetShaderLocation(_uiShader, "_Color");
        return true;
    }
}
