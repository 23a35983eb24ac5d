using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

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
    private bool _frameOpen;

    public FrameRenderer(IRenderBackend backend)
    {
        _backend = backend;
    }

    public IRenderBackend Backend => _backend;

    /// <summary>When set, the next presented frame is written there as a PNG, then it is cleared.</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>Result of the last screenshot written (null when none was asked for).</summary>
    public bool? LastScreenshotSaved { get; private set; }

    public void RenderCameras()
    {
        EnsureFrame();
        _order.Clear();
        // Objects of an abandoned loop die without OnDisable: drop them here.
        Camera.Registered.RemoveAll(static c => !c.IsAlive());
        MeshRenderer.Registered.RemoveAll(static r => !r.IsAlive());
        foreach (Camera cam in Camera.Registered)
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
    }

    public void Present()
    {
        EnsureFrame();
        List<ScreenOverlay.Text> texts = ScreenOverlay.Pending;
        foreach (ScreenOverlay.Text t in texts) _backend.DrawText(t.Value, t.Position, t.FontSize, t.Color);
        texts.Clear();
        if (PendingScreenshot is { } path)
        {
            PendingScreenshot = null;
            LastScreenshotSaved = _backend.SaveScreenshot(path);
        }
        _backend.EndFrame();
        _frameOpen = false;
    }

    private void EnsureFrame()
    {
        if (_frameOpen) return;
        _backend.BeginFrame();
        _frameOpen = true;
    }

    private void RenderCamera(Camera cam)
    {
        SceneObject owner = cam.SceneObject;
        Behaviour.InvokeOnObject(owner, BehaviourCallbacks.OnPreRender);
        _backend.BeginCamera(cam.BuildPass(_backend.Width, _backend.Height));
        int mask = cam.CullingMask;
        foreach (MeshRenderer renderer in MeshRenderer.Registered)
        {
            if (!renderer.IsAlive() || !renderer.IsActiveAndEnabled) continue;
            SceneObject obj = renderer.SceneObject;
            if ((mask & (1 << (obj.Layer & 31))) == 0) continue;
            MeshFilter? filter = obj.GetComponent<MeshFilter>();
            Mesh? mesh = filter?.Mesh;
            if (!mesh.IsAlive()) continue;
            Matrix4x4 model = renderer.Transform.LocalToWorldMatrix;
            for (int s = 0; s < mesh!.SubMeshCount; s++) _backend.DrawMesh(mesh, s, model, renderer.Color);
        }
        _backend.EndCamera();
        Behaviour.InvokeOnObject(owner, BehaviourCallbacks.OnPostRender);
    }
}
