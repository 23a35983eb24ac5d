using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;
using Color = Engine.Math.Color;
using Mesh = Engine.Rendering.Mesh;
using Shader = Engine.Rendering.Shader;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Backend.Raylib;

/// <summary>
/// The window and the GPU through raylib. Meshes are uploaded on first draw (and again when
/// they change) as interleaved position/normal/colour arrays drawn with one default shader;
/// textures likewise on first draw and after each apply, as RGBA rows bottom row first.
/// </summary>
public sealed unsafe partial class RaylibBackend : IRenderBackend, IInputSource
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int UniformInt = 4;
    private const int UniformVec3 = 2;
    private const int UniformVec4 = 3;
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int GlFuncAdd = 0x8006;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureWrapS = 0x2802;
    private const int GlTextureWrapT = 0x2803;
    private const int GlNearest = 0x2600;
    private const int GlLinear = 0x2601;
    private const int GlNearestMipmapNearest = 0x2700;
    private const int GlLinearMipmapNearest = 0x2701;
    private const int GlLinearMipmapLinear = 0x2703;
    private const int GlRepeat = 0x2901;
    private const int GlClampToEdge = 0x812F;
    private const int GlMirroredRepeat = 0x8370;

    private readonly GpuOrphanQueue _orphans = new();

    private bool _open;
    private bool _closeWasRequested;
    private bool _focused = true;
    private bool _minimized;
    private readonly Dictionary<Shader, GpuProgram?> _programs = new(ReferenceEqualityComparer.Instance);
    private CameraPass _pass;
    private bool _inCamera;

    public string Name => "raylib";
    public bool IsHeadless => false;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; private set; }

    /// <summary>The multisamples the window has: those the quality level asked for at opening, as far as the display gave them.</summary>
    public int ScreenSamples { get; private set; }

    /// <summary>Logged at opening when the display gave the window fewer multisamples than asked for.</summary>
    public const string ScreenSamplesWarning = "The window asked for {0} multisamples and the display gave it {1}: edges are drawn without anti-aliasing.";

    /// <summary>Frames per second the window paces itself to (0: as fast as it can).</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>The smallest window the player can drag it to.</summary>
    public const int MinimumWidth = 320;
    public const int MinimumHeight = 240;

    private SceneLighting _lighting = RenderSettings.Current;
    private Vector3 _cameraPosition;

    public void SetLighting(in SceneLighting lighting) => _lighting = lighting;

    public void Open(int width, int height, string title)
    {
        if (_open) throw new InvalidOperationException("the window is already open");
        // Without a display the native window library fails to start and then crashes the process.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new BackendUnavailableException("no display to open a window on (DISPLAY is not set); run with --headless");
        nint probe = 0;
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && (probe = X11.OpenProbe(display)) == 0)
            throw new BackendUnavailableException($"the display {display} cannot be opened (no X server there?); run with --headless");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The player may resize the window; the screen metrics follow it each frame. Multisampling
        // can only be asked for here: the quality level at opening decides it for the window's life.
        int asked = QualitySettings.ScreenSamplesAtOpen;
        Raylib_cs.Raylib.SetConfigFlags(asked > 0 ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        try
        {
            Raylib_cs.Raylib.InitWindow(width, height, title);
        }
        finally
        {
            // The probe stays connected until the window library has its own connection: a server
            // whose last client leaves resets, and a connection asked for meanwhile is refused.
            if (probe != 0) X11.Close(probe);
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new BackendUnavailableException("the window could not be opened (no display or no OpenGL 3.3)");
        _open = true;
        // A display without multisampled surfaces gives the window none: the device says what it got.
        ScreenSamples = asked > 0 ? BoundFramebufferSamples() ?? asked : 0;
        if (ScreenSamples < asked)
            Engine.Runtime.Application.ReportLog(string.Format(System.Globalization.CultureInfo.InvariantCulture, ScreenSamplesWarning, asked, ScreenSamples), "", Engine.Runtime.LogType.Warning);
        if (OperatingSystem.IsLinux()) _buttonEvents = X11Buttons.TryOpen();
        _orphans.Open();
        GpuDevices.Opened();
        OpenDevice();
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        ReadSize();
        if (Program(Shader.Find(Shader.StandardName)!) is null)
            throw new BackendUnavailableException("the default shader did not compile");
        ProbeTargetFormats();
    }

    private void ReadSize()
    {
        Width = Raylib_cs.Raylib.GetScreenWidth();
        Height = Raylib_cs.Raylib.GetScreenHeight();
        Dpi = 96f * Raylib_cs.Raylib.GetWindowScaleDPI().X;
    }

    public WindowEvents PollEvents()
    {
        RequireOpen();
        // Raylib keeps the flag raised; only its rising edge is a new request.
        bool close = Raylib_cs.Raylib.WindowShouldClose();
        bool closeRequested = close && !_closeWasRequested;
        _closeWasRequested = close;

        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        bool? focusChanged = focused != _focused ? focused : null;
        _focused = focused;

        bool minimized = Raylib_cs.Raylib.IsWindowMinimized();
        bool? minimizedChanged = minimized != _minimized ? minimized : null;
        _minimized = minimized;
        // A resize is seen in the frame's messages phase, before anything lays out for the new size.
        ReadSize();
        return new WindowEvents(closeRequested, focusChanged, minimizedChanged);
    }

    public void BeginFrame()
    {
        RequireOpen();
        ApplyPacing();
        _orphans.FreeOrphans();
        ReadSize();
        Raylib_cs.Raylib.BeginDrawing();
    }

    public void BeginCamera(in CameraPass pass)
    {
        RequireOpen();
        if (_inCamera) throw new InvalidOperationException("BeginCamera called twice without EndCamera");
        Rlgl.DrawRenderBatchActive();
        if (_target is not null) EnsureDepth(_target);
        _pass = pass;
        _inCamera = true;
        _cameraPosition = Matrix4x4.Invert(pass.View, out Matrix4x4 cameraToWorld) ? cameraToWorld.Translation : Vector3.Zero;
        ClearStencil();
        RectInt v = pass.Viewport;
        Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(v.X, v.Y, v.Width, v.Height);
        switch (pass.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                Color32 c = pass.Background;
                Rlgl.ClearColor(c.r, c.g, c.b, c.a);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // With colour writes masked the two-buffer clear leaves only the depth cleared.
                Rlgl.EnableDepthMask();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        ApplyState(RenderState.Opaque);
    }

    public void DrawMesh(Mesh mesh, int submesh, in Matrix4x4 localToWorld, Shader shader, Color color, Texture2D? mainTexture = null)
    {
        if (!_inCamera) throw new InvalidOperationException("DrawMesh outside a camera pass");
        if (mainTexture is null && shader.IsAlive() && shader.Description is not null)
        {
            DrawReplacement(shader, new RendererDraw(null!, mesh, submesh, ReplacementMaterial(shader), null, 0), localToWorld);
            return;
        }
        if (mesh.VertexCount == 0 || Program(shader) is not { } program) return;
        MeshBuffers buffers = Upload(mesh);
        if ((uint)submesh >= (uint)buffers.Ranges.Length) return;
        (int first, int count) = buffers.Ranges[submesh];
        if (count == 0) return;

        Matrix4x4 mvp = localToWorld * _pass.View * _pass.Projection;
        // A mirroring transform turns the winding round, so the culled side swaps too.
        ApplyState(shader.State, mirrored: localToWorld.GetDeterminant() < 0f);
        Rlgl.EnableShader(program.Id);
        // GLSL multiplies column vectors: hand it the transpose of our row-vector matrices.
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(mvp));
        Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(localToWorld));
        var tint = new Vector4(color.r, color.g, color.b, color.a);
        Rlgl.SetUniform(program.Tint, &tint, UniformVec4, 1);
        SetLightingUniforms(program);
        // Without a texture the sampler reads raylib's white 1x1 texture: the tint alone.
        uint textureId = mainTexture.IsAlive() && UploadTexture(mainTexture!) is { } gpu ? gpu.Id : Rlgl.GetTextureIdDefault();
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
        ApplyState(RenderState.Opaque);
    }

    /// <summary>The pass's light, ambient colour and fog; programs without these uniforms ignore them.</summary>
    private void SetLightingUniforms(GpuProgram program)
    {
        if (program.Light < 0) return;
        SceneLighting l = _lighting;
        Vector3 direction = l.LightDirection, camera = _cameraPosition;
        var lightColor = new Vector3(l.LightColor.r, l.LightColor.g, l.LightColor.b) * l.LightIntensity;
        var ambient = new Vector3(l.Ambient.r, l.Ambient.g, l.Ambient.b);
        var fogColor = new Vector3(l.FogColor.r, l.FogColor.g, l.FogColor.b);
        var fogParams = new Vector3(l.FogDensity, l.FogStart, l.FogEnd);
        int fogMode = l.Fog ? (int)l.FogMode : 0;
        Rlgl.SetUniform(program.Light, &direction, UniformVec3, 1);
        Rlgl.SetUniform(program.LightColor, &lightColor, UniformVec3, 1);
        Rlgl.SetUniform(program.Ambient, &ambient, UniformVec3, 1);
        Rlgl.SetUniform(program.FogMode, &fogMode, UniformInt, 1);
        Rlgl.SetUniform(program.FogColor, &fogColor, UniformVec3, 1);
        Rlgl.SetUniform(program.FogParams, &fogParams, UniformVec3, 1);
        Rlgl.SetUniform(program.CameraPosition, &camera, UniformVec3, 1);
    }

    public void DrawLines(ReadOnlySpan<LineVertex> vertices, in Matrix4x4 mvp, RenderState state, Color tint)
    {
        RequireOpen();
        if (vertices.Length < 2) return;
        Rlgl.DrawRenderBatchActive();
        RectInt vp = _inCamera ? _pass.Viewport : new RectInt(0, 0, Width, Height);
        // Raylib's 2D batch draws in window pixels over the whole window.
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.DisableDepthTest();
        Color32 t = tint;
        for (int i = 0; i + 1 < vertices.Length; i += 2)
        {
            if (!ToWindow(vertices[i].Position, mvp, vp, out Vector2 a) || !ToWindow(vertices[i + 1].Position, mvp, vp, out Vector2 b)) continue;
            Color32 c = vertices[i].Color;
            var rc = new RlColor((byte)(c.r * t.r / 255), (byte)(c.g * t.g / 255), (byte)(c.b * t.b / 255), (byte)(c.a * t.a / 255));
            Raylib_cs.Raylib.DrawLineV(a, b, rc);
        }
        Rlgl.DrawRenderBatchActive();
        if (_inCamera)
        {
            Rlgl.Viewport(vp.X, vp.Y, vp.Width, vp.Height);
            Rlgl.EnableDepthTest();
        }
    }

    private bool ToWindow(Vector3 p, in Matrix4x4 mvp, RectInt vp, out Vector2 window)
    {
        Vector4 clip = Vector4.Transform(new Vector4(p, 1f), mvp);
        if (clip.W <= 1e-6f)
        {
            window = default;
            return false;
        }
        float x = vp.X + (clip.X / clip.W * 0.5f + 0.5f) * vp.Width;
        float y = vp.Y + (clip.Y / clip.W * 0.5f + 0.5f) * vp.Height;
        window = new Vector2(x, Height - y);
        return true;
    }

    private int _appliedFps = -2;
    private int _appliedVSync;

    /// <summary>Follows the application's target frame rate (else the backend default) and the vsync setting.</summary>
    private void ApplyPacing()
    {
        int vsync = QualitySettings.VSyncCount > 0 ? 1 : 0;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
        int fps = Runtime.Application.TargetFrameRate > 0 ? Runtime.Application.TargetFrameRate : vsync == 1 ? 0 : TargetFrameRate;
        if (fps != _appliedFps)
        {
            Raylib_cs.Raylib.SetTargetFPS(fps);
            _appliedFps = fps;
        }
    }

    private GpuProgram? Program(Shader shader)
    {
        if (!_programs.TryGetValue(shader, out GpuProgram? program))
        {
            program = GpuProgram.Compile(shader);
            _programs[shader] = program;
            if (program is null) Runtime.Application.ReportLog($"Shader '{shader.Name}' did not compile; its draws are skipped.", "", Runtime.LogType.Error);
        }
        return program;
    }

    private static void ApplyState(RenderState state, bool mirrored = false)
    {
        mirrored ^= GL.invertCulling;
        if (state.Blend)
        {
            Rlgl.SetBlendFactors(GlFactor(state.Source), GlFactor(state.Destination), GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        else
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        if (state.ZWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        if (state.ZTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        switch (state.Cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                Rlgl.EnableBackfaceCulling();
                // Front faces wind clockwise in our left-handed world; GL's front is counter-clockwise.
                Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(mirrored ? CullFront : CullBack);
                break;
        }
    }

    // A camera's replacement shader of our format draws like a material of it: every pass with its
    // state and stencil and the values it declares (the global ones the scripts set among them).
    private readonly Dictionary<Shader, Engine.Rendering.Material> _replacementMaterials = new(ReferenceEqualityComparer.Instance);

    private Engine.Rendering.Material ReplacementMaterial(Shader shader)
    {
        if (!_replacementMaterials.TryGetValue(shader, out Engine.Rendering.Material? material)) _replacementMaterials[shader] = material = new Engine.Rendering.Material(shader);
        return material;
    }

    private void DrawReplacement(Shader shader, RendererDraw draw, in Matrix4x4 localToWorld)
    {
        for (int pass = 0; pass < shader.PassCount; pass++) DrawRenderer(draw with { Pass = pass }, localToWorld);
    }

    private static int GlFactor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        _ => 1,
    };

    public void EndCamera()
    {
        if (!_inCamera) throw new InvalidOperationException("EndCamera without BeginCamera");
        _inCamera = false;
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Viewport(0, 0, Width, Height);
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        RequireOpen();
        int size = System.Math.Max(1, (int)fontSize);
        int top = Height - (int)position.Y - size;
        Color32 c = color;
        Raylib_cs.Raylib.DrawText(text, (int)position.X, top, size, new RlColor(c.r, c.g, c.b, c.a));
    }

    public void DrawRect(Rect rect, Color color)
    {
        RequireOpen();
        Color32 c = color;
        var r = new Rectangle(rect.x, Height - rect.y - rect.height, rect.width, rect.height);
        Raylib_cs.Raylib.DrawRectangleRec(r, new RlColor(c.r, c.g, c.b, c.a));
    }

    public void DrawGlyphs(GlyphAtlas atlas, ReadOnlySpan<GlyphQuad> quads, Color color)
    {
        RequireOpen();
        if (quads.IsEmpty) return;
        Raylib_cs.Texture2D texture = UploadAtlas(atlas);
        Color32 c = color;
        var tint = new RlColor(c.r, c.g, c.b, c.a);
        foreach (GlyphQuad q in quads)
        {
            var src = new Rectangle(q.SrcX, q.SrcY, q.SrcWidth, q.SrcHeight);
            var dst = new Rectangle(q.X, Height - q.Y - q.Height, q.Width, q.Height);
            Raylib_cs.Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, tint);
        }
    }

    private Raylib_cs.Texture2D UploadAtlas(GlyphAtlas atlas)
    {
        if (atlas.GpuHandle is AtlasTexture { IsReleased: false } current && current.Owner == this && current.Version == atlas.Version) return current.Texture;
        // Coverage becomes white with alpha, so the draw tint gives the text its colour.
        var gray = new byte[atlas.Width * atlas.Height * 2];
        byte[] coverage = atlas.Pixels;
        for (int i = 0; i < coverage.Length; i++)
        {
            gray[2 * i] = 255;
            gray[2 * i + 1] = coverage[i];
        }
        if (atlas.GpuHandle is AtlasTexture { IsReleased: false } same && same.Owner == this && same.Texture.Width == atlas.Width && same.Texture.Height == atlas.Height)
        {
            fixed (byte* p = gray) Raylib_cs.Raylib.UpdateTexture(same.Texture, p);
            same.Version = atlas.Version;
            return same.Texture;
        }
        atlas.GpuHandle?.Dispose();
        Raylib_cs.Texture2D texture;
        fixed (byte* p = gray)
        {
            var image = new Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        // Glyphs are made at the on-screen size but land between pixels: sampled nearest, a stroke
        // of about a pixel would vanish or double; bilinear keeps every stroke.
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        atlas.GpuHandle = new AtlasTexture(this, texture) { Version = atlas.Version };
        return texture;
    }

    private sealed class AtlasTexture(RaylibBackend owner, Raylib_cs.Texture2D texture) : GpuResource(owner._orphans)
    {
        public RaylibBackend Owner { get; } = owner;
        public Raylib_cs.Texture2D Texture { get; } = texture;
        public int Version { get; set; }

        protected override void Free() => Raylib_cs.Raylib.UnloadTexture(Texture);
    }

    public void DrawTexture(Texture2D texture, Rect screenRect, Color color) =>
        DrawTexture(texture, screenRect, new Rect(0, 0, texture?.Width ?? 0, texture?.Height ?? 0), color);

    public void DrawTexture(Texture2D texture, Rect screenRect, Rect part, Color color)
    {
        ArgumentNullException.ThrowIfNull(texture);
        RequireOpen();
        if (!texture.IsAlive()) return;
        TextureGpu? gpu = UploadTexture(texture);
        if (gpu is null) return;
        var rl = new Raylib_cs.Texture2D { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = gpu.Mipmaps, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Row 0 is the bottom row, as in the uploaded texture: a negative source height turns it the right way up on screen.
        var source = new Rectangle(part.x, part.y, part.width, -part.height);
        var dest = new Rectangle(screenRect.x, Height - screenRect.y - screenRect.height, screenRect.width, screenRect.height);
        Color32 c = color;
        Raylib_cs.Raylib.DrawTexturePro(rl, source, dest, Vector2.Zero, 0f, new RlColor(c.r, c.g, c.b, c.a));
    }

    public bool SaveScreenshot(string path)
    {
        RequireOpen();
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        // Raylib picks the format from the extension, so the temporary name keeps ".png".
        string temp = full + ".tmp.png";
        Image image = ScreenImage(out bool topRowFirst);
        if (!topRowFirst) Raylib_cs.Raylib.ImageFlipVertical(ref image);
        bool saved = false;
        try
        {
            if (image.Width == 0 || image.Height == 0) return false;
            string? dir = Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
            if (!Raylib_cs.Raylib.ExportImage(image, temp)) return false;
            File.Move(temp, full, overwrite: true);
            saved = true;
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            if (!saved) TryDelete(temp);
        }
    }

    public void EndFrame()
    {
        RequireOpen();
        Raylib_cs.Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (!_open) return;
        DisposeUI();
        DisposeSkinning();
        DisposeParticles();
        foreach (GpuProgram? program in _programs.Values) program?.Dispose();
        _programs.Clear();
        _open = false;
        CloseDevice();
        _orphans.Close();
        GpuDevices.Closed();
        Raylib_cs.Raylib.CloseWindow();
        _buttonEvents?.Dispose();
        _buttonEvents = null;
    }

    /// <summary>Position, normal, colour and uv at the offsets every mesh vertex layout starts with.</summary>
    private static void SetMeshAttributes(int stride)
    {
        Rlgl.SetVertexAttribute(GpuProgram.PositionLocation, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(GpuProgram.PositionLocation);
        Rlgl.SetVertexAttribute(GpuProgram.NormalLocation, 3, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(GpuProgram.NormalLocation);
        Rlgl.SetVertexAttribute(GpuProgram.ColorLocation, 4, GlUnsignedByte, true, stride, 24);
        Rlgl.EnableVertexAttribute(GpuProgram.ColorLocation);
        Rlgl.SetVertexAttribute(GpuProgram.TexCoordLocation, 2, GlFloat, false, stride, 28);
        Rlgl.EnableVertexAttribute(GpuProgram.TexCoordLocation);
    }

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Color32 Color;
        public Vector2 Uv;
    }

    // The expanded vertices of a changing mesh's upload; kept, so a mesh that changes every frame
    // allocates nothing (a mesh's first upload uses an array of its own, left to the collector).
    private Vertex[] _meshStaging = [];

    private MeshBuffers Upload(Mesh mesh)
    {
        var known = mesh.GpuHandle as MeshBuffers;
        bool ours = known is { IsReleased: false } && known.Owner == this;
        if (ours && known!.Version == mesh.Version) return known;

        // Triangles are expanded so every submesh is one contiguous range of the array.
        Vector3[] positions = mesh.Vertices;
        Vector3[] normals = mesh.Normals;
        Color32[] colors = mesh.Colors;
        Vector4[] uvs = mesh.GetUVs(0);
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetTriangles(s).Length;
        // A mesh that changed since its upload will likely change again: its buffer gets room to grow.
        int capacity = ours ? System.Math.Max(known!.Capacity, total) : System.Math.Max(1, total);
        if (ours && total > known!.Capacity) capacity = System.Math.Max(total, known.Capacity * 3 / 2);
        if (ours && _meshStaging.Length < capacity) _meshStaging = new Vertex[capacity];
        Vertex[] vertices = ours ? _meshStaging : new Vertex[capacity];
        (int First, int Count)[] ranges = ours && known!.Ranges.Length == mesh.SubMeshCount ? known.Ranges : new (int, int)[mesh.SubMeshCount];
        int at = 0;
        var white = new Color32(255, 255, 255, 255);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] tris = mesh.GetTriangles(s);
            ranges[s] = (at, tris.Length);
            foreach (int index in tris)
            {
                vertices[at++] = new Vertex
                {
                    Position = positions[index],
                    Normal = index < normals.Length ? normals[index] : Vector3.UnitY,
                    Color = index < colors.Length ? colors[index] : white,
                    Uv = index < uvs.Length ? new Vector2(uvs[index].X, uvs[index].Y) : Vector2.Zero,
                };
            }
        }

        // Refilled in place while it fits: a buffer made and dropped every frame costs the device an
        // allocation each time and leaves the heap fragmented.
        if (ours && capacity == known!.Capacity)
        {
            if (total > 0)
            {
                fixed (Vertex* p = vertices) Rlgl.UpdateVertexBuffer(known.Vbo, p, total * sizeof(Vertex), 0);
            }
            known.Ranges = ranges;
            known.Version = mesh.Version;
            return known;
        }

        mesh.GpuHandle?.Dispose();
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo;
        fixed (Vertex* p = vertices)
        {
            vbo = Rlgl.LoadVertexBuffer(p, capacity * sizeof(Vertex), ours);
        }
        int stride = sizeof(Vertex);
        SetMeshAttributes(stride);
        Rlgl.DisableVertexArray();

        var buffers = new MeshBuffers(this, vao, vbo, capacity, ranges, mesh.Version);
        mesh.GpuHandle = buffers;
        return buffers;
    }

    private sealed class MeshBuffers(RaylibBackend owner, uint vao, uint vbo, int capacity, (int First, int Count)[] ranges, int version) : GpuResource(owner._orphans)
    {
        public RaylibBackend Owner { get; } = owner;
        public uint Vao { get; } = vao;
        public uint Vbo { get; } = vbo;

        /// <summary>Vertices the buffer holds room for.</summary>
        public int Capacity { get; } = capacity;

        public (int First, int Count)[] Ranges { get; set; } = ranges;
        public int Version { get; set; } = version;

        protected override void Free()
        {
            Rlgl.UnloadVertexBuffer(Vbo);
            Rlgl.UnloadVertexArray(Vao);
        }
    }

    /// <summary>The texture's GPU copy, uploaded now when missing or older than the texture; null when it cannot be made.</summary>
    private TextureGpu? UploadTexture(Texture2D texture)
    {
        if (RenderTextureView.SourceOf(texture) is { } source) return ViewTexture(source);
        var gpu = texture.GpuHandle as TextureGpu;
        if (gpu is not null && (gpu.Owner != this || gpu.IsReleased))
        {
            gpu.Dispose();
            texture.GpuHandle = null;
            gpu = null;
        }
        if (gpu is not null && gpu.ContentVersion == texture.ContentVersion)
        {
            ApplySampler(gpu, texture);
            return gpu;
        }
        Color32[]? pixels = texture.PixelsForUpload;
        // Released pixels: keep drawing what was uploaded last.
        if (pixels is null) return gpu;
        int w = texture.Width, h = texture.Height;
        if (gpu is not null && (gpu.Width != w || gpu.Height != h))
        {
            gpu.Dispose();
            texture.GpuHandle = null;
            gpu = null;
        }
        bool created = gpu is null;
        fixed (Color32* p = pixels)
        {
            if (gpu is null)
            {
                uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0) return null;
                gpu = new TextureGpu(this, id, w, h);
                texture.GpuHandle = gpu;
            }
            else
            {
                Rlgl.UpdateTexture(gpu.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
            }
        }
        if (texture.HasMipChain && (created || texture.MipmapsRequested))
        {
            int mips = 1;
            Rlgl.GenTextureMipmaps(gpu.Id, w, h, PixelFormat.UncompressedR8G8B8A8, &mips);
            gpu.Mipmaps = System.Math.Max(1, mips);
        }
        gpu.ContentVersion = texture.ContentVersion;
        gpu.SamplerVersion = -1;
        ApplySampler(gpu, texture);
        texture.OnUploaded();
        return gpu;
    }

    private static void ApplySampler(TextureGpu gpu, Texture2D texture)
    {
        bool mips = gpu.Mipmaps > 1;
        bool samplerChanged = gpu.SamplerVersion != texture.SamplerVersion;
        if (samplerChanged)
        {
            gpu.SamplerVersion = texture.SamplerVersion;
            (int min, int mag) = texture.FilterMode switch
            {
                FilterMode.Point => (mips ? GlNearestMipmapNearest : GlNearest, GlNearest),
                FilterMode.Trilinear => (mips ? GlLinearMipmapLinear : GlLinear, GlLinear),
                _ => (mips ? GlLinearMipmapNearest : GlLinear, GlLinear),
            };
            Rlgl.TextureParameters(gpu.Id, GlTextureMinFilter, min);
            Rlgl.TextureParameters(gpu.Id, GlTextureMagFilter, mag);
            Rlgl.TextureParameters(gpu.Id, GlTextureWrapS, GlWrap(texture.WrapModeU));
            Rlgl.TextureParameters(gpu.Id, GlTextureWrapT, GlWrap(texture.WrapModeV));
        }
        // The quality level's anisotropic filtering reaches every mipmapped texture at its next
        // draw. It refines the choice among levels, so a texture without them has no use for it,
        // and a device that walks the whole footprint of a lookup would pay for it without bound
        // where the coordinates jump across a pixel quad. Set last: each of the window library's
        // sampler calls puts the texture's anisotropy back to 1 first.
        int anisotropy = mips ? texture.AnisotropicLevel : 1;
        if (samplerChanged || gpu.Anisotropy != anisotropy)
        {
            Rlgl.TextureParameters(gpu.Id, (int)TextureFilters.Anisotropic, anisotropy);
            gpu.Anisotropy = anisotropy;
        }
    }

    private static int GlWrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Clamp => GlClampToEdge,
        TextureWrapMode.Mirror => GlMirroredRepeat,
        _ => GlRepeat,
    };

    private sealed class TextureGpu(RaylibBackend owner, uint id, int width, int height) : GpuResource(owner._orphans)
    {
        public RaylibBackend Owner { get; } = owner;
        public uint Id { get; } = id;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public int Mipmaps { get; set; } = 1;
        public int ContentVersion { get; set; } = -1;
        public int SamplerVersion { get; set; } = -1;

        /// <summary>The anisotropic level set on the texture; 1 is the device's own start value, so a device without the filter is never asked.</summary>
        public int Anisotropy { get; set; } = 1;

        protected override void Free() => Rlgl.UnloadTexture(Id);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void RequireOpen()
    {
        if (!_open) throw new InvalidOperationException("the window is not open");
    }
}
