using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Physics;

/// <summary>
/// The mouse's down, drag and up steps on colliders. A press picks the object under the pointer,
/// cast from the front enabled camera whose viewport holds the pointer and whose culling mask has
/// the collider's layer; that object's enabled behaviours then get a drag step every frame while
/// the button stays held, and an up step when it is let go. Runs in the messages phase.
/// </summary>
public static class MouseEvents
{
    [ThreadStatic] private static List<Camera>? t_cameras;
    [ThreadStatic] private static List<Behaviour>? t_behaviours;

    internal static void Step(EngineLoop loop)
    {
        InputState s = loop.InputState;
        if (s.Fingers) return;
        bool held = s.Current.IsHeld(KeyCode.Mouse0), was = s.Previous.IsHeld(KeyCode.Mouse0);
        SceneObject? target = loop.MouseTarget;
        if (!held && !was && s.Current.IsTapped(KeyCode.Mouse0))
        {
            // Pressed and let go between two frames: down and up in this one.
            loop.MouseTarget = null;
            if (target is not null) Send(target, MouseStep.Up);
            if (Pick(loop.World, s.Current.MousePosition) is { } tapped)
            {
                Send(tapped, MouseStep.Down);
                Send(tapped, MouseStep.Up);
            }
        }
        else if (held && !was)
        {
            target = Pick(loop.World, s.Current.MousePosition);
            loop.MouseTarget = target;
            if (target is not null) Send(target, MouseStep.Down);
        }
        else if (held)
        {
            if (target is not null) Send(target, MouseStep.Drag);
        }
        else if (was || target is not null)
        {
            loop.MouseTarget = null;
            if (target is not null) Send(target, MouseStep.Up);
        }
    }

    /// <summary>The object whose collider lies under the screen point, nearest first, front camera first; null when none.</summary>
    internal static SceneObject? Pick(World world, System.Numerics.Vector2 screen)
    {
        List<Camera> cameras = t_cameras ??= [];
        cameras.Clear();
        // Front first: deeper cameras draw later; among equal depths the later-enabled one is on top.
        foreach (Camera c in world.Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            int at = 0;
            while (at < cameras.Count && cameras[at].Depth > c.Depth) at++;
            cameras.Insert(at, c);
        }
        foreach (Camera front in cameras)
        {
            if (!front.PixelRect.Contains(screen)) continue;
            if (Physics.Raycast(front.ScreenPointToRay(screen), out RaycastHit hit, front.FarClipPlane, front.CullingMask)
                && hit.collider is { } collider)
            {
                cameras.Clear();
                return collider.SceneObject;
            }
        }
        cameras.Clear();
        return null;
    }

    private enum MouseStep { Down, Drag, Up }

    private static void Send(SceneObject target, MouseStep step)
    {
        if (target.IsDestroyed) return;
        List<Behaviour> list = t_behaviours ??= [];
        list.Clear();
        target.GetComponents(list);
        foreach (Behaviour b in list)
        {
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (step)
                {
                    case MouseStep.Down: b.OnMouseDown(); break;
                    case MouseStep.Drag: b.OnMouseDrag(); break;
                    default: b.OnMouseUp(); break;
                }
            }
            catch (Exception ex)
            {
                EngineLoop.ReportException(ex);
            }
        }
        list.Clear();
    }
}
