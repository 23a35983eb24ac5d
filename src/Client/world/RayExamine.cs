using System.Numerics;
using Client.Diagnostics;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// Keeps the line of sight from the main camera to the role clear: hides the first object in the
/// way and shows hidden objects again once the camera has left their box.
/// </summary>
public class RayExamine : Behaviour
{
    private readonly List<SceneObject> goList = [];

    public int layerMask;
    public SceneObject? currentHit;
    public Transform? roleTransform;

    /// <summary>The objects hidden now.</summary>
    public IReadOnlyList<SceneObject> HiddenObjects => goList;

    public Transform? RoleTransform => roleTransform;

    public int LayerMask => layerMask;

    public void SetRoleTransform(Transform? role) => roleTransform = role;

    public void SetLayerMask(int mask) => layerMask = mask;

    public void UpdateRay()
    {
        if (!roleTransform.IsAlive()) return;
        if (Physics.Linecast(Transform.Position, roleTransform!.Position, out RaycastHit hit, layerMask) && hit.collider is { } collider)
        {
            SceneObject o = collider.SceneObject;
            if (goList.Contains(o)) return;
            SetOccluderVisible(o.Transform, false);
            goList.Add(o);
            currentHit = o;
        }
        else
        {
            currentHit = SceneObject;
        }
        Vector3 camera = Transform.Position;
        for (int i = 0; i < goList.Count; i++)
        {
            SceneObject g = goList[i];
            // An object destroyed while hidden is dropped from the list.
            if (!g.IsAlive())
            {
                goList.RemoveAt(i--);
                continue;
            }
            if (ReferenceEquals(g, currentHit)) continue;
            if (!OccluderBounds(g, out Bounds box) || !box.Contains(camera))
            {
                SetOccluderVisible(g.Transform, true);
                goList.RemoveAt(i--);
            }
        }
    }

    // The box collider's bounds; without one any collider's; with none the object cannot be tested
    // and is shown again at once.
    private static bool OccluderBounds(SceneObject g, out Bounds box)
    {
        Collider? c = (Collider?)g.GetComponent<BoxCollider>() ?? g.GetComponent<Collider>();
        box = c?.Bounds ?? default;
        return c is not null;
    }

    public void ClearGoList()
    {
        VuskLog.Log("ClearGoList goList.Count:" + goList.Count);
        goList.Clear();
    }

    public static void SetOccluderVisible(Transform transform, bool visible)
    {
        if (transform.SceneObject.GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = visible;
        for (int i = 0; i < transform.ChildCount; i++) transform.GetChild(i).SceneObject.SetActive(visible);
    }
}
