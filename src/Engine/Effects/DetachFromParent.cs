using System.Numerics;
using Engine.Core;

namespace Engine.Effects;

/// <summary>
/// Moves its object out of its parent's tree, under the runtime's root, on its first frame,
/// keeping its world placement, so it no longer follows the parent's
/// movement. It goes back under that parent, at the local placement it had, when the parent is
/// switched off (a pooled effect parked: the part parks with it and detaches again when the effect
/// replays), and it is destroyed with that parent, so a detached part never outlives its effect.
/// </summary>
public sealed class DetachFromParent : EffectBehaviour
{
    private SceneObject? _formerParent;
    private bool _detached;
    private Vector3 _localPosition;
    private Quaternion _localRotation;
    private Vector3 _localScale;

    /// <summary>The parent the object left; null before it detached.</summary>
    public SceneObject? FormerParent => _formerParent;

    protected internal override void Update()
    {
        if (!_detached)
        {
            Detach();
            return;
        }
        if (_formerParent is null) return;
        if (!_formerParent.IsAlive())
        {
            _formerParent = null;
            Destroy(SceneObject);
        }
        else if (!_formerParent.ActiveInHierarchy)
        {
            Reattach(_formerParent);
        }
    }

    private void Reattach(SceneObject parent)
    {
        _formerParent = null;
        _detached = false;
        Transform.SetParent(parent.Transform, worldPositionStays: false);
        Transform.SetLocalPositionAndRotation(_localPosition, _localRotation);
        Transform.LocalScale = _localScale;
    }

    // Not from an enable callback: that may run inside the parent's own activation walk.
    private void Detach()
    {
        if (_detached) return;
        Transform? parent = Transform.Parent;
        SceneObject root = EffectRuntime.Root;
        if (parent is null || parent.SceneObject == root) return;
        _formerParent = parent.SceneObject;
        _detached = true;
        _localPosition = Transform.LocalPosition;
        _localRotation = Transform.LocalRotation;
        _localScale = Transform.LocalScale;
        Transform.SetParent(root.Transform, worldPositionStays: true);
    }
}
