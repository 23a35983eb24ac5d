using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using RenderTexture = Engine.Rendering.RenderTexture;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Backend.Raylib;

/// <summary>
/// Full-screen passes and render targets of other formats. A pass draws one quad over the whole
/// destination (a target, or the screen) through the variant of the material's pass, the source
/// bound as "_MainTex" and render targets set on the material bound as textures; without a
/// material the quad copies the source opaquely. Targets of half-float, float, 16-bit and depth
/// formats get a frame buffer of their own; a depth target's depth buffer is what samplers read.
/// At window open a small frame buffer of each format tells which ones the device can draw into.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private static readonly ushort[] s_quadIndices = [0, 1, 2, 0, 2, 3];

    // The plain copy of a pass without a material: the source as it is.
    private const string CopyText = """
        shader Hidden/BlitCopy
        blend off
        zwrite off
        ztest off
        cull off
        glsl
        #include "ScreenCommon.glsl"
        #ifdef VERTEX
        void main() { ScreenVertex(); }
        #endif
        #ifdef FRAGMENT
        void main() { finalColor = texture(_MainTex, uv0); }
        #endif
        """;

    private static Engine.Rendering.Shader? s_copy;

    private static Engine.Rendering.Shader CopyShader => s_copy.IsAlive() ? s_copy! : s_copy = new Engine.Rendering.Shader(ShaderFormat.Parse(CopyText, "BlitCopy.shader"));
    private readonly UIDrawVertex[] _quad = new UIDrawVertex[4];
    private readonly Dictionary<RenderTexture, int> _samplerVersions = new(ReferenceEqualityComparer.Instance);

    // Targets come and go (the pool destroys idle ones): a new one clears out the destroyed, so none is kept alive here.
    private static void ForgetDestroyed<T>(Dictionary<RenderTexture, T> byTarget)
    {
        foreach (RenderTexture t in byTarget.Keys)
        {
            if (t.IsDestroyed) byTarget.Remove(t);
        }
    }

    public void DrawBlit(in BlitDraw draw)
    {
        RequireOpen();
        if (_inCamera) throw new InvalidOperationException("DrawBlit inside a camera pass");
        if (draw.Destination is { IsDestroyed: true }) return;
        RenderTexture? previous = _target;
        Rlgl.DrawRenderBatchActive();
        SetRenderTarget(draw.Destination);
        try
        {
            Material? material = draw.Material;
            ShaderVariant? variant = material is not null && material.Shader.IsAlive() && material.Shader.Description is not null ? material.VariantOfPass(draw.Pass) : null;
            variant ??= CopyShader.Base!;
            bool known = variant.GpuHandle is VariantProgram;
            if (VariantProgram.Get(variant) is not { } program) return;
            if (!known) _compiled.Add(variant);
            uint source = SourceTexture(draw.Source);
            FillQuad();
            UploadUIVertices(_quad, s_quadIndices);
            Rlgl.Viewport(0, 0, Width, Height);
            Rlgl.DisableScissorTest();
            Rlgl.DisableDepthTest();
            // A full-screen quad is never culled or depth tested; a copy replaces what was there.
            RenderState copy = new(Blend: false, ZWrite: false, ZTest: false, Cull: CullMode.Off);
            RenderState state = draw.Material is null ? copy : variant.State with { ZWrite = false, ZTest = false, Cull = CullMode.Off, Stencil = default };
            ApplyState(state);
            // Raylib keeps blending on in every mode: a pass without blending writes its alpha as it is.
            if (!state.Blend) Rlgl.DisableColorBlend();
            Rlgl.EnableShader(program.Id);
            Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Identity);
            int off = 0;
            Rlgl.SetUniform(program.UseClip, &off, UniformInt, 1);
            Rlgl.SetUniform(program.AlphaOnly, &off, UniformInt, 1);
            int slot = 0;
            if (material is not null)
            {
                SetProperties(program, material, ref slot);
                // The source wins over whatever the material holds as its main texture.
                int mainAt = program.MainTexture;
                if (mainAt >= 0) BindTexture(mainAt, source, ref slot);
            }
            else
            {
                BindTexture(program.MainTexture, source, ref slot);
            }
            DrawUIVertexArray(program, s_quadIndices.Length, slot);
            Rlgl.EnableColorBlend();
            ApplyState(RenderState.Opaque);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            SetRenderTarget(previous);
        }
    }

    /// <summary>The quad over clip space, v = 0 at the bottom, white.</summary>
    private void FillQuad()
    {
        var white = new Color32(255, 255, 255, 255);
        _quad[0] = new UIDrawVertex { position = new Vector3(-1f, -1f, 0f), uv0 = new Vector2(0f, 0f), color = white };
        _quad[1] = new UIDrawVertex { position = new Vector3(1f, -1f, 0f), uv0 = new Vector2(1f, 0f), color = white };
        _quad[2] = new UIDrawVertex { position = new Vector3(1f, 1f, 0f), uv0 = new Vector2(1f, 1f), color = white };
        _quad[3] = new UIDrawVertex { position = new Vector3(-1f, 1f, 0f), uv0 = new Vector2(0f, 1f), color = white };
    }

    private uint SourceTexture(Texture? source) => source switch
    {
        RenderTexture { IsDestroyed: false } target => TargetTextureId(target),
        Texture2D { IsDestroyed: false } picture when UploadTexture(picture) is { } gpu => gpu.Id,
        _ => UploadTexture(UITextures.Black)?.Id ?? Rlgl.GetTextureIdDefault(),
    };

    /// <summary>What a sampler of the target reads (its depth buffer for a depth target), with its filter and wrap applied.</summary>
    private uint TargetTextureId(RenderTexture target)
    {
        RenderTexture2D fb = Target(target);
        uint id = target.IsDepthTexture ? fb.Depth.Id : fb.Texture.Id;
        if (!_samplerVersions.TryGetValue(target, out int applied) || applied != target.SamplerVersion)
        {
            if (!_samplerVersions.ContainsKey(target)) ForgetDestroyed(_samplerVersions);
            _samplerVersions[target] = target.SamplerVersion;
            int filter = target.filterMode == FilterMode.Point ? GlNearest : GlLinear;
            int wrap = target.wrapMode switch { TextureWrapMode.Repeat => GlRepeat, TextureWrapMode.Mirror => GlMirroredRepeat, _ => GlClampToEdge };
            Rlgl.TextureParameters(id, GlTextureMagFilter, filter);
            Rlgl.TextureParameters(id, GlTextureMinFilter, filter);
            Rlgl.TextureParameters(id, GlTextureWrapS, wrap);
            Rlgl.TextureParameters(id, GlTextureWrapT, wrap);
        }
        return id;
    }

    /// <summary>The render target as a texture a material samples, or 0 when it is gone.</summary>
    private uint MaterialTarget(Material material, int id) =>
        material.GetRenderTexture(id) is { } target ? TargetTextureId(target)
        : !material.TryGetOwnTexture(id, out _) && Engine.Rendering.Shader.GetGlobalRenderTarget(id) is { } global ? TargetTextureId(global) : 0;

    public void DrawMeshNow(in MeshNowDraw draw)
    {
        RequireOpen();
        Material material = draw.Material;
        if (!draw.Mesh.IsAlive() || draw.Mesh.VertexCount == 0) return;
        RenderTexture? previous = _target;
        bool outside = !_inCamera;
        if (outside)
        {
            Rlgl.DrawRenderBatchActive();
            SetRenderTarget(draw.Target);
            BeginCamera(new CameraPass(new RectInt(0, 0, Width, Height), CameraClearFlags.Nothing, Engine.Math.Color.clear, Matrix4x4.Identity, Matrix4x4.Identity));
        }
        try
        {
            if (material.Shader.Description is not null && material.VariantOfPass(draw.Pass) is { } variant)
                DrawVariant(new RendererDraw(null!, draw.Mesh, 0, material, null, 0, draw.Pass, null, 0), variant, draw.Mesh, draw.LocalToWorld, null);
            else
                DrawMesh(draw.Mesh, 0, draw.LocalToWorld, material.Shader, material.Color, material.MainTexture);
        }
        finally
        {
            if (outside)
            {
                EndCamera();
                SetRenderTarget(previous);
            }
        }
    }

    public void SetDepthTarget(RenderTexture? depth)
    {
        RequireOpen();
        if (_target is null) return;
        Rlgl.DrawRenderBatchActive();
        RenderTexture2D colour = Target(_target);
        bool own = depth is null || depth.IsDestroyed;
        if (_target.GpuHandle is TargetGpu gpu) gpu.DepthBorrowed = !own;
        // A lender asked for without depth makes its depth buffer first.
        if (!own && Target(depth!).Depth.Id == 0) EnsureDepth(depth!);
        // Raylib's targets keep their depth in a render buffer; a depth target's is a texture.
        uint id = own ? colour.Depth.Id : Target(depth!).Depth.Id;
        FramebufferAttachTextureType kind = own ? OwnDepthKind(_target) : FramebufferAttachTextureType.Texture2D;
        if (!own && !depth!.IsDepthTexture) kind = OwnDepthKind(depth);
        Rlgl.FramebufferAttach(colour.Id, id, FramebufferAttachType.Depth, kind, 0);
        // Attaching unbinds the frame buffer: the camera goes on drawing into its target.
        Rlgl.EnableFramebuffer(colour.Id);
    }

    /// <summary>Whether the target's frame buffer has a depth buffer of its own (none made yet: false).</summary>
    internal bool HasOwnDepth(RenderTexture target) =>
        target.GpuHandle is TargetGpu { IsReleased: false } gpu && gpu.Owner == this && gpu.Target.Depth.Id != 0;

    private static FramebufferAttachTextureType OwnDepthKind(RenderTexture target) =>
        target.IsDepthTexture ? FramebufferAttachTextureType.Texture2D : FramebufferAttachTextureType.Renderbuffer;

    private RenderTexture2D LoadTarget(RenderTexture target)
    {
        RenderTexture2D made = MakeTarget(target);
        // Making a frame buffer unbinds the one drawn into: a target first used in the middle of a pass binds it back.
        if (_target is not null && !ReferenceEquals(_target, target) && _target.GpuHandle is TargetGpu { IsReleased: false } current)
            Rlgl.EnableFramebuffer(current.Target.Id);
        return made;
    }

    /// <summary>
    /// A frame buffer of the target's format: raylib's own for 8-bit colour with depth, else a colour
    /// texture of the format and, when the target asked for depth, a depth buffer. A target asked
    /// for without depth gets one only when a camera first draws into it (<see cref="EnsureDepth"/>):
    /// the image steps' targets are only blitted, and a depth buffer there held as much again as
    /// their colour (7 MB for each half-float target of the 1280x720 window's chain).
    /// </summary>
    private static RenderTexture2D MakeTarget(RenderTexture target)
    {
        int w = target.Width, h = target.Height;
        RenderTextureFormat format = target.DeviceFormat;
        bool withDepth = target.depth > 0 || target.IsDepthTexture;
        if (withDepth && format is RenderTextureFormat.ARGB32 or RenderTextureFormat.Default) return Raylib_cs.Raylib.LoadRenderTexture(w, h);
        uint fb = Rlgl.LoadFramebuffer();
        if (fb == 0) return Raylib_cs.Raylib.LoadRenderTexture(w, h);
        Rlgl.EnableFramebuffer(fb);
        PixelFormat pixels = format switch
        {
            RenderTextureFormat.ARGBHalf => PixelFormat.UncompressedR16G16B16A16,
            RenderTextureFormat.RFloat => PixelFormat.UncompressedR32,
            RenderTextureFormat.RGB565 => PixelFormat.UncompressedR5G6B5,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        uint colour = Rlgl.LoadTexture(null, w, h, pixels, 1);
        Rlgl.FramebufferAttach(fb, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // A depth target samples its depth, so its depth is a texture; the others keep a render buffer.
        uint depth = withDepth ? Rlgl.LoadTextureDepth(w, h, !target.IsDepthTexture) : 0;
        if (depth != 0)
        {
            Rlgl.FramebufferAttach(fb, depth, FramebufferAttachType.Depth,
                target.IsDepthTexture ? FramebufferAttachTextureType.Texture2D : FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool complete = Rlgl.FramebufferComplete(fb);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fb);
            Rlgl.UnloadTexture(colour);
            Runtime.Application.ReportLog($"Render texture format {target.format} is not supported here; {target.Name} draws as 8-bit colour.", "", Runtime.LogType.Warning);
            return Raylib_cs.Raylib.LoadRenderTexture(w, h);
        }
        return new RenderTexture2D
        {
            Id = fb,
            Texture = new Raylib_cs.Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = pixels },
            Depth = new Raylib_cs.Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };
    }

    /// <summary>
    /// The depth buffer of a target made without one, made when a camera first draws into it (and
    /// cleared: a pass that keeps the picture tests against the far plane); nothing while the
    /// target draws with another target's depth.
    /// </summary>
    private void EnsureDepth(RenderTexture target)
    {
        if (target.IsDepthTexture || target.GpuHandle is not TargetGpu { IsReleased: false, DepthBorrowed: false } gpu || gpu.Owner != this) return;
        RenderTexture2D fb = gpu.Target;
        if (fb.Depth.Id != 0) return;
        uint depth = Rlgl.LoadTextureDepth(fb.Texture.Width, fb.Texture.Height, true);
        if (depth == 0) return;
        Rlgl.FramebufferAttach(fb.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        // Attaching unbinds the frame buffer.
        Rlgl.EnableFramebuffer(fb.Id);
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        gpu.Target = fb with { Depth = new Raylib_cs.Texture2D { Id = depth, Width = fb.Texture.Width, Height = fb.Texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR32 } };
    }

    /// <summary>Which target formats this device draws into: a 4 x 4 frame buffer of each is made and let go.</summary>
    private static void ProbeTargetFormats()
    {
        foreach (RenderTextureFormat format in new[] { RenderTextureFormat.ARGBHalf, RenderTextureFormat.RFloat, RenderTextureFormat.RGB565, RenderTextureFormat.Depth })
        {
            uint fb = Rlgl.LoadFramebuffer();
            bool ok = fb != 0;
            uint colour = 0, depth = 0;
            if (ok)
            {
                Rlgl.EnableFramebuffer(fb);
                PixelFormat pixels = format switch
                {
                    RenderTextureFormat.ARGBHalf => PixelFormat.UncompressedR16G16B16A16,
                    RenderTextureFormat.RFloat => PixelFormat.UncompressedR32,
                    RenderTextureFormat.RGB565 => PixelFormat.UncompressedR5G6B5,
                    _ => PixelFormat.UncompressedR8G8B8A8,
                };
                colour = Rlgl.LoadTexture(null, 4, 4, pixels, 1);
                Rlgl.FramebufferAttach(fb, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                if (format == RenderTextureFormat.Depth)
                {
                    depth = Rlgl.LoadTextureDepth(4, 4, false);
                    Rlgl.FramebufferAttach(fb, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                }
                ok = colour != 0 && Rlgl.FramebufferComplete(fb);
                Rlgl.DisableFramebuffer();
                Rlgl.UnloadFramebuffer(fb);
                if (colour != 0) Rlgl.UnloadTexture(colour);
                if (depth != 0) Rlgl.UnloadTexture(depth);
            }
            RenderTextureSupport.Set(format, ok);
        }
        RenderTextureSupport.Set(RenderTextureFormat.RGB111110Float, RenderTextureSupport.Supports(RenderTextureFormat.ARGBHalf));
    }
}
