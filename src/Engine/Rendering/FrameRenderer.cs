using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// The render phase of the frame loop: every enabled camera by depth (pre-render hooks, clear,
/// draw the renderers its culling mask sees, post-render hooks), then the screen overlay, then
/// present.
/// </summary>
public sealed class FrameRenderer : IFrameRenderer
{
    private readonly IRenderBackend _backend;
    private readonly List<Camera> _order = [];
    private readonly Shader _standard;
    private readonly Shader _lineShader;
    private readonly List<GlyphQuad> _quads = [];
    private readonly List<(RenderTexture Target, Texture2D Picture)> _blits = [];
    private GlyphQuad[] _flipped = new GlyphQuad[64];
    private bool _frameOpen;

    public FrameRenderer(IRenderBackend backend)
    {
        _backend = backend;
        Gui.Reset();
        GL.Reset();
        GL.Sink = DrawLines;
        _standard = Shader.Find(Shader.StandardName)!;
        _lineShader = Shader.Find(Shader.ColoredLinesName)!;
    }

    public IRenderBackend Backend => _backend;

    /// <summary>When set, the next presented frame is written there as a PNG, then it is cleared.</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>Result of the last screenshot written (null when none was asked for).</summary>
    public bool? LastScreenshotSaved { get; private set; }

    public void RenderCameras()
    {
        EnsureFrame();
        DrawPendingBlits();
        // The GUI pass after the cameras sees this frame's pointer (GUI space: origin top-left).
        Vector3 mouse = Engine.Input.Input.MousePosition;
        Gui.SetPointer(new Vector2(mouse.X, Screen.Height - mouse.Y), Engine.Input.Input.GetMouseButton(0));
        _order.Clear();
        foreach (Camera cam in EngineLoop.Current.World.Cameras)
        {
            if (cam.IsActiveAndEnabled) _order.Add(cam);
        }
        // Stable: cameras of equal depth keep the order they were enabled in.
        for (int i = 1; i < _order.Count; i++)
        {
            Camera c = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].Depth > c.Depth)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = c;
        }
        foreach (Camera cam in _order)
        {
            if (cam.IsAlive() && cam.IsActiveAndEnabled) RenderCamera(cam);
        }
        Visibility.Update(EngineLoop.Current.World, Time.FrameCount);
        DrawOverlayCanvases();
        // Lines of the GUI pass are in screen pixels unless the caller loads other matrices.
        GL.LoadPixelMatrix();
    }

    public void Present()
    {
        EnsureFrame();
        DrawGui();
        if (PendingScreenshot is { } path)
        {
            PendingScreenshot = null;
            try
            {
                LastScreenshotSaved = _backend.SaveScreenshot(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                LastScreenshotSaved = false;
                Application.ReportLog($"Screenshot: '{path}' could not be written: {ex.Message}", "", LogType.Error);
            }
        }
        _backend.EndFrame();
        _frameOpen = false;
    }

    private void DrawGui()
    {
        List<GuiCommand> commands = Gui.FinishFrame();
        int height = _backend.Height;
        Font? font = FontLocator.Default;
        foreach (GuiCommand cmd in commands)
        {
            Rect r = cmd.Rect;
            if (cmd.Kind == GuiCommandKind.Rect)
            {
                _backend.DrawRect(new Rect(r.x, height - r.y - r.height, r.width, r.height), cmd.Color);
                continue;
            }
            if (cmd.Kind == GuiCommandKind.Texture)
            {
                if (cmd.Texture.IsAlive()) _backend.DrawTexture(cmd.Texture!, new Rect(r.x, height - r.y - r.height, r.width, r.height), cmd.Source, cmd.Color);
                continue;
            }
            if (string.IsNullOrEmpty(cmd.Text)) continue;
            Font? textFont = cmd.Font.IsAlive() ? cmd.Font : font;
            if (textFont is null)
            {
                _backend.DrawText(cmd.Text, new Vector2(r.x, height - r.y - cmd.FontSize), cmd.FontSize, cmd.Color);
                continue;
            }
            _quads.Clear();
            TextLayout.Layout(textFont, cmd.Text, cmd.FontSize, r, cmd.Alignment, cmd.WordWrap, _quads);
            if (_flipped.Length < _quads.Count) _flipped = new GlyphQuad[System.Math.Max(_quads.Count, _flipped.Length * 2)];
            for (int i = 0; i < _quads.Count; i++)
            {
                GlyphQuad q = _quads[i];
                _flipped[i] = q with { Y = height - q.Y - q.Height };
            }
            _backend.DrawGlyphs(textFont.Atlas, _flipped.AsSpan(0, _quads.Count), cmd.Color);
        }
        commands.Clear();
    }

    private void EnsureFrame()
    {
        if (_frameOpen) return;
        _backend.BeginFrame();
        _frameOpen = true;
    }

    /// <summary>Renders one camera now (into its target texture when it has one), outside the camera order.</summary>
    public void RenderSingle(Camera cam)
    {
        EnsureFrame();
        if (_open is not { } open)
        {
            DrawPendingBlits();
            RenderCamera(cam);
            return;
        }
        // Asked from inside another camera's pass (its post-render step): step out, render, and go back in keeping what it drew.
        LeavePass(open);
        _open = null;
        try
        {
            RenderCamera(cam);
        }
        finally
        {
            _open = open;
            ReenterPass(open);
        }
    }

    /// <summary>Reads back a render target (null: the frame drawn so far); false without a GPU.</summary>
    public bool ReadPixels(RenderTexture? source, RectInt rect, Color32[] into) => _backend.ReadPixels(source, rect, into);

    /// <summary>What a camera pass leaves in its target on the CPU side: the clear colour it asked for.</summary>
    internal static void NoteClear(Camera cam)
    {
        if (cam.TargetTexture is not { IsDestroyed: false } target) return;
        if (cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) target.ClearColor = cam.BackgroundColor;
        target.ContentVersion++;
    }

    private void DrawPendingBlits()
    {
        _blits.Clear();
        RenderTexture.TakePendingBlits(_blits);
        foreach ((RenderTexture target, Texture2D picture) in _blits) _backend.Blit(picture, target);
        _blits.Clear();
    }

    private void RenderCamera(Camera cam)
    {
        SceneObject owner = cam.SceneObject;
        Behaviour.InvokeOnObject(owner, BehaviourCallbacks.OnPreRender);
        // With image effects on its object the camera draws into a pooled target the effects then pass along.
        List<Behaviour> effects = ImageEffects(owner);
        if (effects.Count == 0)
        {
            cam.ImageEffectSource = null;
            DrawCamera(cam, owner);
            return;
        }
        RenderTexture? final = cam.TargetTexture.IsAlive() ? cam.TargetTexture : null;
        int w = final?.Width ?? _backend.Width, h = final?.Height ?? _backend.Height;
        // A target an effect asked for is its own: the image step never gives it back to the pool.
        RenderTexture source = cam.TakeImageEffectSource(w, h) ?? RenderTexture.GetTemporary(w, h, 24);
        // A camera that draws over the image already there gets that image as its effects' source.
        if (cam.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) _backend.CopyInto(final, source);
        cam.TargetTexture = source;
        try
        {
            DrawCamera(cam, owner);
        }
        finally
        {
            if (ReferenceEquals(cam.TargetTexture, source)) cam.TargetTexture = final;
        }
        RunImageEffects(effects, source, final, w, h);
    }

    private readonly Stack<List<Behaviour>> _effectLists = new();

    /// <summary>The enabled behaviours of the object with an image step, in component order.</summary>
    private List<Behaviour> ImageEffects(SceneObject owner)
    {
        List<Behaviour> found = _effectLists.Count > 0 ? _effectLists.Pop() : [];
        found.Clear();
        List<Component> list = owner.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.EnabledState && !b.IsDestroyed && b.TypeInfo.Overrides(Behaviour.RenderImageName)) found.Add(b);
        }
        if (found.Count == 0) _effectLists.Push(found);
        return found;
    }

    /// <summary>Each effect writes the next one's source; the last writes the camera's own target or the screen.</summary>
    private void RunImageEffects(List<Behaviour> effects, RenderTexture source, RenderTexture? final, int w, int h)
    {
        RenderTexture current = source;
        try
        {
            for (int i = 0; i < effects.Count; i++)
            {
                bool last = i == effects.Count - 1;
                RenderTexture? destination = last ? final : RenderTexture.GetTemporary(w, h, 0);
                Behaviour effect = effects[i];
                if (effect.IsAlive() && effect.EnabledState) effect.InvokeRenderImage(current, destination);
                else Graphics.Blit(current, destination);
                RenderTexture.ReleaseTemporary(current);
                if (destination is null) return;
                current = destination;
            }
        }
        finally
        {
            effects.Clear();
            _effectLists.Push(effects);
        }
    }

    /// <summary>A full-screen pass, inside the open frame.</summary>
    internal void DrawBlit(in BlitDraw draw)
    {
        EnsureFrame();
        if (_open is not { } open)
        {
            _backend.DrawBlit(draw);
            return;
        }
        LeavePass(open);
        try
        {
            _backend.DrawBlit(draw);
        }
        finally
        {
            ReenterPass(open);
        }
    }

    /// <summary>An immediate mesh into the active target; from inside a camera's pass into another target (the screen, after the camera drew into its own), outside that pass.</summary>
    internal void DrawMeshNow(in MeshNowDraw draw)
    {
        EnsureFrame();
        if (_open is not { } open || ReferenceEquals(open.Target, draw.Target))
        {
            _backend.DrawMeshNow(draw);
            return;
        }
        LeavePass(open);
        try
        {
            _backend.DrawMeshNow(draw);
        }
        finally
        {
            ReenterPass(open);
        }
    }

    private void LeavePass((CameraPass Pass, RenderTexture? Target) open)
    {
        _backend.EndCamera();
        if (open.Target is not null) _backend.SetRenderTarget(null);
    }

    // Back into the camera's pass, keeping what it drew.
    private void ReenterPass((CameraPass Pass, RenderTexture? Target) open)
    {
        if (open.Target is { IsDestroyed: false } target) _backend.SetRenderTarget(target);
        _backend.BeginCamera(open.Pass with { ClearFlags = CameraClearFlags.Nothing });
        _backend.SetLighting(RenderSettings.Current);
    }

    private void DrawCamera(Camera cam, SceneObject owner)
    {
        RenderTexture? target = cam.TargetTexture.IsAlive() ? cam.TargetTexture : null;
        CameraPass pass = target is null ? cam.BuildPass(_backend.Width, _backend.Height) : cam.BuildPass(target.Width, target.Height);
        NoteClear(cam);
        if (target is not null) _backend.SetRenderTarget(target);
        RenderTexture? depthTarget = target is not null && cam.DepthTarget.IsAlive() ? cam.DepthTarget : null;
        if (depthTarget is not null) _backend.SetDepthTarget(depthTarget);
        // A skybox is a full-screen pass of its material; the camera then clears only the depth.
        if (cam.ClearFlags == CameraClearFlags.Skybox && Skybox.MaterialOf(cam) is { } sky)
        {
            sky.SetMatrix(Skybox.InverseViewProjectionId, Matrix4x4.Invert(pass.View * pass.Projection, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity);
            _backend.DrawBlit(new BlitDraw(null, target, sky, 0));
            pass = pass with { ClearFlags = CameraClearFlags.Depth };
        }
        _backend.BeginCamera(pass);
        if (cam.ReplacementShader is { } replacement) _backend.NoteReplacement(replacement, cam.ReplacementTag);
        _open = (pass, target);
        try
        {
            _backend.SetLighting(SceneLights.Publish(cam));
            _ui.ClearRenderers();
            DrawRenderers(cam, cam.WorldToCameraMatrix * cam.ProjectionMatrix);
            Projector.DrawAll(_backend, cam);
            Highlighter.DrawAll(_backend, cam, cam.WorldToCameraMatrix * cam.ProjectionMatrix);
            _particles.Clear();
            Engine.Particles.ParticleSystemRenderer.DrawAll(_backend, cam, _particles);
            LineRenderer.DrawAll(_backend, cam);
            DrawCanvases(cam, pass.View * pass.Projection);
            // Immediate lines of the post-render step land on this camera's picture.
            GL.LoadCamera(pass.View, pass.Projection);
            Behaviour.InvokeOnObject(owner, BehaviourCallbacks.OnPostRender);
        }
        finally
        {
            // A failed draw must not leave the backend inside the pass for the next camera.
            _open = null;
            _backend.EndCamera();
            if (depthTarget is not null) _backend.SetDepthTarget(null);
            if (target is not null) _backend.SetRenderTarget(null);
        }
    }

    // The camera pass being drawn, so a full-screen pass from a post-render step can step out of it and back.
    private (CameraPass Pass, RenderTexture? Target)? _open;

    private readonly UICanvasDrawList _ui = new();
    private readonly List<Engine.Particles.ParticleDraw> _particles = [];

    /// <summary>
    /// The root canvases this camera draws (culled by the root's layer), by sorting layer then
    /// order. Transparent renderers and particle systems join the records by the same key, so an
    /// effect can draw between two panels; on a tie particles go first, then renderers, then the
    /// record. Within a key a perspective camera draws particles and renderers together by render
    /// queue and then far to near, so a smoke puff behind a pane of glass draws before the glass.
    /// </summary>
    private void DrawCanvases(Camera cam, Matrix4x4 viewProjection)
    {
        _ui.Collect(cam, cam.CullingMask);
        IReadOnlyList<RendererDraw> renderers = _ui.Renderers;
        IReadOnlyList<UIDrawRecord> records = _ui.Records;
        int next = 0, nextParticles = 0;
        bool byDepth = !cam.Orthographic;
        if (records.Count == 0 && !byDepth)
        {
            // No canvas on a flat camera: particles before the transparent renderers, in their own orders.
            foreach (Engine.Particles.ParticleDraw p in _particles) _backend.DrawParticles(p);
            while (next < renderers.Count) DrawTransparent(renderers[next++]);
            _particles.Clear();
            return;
        }
        for (int i = 0; i < records.Count; i++)
        {
            UIDrawRecord record = records[i];
            DrawSortedUpTo(record.SortKey, renderers, ref next, ref nextParticles, byDepth);
            DrawRecord(record, record.LocalToWorld * viewProjection);
        }
        DrawSortedUpTo(long.MaxValue, renderers, ref next, ref nextParticles, byDepth);
        _particles.Clear();
    }

    // Particles and renderers whose key is at most the limit, merged by key, then (by depth) by
    // queue and far to near; particles first on a tie. Both lists come in that order already.
    private void DrawSortedUpTo(long limit, IReadOnlyList<RendererDraw> renderers, ref int next, ref int nextParticles, bool byDepth)
    {
        while (true)
        {
            bool particle = nextParticles < _particles.Count && _particles[nextParticles].SortKey <= limit;
            bool renderer = next < renderers.Count && renderers[next].SortKey <= limit;
            if (particle && (!renderer || ParticleFirst(_particles[nextParticles], renderers[next], byDepth))) _backend.DrawParticles(_particles[nextParticles++]);
            else if (renderer) DrawTransparent(renderers[next++]);
            else return;
        }
    }

    private static bool ParticleFirst(in Engine.Particles.ParticleDraw p, in RendererDraw r, bool byDepth)
    {
        if (p.SortKey != r.SortKey) return p.SortKey < r.SortKey;
        if (!byDepth) return true;
        int pq = p.Material.RenderQueue, rq = r.Material.RenderQueue;
        if (pq != rq) return pq < rq;
        return p.Distance >= r.Distance;
    }

    // A skinned draw's palette already puts its vertices in the world.
    private void DrawTransparent(in RendererDraw draw) => _backend.DrawRenderer(draw, draw.Palette is null ? draw.Renderer.Transform.LocalToWorldMatrix : Matrix4x4.Identity);

    /// <summary>Screen-space canvases without a camera, over everything the cameras drew, in pixel space.</summary>
    private void DrawOverlayCanvases()
    {
        _ui.Collect(null, -1);
        if (_ui.Records.Count == 0) return;
        int w = _backend.Width, h = _backend.Height;
        Matrix4x4 pixels = Matrix4x4.CreateOrthographicOffCenter(0f, System.Math.Max(w, 1), 0f, System.Math.Max(h, 1), -1000f, 1000f);
        _backend.BeginCamera(new CameraPass(new RectInt(0, 0, w, h), CameraClearFlags.Nothing, Color.clear, Matrix4x4.Identity, pixels));
        try
        {
            IReadOnlyList<UIDrawRecord> records = _ui.Records;
            for (int i = 0; i < records.Count; i++) DrawRecord(records[i], records[i].LocalToWorld * pixels);
        }
        finally
        {
            _backend.EndCamera();
        }
    }

    private void DrawRecord(UIDrawRecord record, in Matrix4x4 mvp)
    {
        if (record.GrabTexture is { } grab) _backend.GrabTexture(grab);
        _backend.DrawUI(record, mvp);
    }

    private void DrawLines(ReadOnlySpan<LineVertex> vertices, Matrix4x4 mvp, Material? material)
    {
        // The pass the material was set to draws the lines.
        RenderState state = material?.Shader.IsAlive() == true ? material.Shader.Passes[System.Math.Min(material.CurrentPass, material.Shader.PassCount - 1)].State : _lineShader.State;
        _backend.DrawLines(vertices, mvp, state, Color.white);
    }

    /// <summary>
    /// The camera's draw list: every mesh and skinned renderer its culling mask keeps, one draw a
    /// submesh, opaque ones drawn now and transparent ones handed to the canvases' order.
    /// </summary>
    private void DrawRenderers(Camera cam, Matrix4x4 viewProjection)
    {
        int mask = cam.CullingMask;
        Shader? replacement = cam.ReplacementShader.IsAlive() ? cam.ReplacementShader : null;
        // A tagged replacement draws only renderers whose shader has the replacement's value of that tag.
        string tagKey = replacement is not null ? cam.ReplacementTag : "";
        string tagValue = tagKey.Length > 0 ? replacement!.GetTag(tagKey) : "";
        if (tagKey.Length > 0 && tagValue.Length == 0) return;
        // A perspective camera sorts by queue and distance; an orthographic one (the UI's) keeps the renderers' order.
        bool sorted = !cam.Orthographic;
        Vector3 eye = cam.Transform.Position;
        int frame = Time.FrameCount;
        _opaque.Clear();
        _transparent.Clear();
        foreach (Renderer renderer in EngineLoop.Current.World.Renderers)
        {
            if (!renderer.IsAlive() || !renderer.IsActiveAndEnabled) continue;
            if ((mask & (1 << (renderer.SceneObject.Layer & 31))) == 0) continue;
            if (tagKey.Length > 0 && !(renderer.DrawnMaterial(0) is { } tagged && tagged.Shader.IsAlive() && tagged.Shader.GetTag(tagKey) == tagValue)) continue;
            Mesh? mesh;
            Matrix4x4 model;
            Vector3 center;
            float[]? palette = null;
            int bones = 0;
            if (renderer is SkinnedMeshRenderer skinned)
            {
                mesh = skinned.DrawnMesh;
                if (mesh is null) continue;
                // A skinned renderer outside the view is not drawn: its palette is not kept current off screen.
                Matrix4x4 boundsSpace = skinned.BoundsSpace.LocalToWorldMatrix;
                Bounds local = skinned.LocalBounds;
                if (!Visibility.InFrustum(local, boundsSpace, viewProjection)) continue;
                center = Vector3.Transform(local.center, boundsSpace);
                if (cam.IsCulledByDistance(renderer.SceneObject.Layer, center)) continue;
                renderer.SeenFrame = frame;
                skinned.EnsurePalette();
                palette = skinned.PaletteArray;
                bones = skinned.BoneCount;
                model = Matrix4x4.Identity;
                if (replacement is not null)
                {
                    for (int s = 0; s < mesh.SubMeshCount; s++)
                        _backend.DrawSkinned(new SkinnedDraw(skinned, mesh, s, null, replacement, replacement.Color, null, palette, bones));
                    continue;
                }
            }
            else
            {
                mesh = ((MeshRenderer)renderer).DrawnMesh;
                if (mesh is null) continue;
                model = renderer.Transform.LocalToWorldMatrix;
                center = Vector3.Transform(mesh.Bounds.center, model);
                if (cam.IsCulledByDistance(renderer.SceneObject.Layer, center)) continue;
                // Drawing is not culled; what lies in the view counts as visible.
                if (Visibility.InFrustum(mesh, model, viewProjection)) renderer.SeenFrame = frame;
                if (replacement is not null)
                {
                    // A camera's replacement shader draws its own tint.
                    for (int s = 0; s < mesh.SubMeshCount; s++) _backend.DrawMesh(mesh, s, model, replacement, replacement.Color, null);
                    continue;
                }
            }
            float distance = sorted ? Vector3.DistanceSquared(eye, center) : 0f;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                Material? material = renderer.DrawnMaterial(s);
                // A shader of our format with no sub-shader within the LOD limits draws nothing.
                if (material is not null && material.Shader.IsAlive() && material.Shader.Description is not null && material.Shader.ActiveSubShader < 0) continue;
                var draw = new PendingDraw(renderer, mesh, s, material, model, material?.RenderQueue ?? 2000, distance, _opaque.Count + _transparent.Count, palette, bones);
                if (draw.Queue > RendererDraw.TransparentQueue) _transparent.Add(draw);
                else if (sorted) _opaque.Add(draw);
                else DrawOpaque(draw);
            }
        }
        if (sorted)
        {
            // Opaque front to back (fewer hidden pixels shaded), transparent back to front; ties keep the renderers' order.
            _opaque.Sort(s_frontToBack);
            _transparent.Sort(s_backToFront);
            foreach (PendingDraw draw in _opaque) DrawOpaque(draw);
        }
        // Transparent draws join the canvas records by sorting key (stable: the order above holds within a key).
        foreach (PendingDraw draw in _transparent)
        {
            Material material = draw.Material!;
            int passes = material.Shader.IsAlive() ? material.Shader.PassCount : 1;
            for (int p = 0; p < passes; p++) _ui.AddRenderer(draw.Pass(p));
        }
        _opaque.Clear();
        _transparent.Clear();
    }

    private static readonly Comparison<PendingDraw> s_frontToBack = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order);

    private static readonly Comparison<PendingDraw> s_backToFront = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Order.CompareTo(b.Order);

    private readonly List<PendingDraw> _opaque = [];
    private readonly List<PendingDraw> _transparent = [];

    private readonly record struct PendingDraw(Renderer Renderer, Mesh Mesh, int Submesh, Material? Material, Matrix4x4 Model, int Queue, float Distance, int Order, float[]? Palette, int BoneCount)
    {
        public RendererDraw Pass(int pass) => new(Renderer, Mesh, Submesh, Material!, Renderer.PropertyBlock, Renderer.SortKey, pass, Palette, BoneCount, Distance);
    }

    /// <summary>
    /// A shader of our format draws each pass with the material's values and keywords and the
    /// renderer's own values (and a skinned renderer's palette); a built-in program draws the main
    /// texture times the colour.
    /// </summary>
    private void DrawOpaque(in PendingDraw d)
    {
        Material? material = d.Material;
        if (material is not null && material.Shader.IsAlive() && material.Shader.Description is not null)
        {
            for (int p = 0; p < material.Shader.PassCount; p++) _backend.DrawRenderer(d.Pass(p), d.Model);
            return;
        }
        Shader shader = material?.Shader.IsAlive() == true ? material.Shader : _standard;
        Color tint = material?.Color ?? d.Renderer.Color;
        Texture2D? texture = material?.MainTexture.IsAlive() == true ? material.MainTexture : null;
        if (d.Palette is not null) _backend.DrawSkinned(new SkinnedDraw((SkinnedMeshRenderer)d.Renderer, d.Mesh, d.Submesh, material, shader, tint, texture, d.Palette, d.BoneCount));
        else _backend.DrawMesh(d.Mesh, d.Submesh, d.Model, shader, tint, texture);
    }
}
