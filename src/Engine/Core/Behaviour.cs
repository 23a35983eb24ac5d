using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Runtime;
using Engine.Tasks;

namespace Engine.Core;

/// <summary>
/// A component with an enabled flag and the loop's callbacks. Override only the callbacks a type
/// needs: the loop dispatches a callback only to types that override it (found once per type).
/// Callbacks reach a behaviour while it is enabled and its object active in the hierarchy;
/// <see cref="Awake"/> runs once when the object is first active, <see cref="OnDestroy"/> only
/// after Awake ran. An exception escaping a callback is reported and the loop goes on.
/// </summary>
public partial class Behaviour : Component
{
    private bool _enabled = true;

    // Lifecycle state, owned by the world.
    internal bool Awoken;
    internal bool Started;
    internal bool QueuedForStart;
    /// <summary>True between a delivered OnEnable and the matching OnDisable.</summary>
    internal bool EnabledState;
    internal DispatchSlots Slots;
    internal List<Coroutine>? Coroutines;

    public Behaviour()
    {
        Slots.Fill();
    }

    /// <summary>Enabled behaviours get their callbacks; changing it runs OnEnable or OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            ThrowIfDestroyed();
            _enabled = value;
            OwnerOrNull?.World.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and its OnEnable delivered.</summary>
    public bool IsActiveAndEnabled => EnabledState && !IsDestroyed;

    // ---- callbacks ----------------------------------------------------------------------

    /// <summary>Once, when first on an active object (inside AddComponent for an active object).</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    /// <summary>Once, at the first update phase where the behaviour is enabled and active.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    /// <summary>Per fixed step; <see cref="Time.DeltaTime"/> reads the fixed step meanwhile.</summary>
    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationFocus(bool focused) { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>The immediate-mode GUI pass, once per frame after the cameras.</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>Called by the camera code before a camera on this object renders.</summary>
    protected internal virtual void OnPreRender() { }

    /// <summary>Called by the camera code after a camera on this object rendered.</summary>
    protected internal virtual void OnPostRender() { }

    /// <summary>The left button went down with the pointer over this object's collider.</summary>
    protected internal virtual void OnMouseDown() { }

    /// <summary>Each frame the left button stays held after going down over this object's collider.</summary>
    protected internal virtual void OnMouseDrag() { }

    /// <summary>The left button was let go after going down over this object's collider.</summary>
    protected internal virtual void OnMouseUp() { }

    // ---- tasks --------------------------------------------------------------------------

    /// <summary>
    /// Starts a frame-stepped task owned by this behaviour. The first step runs inside this call.
    /// The task dies with the behaviour or when its object is deactivated; disabling the
    /// behaviour does not stop it. On an inactive object nothing starts (an error is logged and
    /// the returned handle is already done).
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        var co = new Coroutine(routine, this);
        if (!SceneObject.ActiveInHierarchy || SceneObject.IsDying)
        {
            Application.ReportLog($"StartCoroutine: the scene object '{Name}' is inactive; the task of '{GetType().Name}' was not started.", "", LogType.Error);
            co.MarkFinished();
            return co;
        }
        (Coroutines ??= []).Add(co);
        SceneObject.World.Tasks.Start(co);
        return co;
    }

    /// <summary>Stops a task of this behaviour; its remaining steps never run. Null or finished handles are ignored.</summary>
    public void StopCoroutine(Coroutine? handle)
    {
        if (handle is null || handle.Owner != this) return;
        handle.Stop();
    }

    public void StopAllCoroutines()
    {
        List<Coroutine>? list = Coroutines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count) list[i].Stop();
        }
        list.Clear();
    }

    /// <summary>Runs a callback of the named kind with exception reporting (for engine code outside the loop).</summary>
    internal void Invoke(BehaviourCallbacks callback)
    {
        if (callback is BehaviourCallbacks.None or BehaviourCallbacks.OnApplicationPause or BehaviourCallbacks.OnApplicationFocus
            || (callback & (callback - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(callback), callback, "Not a single callback without arguments.");
        try
        {
            switch (callback)
            {
                case BehaviourCallbacks.OnPreRender: OnPreRender(); break;
                case BehaviourCallbacks.OnPostRender: OnPostRender(); break;
                case BehaviourCallbacks.OnGUI: OnGUI(); break;
                case BehaviourCallbacks.Update: Update(); break;
                case BehaviourCallbacks.LateUpdate: LateUpdate(); break;
                case BehaviourCallbacks.FixedUpdate: FixedUpdate(); break;
                case BehaviourCallbacks.Start: Start(); break;
                case BehaviourCallbacks.Awake: Awake(); break;
                case BehaviourCallbacks.OnEnable: OnEnable(); break;
                case BehaviourCallbacks.OnDisable: OnDisable(); break;
                case BehaviourCallbacks.OnDestroy: OnDestroy(); break;
                case BehaviourCallbacks.OnApplicationQuit: OnApplicationQuit(); break;
                default: break;
            }
        }
        catch (Exception ex)
        {
            EngineLoop.ReportException(ex);
        }
    }

    /// <summary>
    /// Runs the pre- or post-render hook of every active and enabled behaviour on the object
    /// whose type overrides it, in component order (for camera code).
    /// </summary>
    internal static void InvokeOnObject(SceneObject obj, BehaviourCallbacks callback)
    {
        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.EnabledState && !b.IsDestroyed && b.TypeInfo.Overrides(callback)) b.Invoke(callback);
        }
    }
}

/// <summary>Slots of one behaviour in the world's dispatch lists (-1 when not listed).</summary>
[InlineArray(DispatchList.KindCount)]
internal struct DispatchSlots
{
    private int _element0;

    public void Fill()
    {
        for (int i = 0; i < DispatchList.KindCount; i++) this[i] = -1;
    }
}
