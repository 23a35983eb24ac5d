using Client.Diagnostics;
using Engine.Core;

namespace Client.World;

/// <summary>
/// Keeps the line of sight from the main camera to the role clear. Stand-in until occluders are
/// hidden: it keeps the role and the layer mask; nothing is hidden yet.
/// </summary>
public class RayExamine : Behaviour
{
    private readonly List<SceneObject> goList = [];

    public Transform? RoleTransform { get; private set; }

    public int LayerMask { get; private set; }

    public void SetRoleTransform(Transform? role) => RoleTransform = role;

    public void SetLayerMask(int mask) => LayerMask = mask;

    /// <summary>One line cast from the camera to the role and the occluder update.</summary>
    public void UpdateRay()
    {
    }

    /// <summary>Shows the hidden occluders again and forgets them.</summary>
    public void ClearGoList()
    {
        VuskLog.Log("ClearGoList goList.Count:" + goList.Count);
        goList.Clear();
    }
}
