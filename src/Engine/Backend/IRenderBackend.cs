using System.Numerics;
using Engine.Math;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Backend;

/// <summary>How a camera prepares its area before drawing.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// One camera's pass: its pixel area (origin bottom-left), what to clear, and the world-to-camera
/// and projection matrices in the engine's convention (row vectors, camera looks along +Z, clip
/// depth -1..1).
/// </summary>
public readonly record struct CameraPass(
    RectInt Viewport,
    CameraClearFlags ClearFlags,
    Color Background,
    Matrix4x4 View,
    Matrix4x4 Projection);

/// <summary>Pixel rectangle, origin bottom-left.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>Window events gathered since the last poll.</summary>
public readonly record struct WindowEvents(bool CloseRequested, bool? FocusChanged, bool? MinimizedChanged);

/// <summary>
/// The seam between the engine and the device. The headless backend records what it is asked
/// to draw; the Raylib backend owns the window and draws it.
/// </summary>
public interface IRenderBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    int Width { get; }
    int Height { get; }
    float Dpi { get; }

    /// <summary>Opens the output surface; throws <see cref="BackendUnavailableException"/> when it cannot.</summary>
    void Open(int width, int height, string title);

    /// <summary>Multisamples of the output surface, taken from the quality settings when it opened (0: none).</summary>
    int ScreenSamples => 0;

    WindowEvents PollEvents();

    void BeginFrame();
    void BeginCamera(in CameraPass pass);

    /// <summary>The light, ambient colour and fog the lit draws of the current camera pass use (given after each <see cref="BeginCamera"/>).</summary>
    void SetLighting(in SceneLighting lighting)
    {
    }

    /// <summary>Draws one submesh with the shader (its program and pass state), tinted by <paramref name="color"/>.</summary>
    void DrawMesh(Mesh mesh, int submesh, in Matrix4x4 localToWorld, Shader shader, Color color, Texture2D? mainTexture = null);

    /// <summary>Line list (pairs of vertices) through <paramref name="mvp"/> to clip space, tinted; no depth test.</summary>
    void DrawLines(ReadOnlySpan<LineVertex> vertices, in Matrix4x4 mvp, RenderState state, Color tint);

    void EndCamera();

    /// <summary>Screen-space text; <paramref name="position"/> is its bottom-left corner, origin bottom-left.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color);

    /// <summary>Screen-space filled rectangle, origin bottom-left.</summary>
    void DrawRect(Rect rect, Color color);

    /// <summary>Screen-space glyphs from a font atlas, tinted; quad positions have their origin bottom-left.</summary>
    void DrawGlyphs(GlyphAtlas atlas, ReadOnlySpan<GlyphQuad> quads, Color color);

    /// <summary>
    /// Screen-space image in <paramref name="screenRect"/> (pixels, origin bottom-left), tinted by
    /// <paramref name="color"/>; a GPU backend uploads the texture on its first draw.
    /// </summary>
    void DrawTexture(Texture2D texture, Rect screenRect, Color color);

    /// <summary>The part <paramref name="source"/> (texture pixels, origin bottom-left) of a texture in <paramref name="screenRect"/>.</summary>
    void DrawTexture(Texture2D texture, Rect screenRect, Rect source, Color color) => DrawTexture(texture, screenRect, color);

    /// <summary>
    /// One canvas draw record inside the current camera pass: its vertices (root canvas space)
    /// through <paramref name="mvp"/>, with the record's material, texture or glyph atlas and clip rectangle.
    /// </summary>
    void DrawUI(UIDrawRecord record, in Matrix4x4 mvp);

    /// <summary>
    /// One pass of a renderer's submesh with its material's values, keywords and the renderer's own
    /// values (every pass of a shader of our format, and the transparent order, sorted with the
    /// canvas records); a device that knows no more draws it as a plain mesh with its material's
    /// shader, colour and texture (a skinned draw as <see cref="DrawSkinned"/> with those).
    /// </summary>
    void DrawRenderer(in RendererDraw draw, in Matrix4x4 localToWorld)
    {
        Material m = draw.Material;
        if (draw.Skinned is { } skinned) DrawSkinned(new SkinnedDraw(skinned, draw.Mesh, draw.Submesh, m, m.Shader, m.Color, m.MainTexture, draw.Palette!, draw.BoneCount));
        else DrawMesh(draw.Mesh, draw.Submesh, localToWorld, m.Shader, m.Color, m.MainTexture);
    }

    /// <summary>
    /// One submesh of a skinned renderer with a built-in program (a material of our format comes
    /// through <see cref="DrawRenderer"/>); a device that does not skin draws the renderer's
    /// CPU-deformed copy (world space) as a plain mesh.
    /// </summary>
    void DrawSkinned(in SkinnedDraw draw) =>
        DrawMesh(draw.Renderer.DeformedMesh(), draw.Submesh, Matrix4x4.Identity, draw.Shader, draw.Tint, draw.Texture);

    /// <summary>
    /// One pass of one particle system's triangles (world space) from the camera's shared buffer,
    /// in the transparent order; a device that knows no more draws nothing.
    /// </summary>
    void DrawParticles(in Engine.Particles.ParticleDraw draw)
    {
    }

    /// <summary>One pass of one line renderer's camera-facing strip (world-space triangles); a device that knows no more draws nothing.</summary>
    void DrawLineStrip(in Engine.Rendering.LineStripDraw draw)
    {
    }

    /// <summary>
    /// Copies what the current target holds so far into the pooled texture of that name, which
    /// the next draws' shaders sample (called before a canvas record whose shader grabs).
    /// </summary>
    void GrabTexture(string name)
    {
    }

    /// <summary>Writes the frame drawn so far as a PNG; false when nothing could be read back.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Where the following camera passes and draws go: a render target, or null for the screen.</summary>
    void SetRenderTarget(RenderTexture? target)
    {
    }

    /// <summary>Draws <paramref name="picture"/> scaled over the whole of <paramref name="target"/>.</summary>
    void Blit(Texture2D picture, RenderTexture target)
    {
    }

    /// <summary>
    /// Reads <paramref name="rect"/> (origin bottom-left) of a render target, or of the frame drawn so far
    /// when <paramref name="source"/> is null, into <paramref name="into"/> bottom row first; false when the
    /// device cannot read back (no GPU).
    /// </summary>
    bool ReadPixels(RenderTexture? source, RectInt rect, Color32[] into) => false;

    /// <summary>
    /// A full-screen pass outside any camera pass: the source as "_MainTex" over the whole
    /// destination (null: the screen) with one pass of the material, or a plain copy without one.
    /// </summary>
    void DrawBlit(in BlitDraw draw)
    {
    }

    /// <summary>A mesh drawn at once with a material pass into the target of <see cref="MeshNowDraw.Target"/> (null: the current one).</summary>
    void DrawMeshNow(in MeshNowDraw draw)
    {
    }

    /// <summary>The depth buffer the following camera passes test and write: that target's, in place of the colour target's own (null: its own again).</summary>
    void SetDepthTarget(RenderTexture? depth)
    {
    }

    /// <summary>Copies the screen drawn so far (null) or a target into another target (outside camera passes).</summary>
    void CopyInto(RenderTexture? source, RenderTexture destination)
    {
    }

    /// <summary>The camera pass just begun draws everything with this shader (devices that draw read it from the draws).</summary>
    void NoteReplacement(Shader shader, string tag)
    {
    }

    /// <summary>The target's old contents are not needed any more.</summary>
    void DiscardContents(RenderTexture target)
    {
    }

    /// <summary>Finishes the frame and shows it.</summary>
    void EndFrame();
}

public sealed class BackendUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
