using Engine.Core;
using Engine.Runtime;
using Engine.UI;

namespace UI;

/// <summary>The host-side callback of a pointer event.</summary>
public delegate void PointerEventDelegate(PointerEventData eventData);

/// <summary>The host-side callback with a scene object.</summary>
public delegate void SceneObjectDelegate(SceneObject sceneObject);

/// <summary>
/// The press rule the click and button listeners share: down, up, click, double click and a
/// long press found in the per-frame step on the scaled frame clock. Each handler calls its
/// callback first and changes the state after it, so a throwing callback leaves the state as it was
/// before that step. Callback errors are not caught: the event system or the frame loop reports them.
/// </summary>
public abstract class PressListener : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public float longPressDuration = 1f;

    private bool isPointerDown;
    private bool longPressFired;
    private float pointerDownTime;

    /// <summary>Whether leaving the object forgets a long press that already fired.</summary>
    protected abstract bool ExitClearsLongPress { get; }

    protected abstract bool HasLongPress { get; }

    protected abstract bool HasDblClick { get; }

    protected abstract void CallPointerEnter(PointerEventData eventData);
    protected abstract void CallPointerExit(PointerEventData eventData);
    protected abstract void CallClickDown(PointerEventData eventData);
    protected abstract void CallClickUp(PointerEventData eventData);
    protected abstract void CallClick(PointerEventData eventData);
    protected abstract void CallDblClick(PointerEventData eventData);
    protected abstract void CallLongPress(SceneObject sceneObject);
    protected abstract void CallLongPressUp(PointerEventData eventData);

    public void OnPointerDown(PointerEventData eventData)
    {
        CallClickDown(eventData);
        isPointerDown = true;
        longPressFired = false;
        pointerDownTime = Time.GameTime;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        CallClickUp(eventData);
        bool fired = longPressFired;
        isPointerDown = false;
        if (fired) CallLongPressUp(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (HasDblClick && eventData.clickCount == 2) CallDblClick(eventData);
        if (HasLongPress && longPressFired) return;
        CallClick(eventData);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        CallPointerExit(eventData);
        isPointerDown = false;
        if (ExitClearsLongPress) longPressFired = false;
    }

    public void OnPointerEnter(PointerEventData eventData) => CallPointerEnter(eventData);

    protected override void Update()
    {
        if (!isPointerDown || longPressFired) return;
        if (Time.GameTime - pointerDownTime < longPressDuration) return;
        // Set first: a failing callback is not called again for this press.
        longPressFired = true;
        CallLongPress(SceneObject);
    }
}
