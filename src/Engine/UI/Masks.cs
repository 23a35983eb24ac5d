using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>What a draw record does with the stencil buffer.</summary>
public enum UIStencilOp
{
    /// <summary>No stencil test: not under a stencil mask.</summary>
    None = 0,
    /// <summary>A mask's own draw: where the stencil equals the parent's reference, increment it.</summary>
    Write = 1,
    /// <summary>A masked draw: only where the stencil equals the reference.</summary>
    Test = 2,
    /// <summary>After a mask's last child: where the stencil equals the reference, decrement it.</summary>
    Restore = 3,
}

/// <summary>
/// Masks its children by the shape of the graphic on its object through the stencil buffer:
/// the graphic's draw writes, the children's draws test, a draw after the last child restores.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Mask : Behaviour, ICanvasRaycastFilter
{
    private bool _showMaskGraphic = true;

    /// <summary>When off the mask's graphic writes only the stencil, no colour.</summary>
    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            MarkCanvas();
        }
    }

    public RectTransform rectTransform => (RectTransform)Transform;

    public Graphic? graphic => GetComponent<Graphic>();

    /// <summary>Whether the mask acts: enabled with an enabled graphic on its object.</summary>
    public bool MaskEnabled() => IsActiveAndEnabled && graphic is { IsActiveAndEnabled: true };

    /// <summary>A point outside the mask's rectangle reaches nothing under it.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    private void MarkCanvas() => graphic?.canvas?.rootCanvas.Batch.MarkDirty();

    protected internal override void OnEnable() => MarkCanvas();

    protected internal override void OnDisable() => MarkCanvas();
}

/// <summary>
/// Clips its children to its rectangle (intersected with any clipping above it); graphics wholly
/// outside draw nothing and points outside take no raycast.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    public RectTransform rectTransform => (RectTransform)Transform;

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    private void MarkCanvas()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) { c.Batch.MarkDirty(); return; }
        }
    }

    protected internal override void OnEnable() => MarkCanvas();

    protected internal override void OnDisable() => MarkCanvas();
}
