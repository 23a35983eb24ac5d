using Engine.Core;

namespace Engine.Effects;

/// <summary>
/// Moves its object out of its parent's tree, under the runtime's root, on its first frame,
/// keeping its world placement, so it no longer follows the parent's
/// movement. It is destroyed with the parent it left, so a detached part never outlives its
/// effect.
/// </summary>
public sealed class DetachFromParent : EffectBehaviour
{
    private SceneObject? _formerParent;
    private bool _detached;

    /// <summary>The parent the object left; null before it detached.</summary>
    public SceneObject? FormerParent => _formerParent;

    protected internal override void Update()
    {
        if (!_detached)
        {
            Detach();
            return;
        }
        if (_formerParent is not null && !_formerParent.IsAlive())
        {
            _formerParent = null;
            Destroy(SceneObject);
        }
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
        Transform.SetParent(root.Transform, worldPositionStays: true);
    }
}
