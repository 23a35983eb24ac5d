using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;
using StbImageWriteSharp;

namespace Engine.Backend;

/// <summary>
/// Draws nothing and keeps counts and a command log for tests. A read-back gives the clear
/// colour of the last camera that cleared with a solid colour.
/// </summary>
public sealed partial class HeadlessBackend : IRenderBackend
{
    private readonly List<string> _commands = [];
    private Color _lastClear = Color.black;
    private bool _inFrame;
    private bool _inCamera;

    public string Name => "headless";
    public bool IsHeadless => true;
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public float Dpi { get; set; }

    /// <summary>When true, record every command as text (off by default: frames run for long in tests).</summary>
    public bool RecordCommands { get; set; }

    public int FrameCount { get; private set; }
    public int CameraPassCount { get; private set; }
    public int MeshDrawCount { get; private set; }
    public int TextDrawCount { get; private set; }
    public int RectDrawCount { get; private set; }
    public int LineCount { get; private set; }
    public int GlyphDrawCount { get; private set; }
    public int TextureDrawCount { get; private set; }
    public int UIDrawCount { get; private set; }

    /// <summary>The canvas records drawn in the last finished frame, in draw order.</summary>
    public IReadOnlyList<UIDrawRecord> LastFrameUIRecords => _lastFrameUI;

    private List<UIDrawRecord> _frameUI = [];
    private List<UIDrawRecord> _lastFrameUI = [];

    /// <summary>Set by tests to simulate the window's close button on the next poll.</summary>
    public bool PendingCloseRequest { get; set; }

    public IReadOnlyList<string> Commands => _commands;

    /// <summary>A resize of the output, as a window reports one when the player drags its border.</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        if (RecordCommands) Record($"resize {width}x{height}");
    }

    /// <summary>The multisamples a window opened now would have (the quality settings' at <see cref="Open"/>).</summary>
    public int ScreenSamples { get; private set; }

    public void Open(int width, int height, string title)
    {
        Width = width;
        Height = height;
        ScreenSamples = QualitySettings.ScreenSamplesAtOpen;
        if (RecordCommands) Record($"open {width}x{height} {title}");
    }

    public WindowEvents PollEvents()
    {
        bool close = PendingCloseRequest;
        PendingCloseRequest = false;
        return new WindowEvents(close, null, null);
    }

    public void BeginFrame()
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        _inFrame = true;
        Record("begin-frame");
    }

    public void BeginCamera(in CameraPass pass)
    {
        RequireFrame();
        if (_inCamera) throw new InvalidOperationException("BeginCamera called twice without EndCamera");
        _inCamera = true;
        CameraPassCount++;
        if (pass.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) _lastClear = pass.Background;
        if (RecordCommands) Record($"camera {pass.Viewport.X},{pass.Viewport.Y} {pass.Viewport.Width}x{pass.Viewport.Height} {pass.ClearFlags} {pass.Background}");
    }

    /// <summary>The light and fog the last finished frame's last camera pass drew with (null when no camera drew in it); kept out of the command log.</summary>
    public SceneLighting? LastFrameLighting { get; private set; }

    private SceneLighting? _frameLighting;

    public void SetLighting(in SceneLighting lighting)
    {
        if (!_inCamera) throw new InvalidOperationException("SetLighting outside a camera pass");
        _frameLighting = lighting;
    }

    public void DrawMesh(Mesh mesh, int submesh, in Matrix4x4 localToWorld, Shader shader, Color color, Texture2D? mainTexture = null)
    {
        if (!_inCamera) throw new InvalidOperationException("DrawMesh outside a camera pass");
        MeshDrawCount++;
        if (!RecordCommands) return;
        string record = shader.Name == Shader.StandardName ? $"mesh {mesh.Name} {submesh}" : $"mesh {mesh.Name} {submesh} {shader.Name}";
        Record(mainTexture is null ? record : $"{record} texture {mainTexture.Name} {color}");
    }

    /// <summary>The renderer draws (every pass of a shader of our format, and the transparent order) of the last finished frame, with a copy of each one's own values.</summary>
    public IReadOnlyList<RendererDraw> LastFrameRendererDraws => _lastFrameRenderers;

    private static readonly int s_alphaId = Shader.PropertyToID("_Alpha");
    private List<RendererDraw> _frameRenderers = [];
    private List<RendererDraw> _lastFrameRenderers = [];
    // Copies of the renderers' values, one set per frame, reused two frames later.
    private List<MaterialPropertyBlock> _blocks = [];
    private List<MaterialPropertyBlock> _lastBlocks = [];
    private int _blocksUsed;

    public void DrawRenderer(in RendererDraw draw, in Matrix4x4 localToWorld)
    {
        if (!_inCamera) throw new InvalidOperationException("DrawRenderer outside a camera pass");
        MeshDrawCount++;
        MaterialPropertyBlock? copy = null;
        if (draw.Block is { IsEmpty: false } block)
        {
            if (_blocksUsed == _blocks.Count) _blocks.Add(new MaterialPropertyBlock());
            copy = _blocks[_blocksUsed++];
            copy.Clear();
            copy.CopyFrom(block);
        }
        _frameRenderers.Add(draw with { Block = copy });
        // Without a GPU a skinned draw is the renderer's CPU-deformed copy (made once a frame, however many passes).
        draw.Skinned?.DeformedMesh();
        if (!RecordCommands) return;
        Record(string.Create(CultureInfo.InvariantCulture,
            $"renderer {draw.Mesh.Name} {draw.Submesh} \"{draw.Material.Shader.Name}\" pass {draw.Pass} [{draw.Variant?.Name}] {draw.Material.MainTexture?.Name ?? "-"} key {draw.SortKey} _Alpha {(copy is not null && copy.TryGetFloat(s_alphaId, out float a) ? a : draw.Material.GetFloat(s_alphaId))}{(draw.Palette is null ? "" : $" skinned {draw.BoneCount}")}"));
        // What a device binds for the shader's properties: the renderer's values over the material's over the defaults.
        if (draw.Material.Shader.Properties.Count > 0) Record("values " + MaterialValues.Describe(draw.Material, copy));
    }

    public int ParticleDrawCount { get; private set; }

    /// <summary>The particle draws of the last finished frame, each over a copy of its vertices.</summary>
    public IReadOnlyList<Engine.Particles.ParticleDraw> LastFrameParticleDraws => _lastFrameParticles;

    private List<Engine.Particles.ParticleDraw> _frameParticles = [];
    private List<Engine.Particles.ParticleDraw> _lastFrameParticles = [];
    private Engine.Particles.ParticleVertex[] _particleVertices = new Engine.Particles.ParticleVertex[256];
    private Engine.Particles.ParticleVertex[] _lastParticleVertices = new Engine.Particles.ParticleVertex[256];
    private int _particleVerticesUsed;

    public void DrawParticles(in Engine.Particles.ParticleDraw draw)
    {
        if (!_inCamera) throw new InvalidOperationException("DrawParticles outside a camera pass");
        ParticleDrawCount++;
        int needed = _particleVerticesUsed + draw.Count;
        if (needed > _particleVertices.Length) Array.Resize(ref _particleVertices, System.Math.Max(needed, _particleVertices.Length * 2));
        draw.Span.CopyTo(_particleVertices.AsSpan(_particleVerticesUsed));
        _frameParticles.Add(draw with { First = _particleVerticesUsed });
        _particleVerticesUsed = needed;
        if (RecordCommands) Record(string.Create(CultureInfo.InvariantCulture, $"particles {draw.Renderer.SceneObject.Name} {draw.Count / 6} \"{draw.Material.Shader.Name}\" pass {draw.Pass} key {draw.SortKey}"));
    }

    public void DrawLines(ReadOnlySpan<LineVertex> vertices, in Matrix4x4 mvp, RenderState state, Color tint)
    {
        RequireFrame();
        LineCount += vertices.Length / 2;
        if (RecordCommands) Record($"lines {vertices.Length / 2}");
    }

    public void EndCamera()
    {
        if (!_inCamera) throw new InvalidOperationException("EndCamera without BeginCamera");
        _inCamera = false;
        Record("end-camera");
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        RequireFrame();
        TextDrawCount++;
        if (RecordCommands) Record($"text {text}");
    }

    public void DrawRect(Rect rect, Color color)
    {
        RequireFrame();
        RectDrawCount++;
        if (RecordCommands) Record($"rect {rect}");
    }

    public void DrawGlyphs(GlyphAtlas atlas, ReadOnlySpan<GlyphQuad> quads, Color color)
    {
        RequireFrame();
        GlyphDrawCount += quads.Length;
        if (RecordCommands) Record($"glyphs {quads.Length}");
    }

    /// <summary>Records the draw; nothing is uploaded (a texture made not readable has dropped its pixels already).</summary>
    public void DrawTexture(Texture2D texture, Rect screenRect, Color color)
    {
        ArgumentNullException.ThrowIfNull(texture);
        RequireFrame();
        if (!texture.IsAlive()) return;
        TextureDrawCount++;
        if (RecordCommands) Record(string.Create(CultureInfo.InvariantCulture, $"texture {texture.Name} {screenRect.x},{screenRect.y} {screenRect.width}x{screenRect.height}"));
    }

    public void DrawUI(UIDrawRecord record, in Matrix4x4 mvp)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!_inCamera) throw new InvalidOperationException("DrawUI outside a camera pass");
        UIDrawCount++;
        _frameUI.Add(record);
        ShaderVariant? variant = record.Variant;
        if (variant is not null && _variants.Add(variant) && RecordCommands) Record($"variant \"{variant.Shader.Name}\" [{variant.Name}]");
        if (RecordCommands)
            Record($"ui {record.Texture?.Name ?? (record.Atlas is null ? "-" : "atlas")} {record.VertexCount} {record.IndexCount} \"{record.Material.Shader.Name}\" [{variant?.Name}]");
    }

    private readonly HashSet<ShaderVariant> _variants = new(ReferenceEqualityComparer.Instance);

    /// <summary>The shader variants canvas records have drawn with, each recorded once on first use.</summary>
    public IReadOnlyCollection<ShaderVariant> UsedVariants => _variants;

    public int GrabCount { get; private set; }

    /// <summary>The grabs of the last finished frame: the texture and the index of the UI record drawn next.</summary>
    public IReadOnlyList<(string Texture, int NextRecord)> LastFrameGrabs => _lastFrameGrabs;

    private List<(string, int)> _frameGrabs = [];
    private List<(string, int)> _lastFrameGrabs = [];

    public void GrabTexture(string name)
    {
        if (!_inCamera) throw new InvalidOperationException("GrabTexture outside a camera pass");
        GrabCount++;
        _frameGrabs.Add((name, _frameUI.Count));
        if (RecordCommands) Record($"grab {name}");
    }

    public bool SaveScreenshot(string path)
    {
        Color32 c = _lastClear;
        var pixels = new byte[Width * Height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = 255;
        }
        return PngFile.Write(path, pixels, Width, Height);
    }

    public void EndFrame()
    {
        RequireFrame();
        _inFrame = false;
        FrameCount++;
        (_lastFrameUI, _frameUI) = (_frameUI, _lastFrameUI);
        _frameUI.Clear();
        // The last frame's copies stay readable until the frame after it ends.
        (_lastFrameRenderers, _frameRenderers) = (_frameRenderers, _lastFrameRenderers);
        _frameRenderers.Clear();
        // Recorded draws point at the frame's own vertex copy; the buffers trade places with the lists.
        (_lastFrameParticles, _frameParticles) = (_frameParticles, _lastFrameParticles);
        _frameParticles.Clear();
        (_lastParticleVertices, _particleVertices) = (_particleVertices, _lastParticleVertices);
        for (int i = 0; i < _lastFrameParticles.Count; i++) _lastFrameParticles[i] = _lastFrameParticles[i] with { Vertices = _lastParticleVertices };
        _particleVerticesUsed = 0;
        (_lastBlocks, _blocks) = (_blocks, _lastBlocks);
        _blocksUsed = 0;
        (_lastFrameGrabs, _frameGrabs) = (_frameGrabs, _lastFrameGrabs);
        _frameGrabs.Clear();
        LastFrameLighting = _frameLighting;
        _frameLighting = null;
        EndFrameBlits();
        Record("end-frame");
    }

    public void Dispose() { }

    private void RequireFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("draw call outside BeginFrame/EndFrame");
    }

    /// <summary>Callers test <see cref="RecordCommands"/> before they format a command, so a frame that records nothing allocates nothing.</summary>
    internal void Record(string command)
    {
        if (RecordCommands) _commands.Add(command);
    }
}

/// <summary>PNG writing with a temporary name, so a failed write leaves no half file.</summary>
public static class PngFile
{
    public static bool Write(string path, byte[] rgba, int width, int height)
    {
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
            using (var stream = File.Create(temp))
            {
                new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (IOException)
        {
            TryDelete(temp);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
