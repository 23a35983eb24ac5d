using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>A behaviour told when a renderer of its object becomes visible to some camera, or to none.</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

/// <summary>
/// A renderer that a camera's pass keeps (culling mask, view frustum) is visible this frame; after
/// the cameras, each change reaches its object's visibility handlers.
/// </summary>
internal static class Visibility
{
    private static readonly List<IVisibilityHandler> s_handlers = [];
    private static readonly List<Renderer> s_changed = [];

    /// <summary>Whether the world bounds of the mesh can be inside the view (not all corners beyond one clip plane).</summary>
    public static bool InFrustum(Mesh mesh, Matrix4x4 model, Matrix4x4 viewProjection) => InFrustum(mesh.Bounds, model, viewProjection);

    /// <summary>Whether bounds in the space of <paramref name="model"/> can be inside the view.</summary>
    public static bool InFrustum(in Bounds b, in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        Matrix4x4 mvp = model * viewProjection;
        int outside = 0x3F;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
            Vector4 c = Vector4.Transform(new Vector4(corner, 1f), mvp);
            int code = 0;
            if (c.X < -c.W) code |= 1;
            if (c.X > c.W) code |= 2;
            if (c.Y < -c.W) code |= 4;
            if (c.Y > c.W) code |= 8;
            if (c.Z < -c.W) code |= 16;
            if (c.Z > c.W) code |= 32;
            outside &= code;
        }
        return outside == 0;
    }

    /// <summary>After the cameras of a frame: reports the renderers whose visibility changed.</summary>
    public static void Update(World world, int frame)
    {
        // Changes are found first and told after: handlers may add or destroy renderers, and a
        // frame without changes copies nothing.
        List<Renderer> renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (r.IsAlive() && (r.SeenFrame == frame) != r.isVisible) s_changed.Add(r);
        }
        if (s_changed.Count == 0) return;
        try
        {
            foreach (Renderer r in s_changed)
            {
                if (!r.IsAlive()) continue;
                bool now = r.SeenFrame == frame;
                if (now != r.isVisible) Change(r, now);
            }
        }
        finally
        {
            s_changed.Clear();
        }
    }

    /// <summary>Sets the flag and tells the object's enabled visibility handlers.</summary>
    public static void Change(Renderer r, bool visible)
    {
        r.isVisible = visible;
        foreach (Component c in r.SceneObject.ComponentList)
        {
            if (c is IVisibilityHandler h && c is Behaviour { IsActiveAndEnabled: true }) s_handlers.Add(h);
        }
        try
        {
            foreach (IVisibilityHandler h in s_handlers)
            {
                try
                {
                    if (visible) h.OnBecameVisible();
                    else h.OnBecameInvisible();
                }
                catch (Exception ex)
                {
                    EngineLoop.ReportException(ex);
                }
            }
        }
        finally
        {
            s_handlers.Clear();
        }
    }
}
