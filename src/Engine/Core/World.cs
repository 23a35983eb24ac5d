/*
 * Keeps the top-level objects of a scene in order and moves behaviours through waking, enabling,
 * starting, disabling and destruction. Additions, switches and hierarchy changes lead to Activate,
 * Enable or Disable; a first enable queues the behaviour for RunPendingStarts, which puts it on
 * the per-frame dispatch lists. Destruction runs at once or waits for FlushDestroys, and a tree is
 * disabled as a whole before any of it is destroyed. Callbacks can call back into these methods,
 * so state flags are set before a callback is invoked and read again after it, and walks run over
 * copied or rented lists.
 */
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tasks;

namespace Engine.Core;

/// <summary>
/// The live scene of one loop: roots in order, the tag index, the callback lists, pending starts
/// and pending destroys. All lifecycle transitions go through here so the callback order is
/// the same whichever way an object changes (add, activate, enable, reparent, destroy).
/// </summary>
internal sealed class World
{
    /// <summary>
    /// A removed root leaves a null here, so the slots stored in the other roots stay valid; loops
    /// over this list must skip nulls unless CompactRoots has just run.
    /// </summary>
    private readonly List<Transform?> _roots = [];
    /// <summary>
    /// Number of nulls in _roots; RemoveRoot raises it and CompactRoots resets it to zero.
    /// </summary>
    private int _rootHoles;
    /// <summary>
    /// Holds inactive objects too, so lookups filter by activity. Untagged objects are never
    /// entered, and a list stays in the map after its last object has left.
    /// </summary>
    private readonly Dictionary<string, List<SceneObject>> _tagged = new(StringComparer.Ordinal);

    /// <summary>
    /// Indexed by the kind constants of DispatchList, so an entry's position must equal the kind it
    /// was built with.
    /// </summary>
    private readonly DispatchList[] _lists = new DispatchList[DispatchList.KindCount];
    /// <summary>
    /// Enabled behaviours waiting for their first Start; entries are not taken out on disable or
    /// destroy, so RunPendingStarts checks them again.
    /// </summary>
    private List<Behaviour> _pendingStarts = [];
    /// <summary>
    /// Second buffer for RunPendingStarts, empty between runs; the two lists swap roles so that
    /// neither has to be reallocated.
    /// </summary>
    private List<Behaviour> _startingNow = [];
    private readonly List<EngineObject> _destroyQueue = [];
    /// <summary>
    /// The batch FlushDestroys is walking, kept apart from _destroyQueue so that callbacks can
    /// queue more during the walk.
    /// </summary>
    private readonly List<EngineObject> _destroyWork = [];
    private readonly List<Behaviour> _messageWork = [];
    /// <summary>
    /// A stack instead of one shared list, because walks nest: DestroyTree calls itself, and a
    /// callback inside one walk can set off another.
    /// </summary>
    private readonly Stack<List<Transform>> _spareLists = new();

    public World(EngineLoop loop)
    {
        for (int i = 0; i < _lists.Length; i++) _lists[i] = new DispatchList(i);
        Tasks = new TaskRunner(loop);
    }

    public TaskRunner Tasks { get; }

    public DispatchList List(int kind) => _lists[kind];

    public int PendingDestroyCount => _destroyQueue.Count;

    /// <summary>Cameras enabled on active objects, in the order they were enabled.</summary>
    public List<Camera> Cameras { get; } = [];

    /// <summary>Lights enabled on active objects, in the order they were enabled.</summary>
    public List<Light> Lights { get; } = [];

    /// <summary>Mesh and skinned-mesh renderers enabled on active objects, in the order they were enabled.</summary>
    public List<Renderer> Renderers { get; } = [];

    /// <summary>Colliders enabled on active objects, in the order they were enabled.</summary>
    public List<Collider> Colliders { get; } = [];

    // ---- roots --------------------------------------------------------------------------

    public void AddRoot(Transform t)
    {
        t.RootSlot = _roots.Count;
        _roots.Add(t);
    }

    /// <summary>
    /// Does nothing for a transform that is not a root (negative slot). Nulls the slot instead of
    /// shifting the list, which keeps removal cheap and the other slots correct.
    /// </summary>
    public void RemoveRoot(Transform t)
    {
        int slot = t.RootSlot;
        if (slot < 0) return;
        _roots[slot] = null;
        t.RootSlot = -1;
        _rootHoles++;
        // Compacts only when there are more than 32 holes and they fill over half the list: with
        // 60 slots the 33rd hole triggers it, with 70 slots the 36th does.
        if (_rootHoles > 32 && _rootHoles > _roots.Count / 2) CompactRoots();
    }

    /// <summary>
    /// Puts the replacement in the old root's slot, so the order of the roots does not change. The
    /// old transform must be a root; a slot of -1 would throw.
    /// </summary>
    public void ReplaceRoot(Transform old, Transform replacement)
    {
        int slot = old.RootSlot;
        _roots[slot] = replacement;
        replacement.RootSlot = slot;
        old.RootSlot = -1;
    }

    /// <summary>
    /// Turns a slot into a visible position by counting the live roots before it, or gives -1 for a
    /// non-root. With slots A, null, B, the slot of B is 2 and its index is 1. The cost grows with
    /// the slot number.
    /// </summary>
    public int RootIndexOf(Transform t)
    {
        if (t.RootSlot < 0) return -1;
        int index = 0;
        for (int i = 0; i < t.RootSlot; i++)
        {
            if (_roots[i] is not null) index++;
        }
        return index;
    }

    /// <summary>
    /// Moves an existing root to a position counted without holes; the transform must already have
    /// a slot.
    /// </summary>
    public void MoveRoot(Transform t, int index)
    {
        // Without holes a slot equals a position, which the RemoveAt, the Insert and the null-free
        // renumbering below depend on.
        CompactRoots();
        _roots.RemoveAt(t.RootSlot);
        // Clamped against the count after removal, so a large index means last: moving A to 5 in
        // A, B, C clamps to 2 and gives B, C, A.
        _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), t);
        for (int i = 0; i < _roots.Count; i++) _roots[i]!.RootSlot = i;
    }

    /// <summary>Appends the root objects in order.</summary>
    public void GetRoots(List<SceneObject> into)
    {
        foreach (Transform? t in _roots)
        {
            // A root being destroyed is marked before it is detached, so it can still hold a slot
            // here and has to be filtered out.
            if (t is not null && !t.SceneObject.IsDestroyed) into.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// Slides live roots down in place and keeps their order. The write position never passes the
    /// read position, so no unread entry is overwritten.
    /// </summary>
    private void CompactRoots()
    {
        if (_rootHoles == 0) return;
        int w = 0;
        for (int r = 0; r < _roots.Count; r++)
        {
            Transform? t = _roots[r];
            if (t is null) continue;
            _roots[w] = t;
            t.RootSlot = w++;
        }
        _roots.RemoveRange(w, _roots.Count - w);
        _rootHoles = 0;
    }

    // ---- finding ------------------------------------------------------------------------

    public SceneObject? FindActive(string name)
    {
        // Any slash makes the argument a path, and path parts contain no slash, so an object whose
        // own name has one is not found this way.
        if (name.Contains('/')) return FindActivePath(name);
        for (int i = 0; i < _roots.Count; i++)
        {
            Transform? t = _roots[i];
            if (t is null) continue;
            SceneObject? found = FindActiveBelow(t.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// A path "a/b/c": the first active object named c whose parent is named b and grandparent a
    /// (a leading "/" makes a a root); empty parts match nothing.
    /// </summary>
    private SceneObject? FindActivePath(string path)
    {
        bool fromRoot = path.StartsWith('/');
        // "/a/b" loses its first slash and gives a, b. A lone "/" gives one empty part, and "a//b"
        // an empty middle part; both end in null below.
        string[] parts = (fromRoot ? path[1..] : path).Split('/');
        foreach (string part in parts)
        {
            if (part.Length == 0) return null;
        }
        for (int i = 0; i < _roots.Count; i++)
        {
            Transform? t = _roots[i];
            if (t is null) continue;
            SceneObject? found = fromRoot ? MatchPath(t.SceneObject, parts, 0) : FindPathBelow(t.SceneObject, parts);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Tries the path starting at this object, then at its descendants in pre-order. For "b/c" in a
    /// tree a &gt; b &gt; c, a fails on its name, then b matches and leads to c. An inactive object
    /// ends the search of its branch.
    /// </summary>
    private static SceneObject? FindPathBelow(SceneObject so, string[] parts)
    {
        if (!so.ActiveInHierarchy) return null;
        if (MatchPath(so, parts, 0) is { } found) return found;
        List<Transform> children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            found = FindPathBelow(children[i].SceneObject, parts);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The active object reached from <paramref name="so"/> (named parts[at]) down the rest of the parts.</summary>
    private static SceneObject? MatchPath(SceneObject so, string[] parts, int at)
    {
        if (!so.ActiveInHierarchy || !string.Equals(so.Name, parts[at], StringComparison.Ordinal)) return null;
        // The last part is matched, so this object is the result; this also keeps at + 1 below
        // within the array.
        if (at == parts.Length - 1) return so;
        List<Transform> children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            // When a child has the right name but lacks the rest of the path, the search goes on
            // with its siblings, so equal names do not hide a later match.
            if (MatchPath(children[i].SceneObject, parts, at + 1) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Pre-order search that stops at the first match; an inactive object cuts off its whole
    /// subtree.
    /// </summary>
    private static SceneObject? FindActiveBelow(SceneObject so, string name)
    {
        if (!so.ActiveInHierarchy) return null;
        if (string.Equals(so.Name, name, StringComparison.Ordinal)) return so;
        List<Transform> children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject? found = FindActiveBelow(children[i].SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Must run after so.Tag holds the new value, with the previous one passed in. The object goes
    /// to the end of its new list, so lists are ordered by when the tag was set, not by hierarchy.
    /// </summary>
    public void OnTagChanged(SceneObject so, string oldTag)
    {
        if (oldTag != Tags.Untagged && _tagged.TryGetValue(oldTag, out List<SceneObject>? old)) old.Remove(so);
        if (so.Tag == Tags.Untagged) return;
        if (!_tagged.TryGetValue(so.Tag, out List<SceneObject>? list)) _tagged[so.Tag] = list = [];
        list.Add(so);
    }

    /// <summary>
    /// Gives the active object that has carried the tag longest, or null when there is none. An
    /// undefined tag throws instead of returning null.
    /// </summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!Tags.IsDefined(tag)) throw new ArgumentException($"Tag: {tag} is not defined.", nameof(tag));
        if (!_tagged.TryGetValue(tag, out List<SceneObject>? list))
        {
            // Untagged has no list in the index, so a request for it ends up here and is answered
            // by walking the scene.
            return tag == Tags.Untagged ? FindFirstUntagged() : null;
        }
        foreach (SceneObject so in list)
        {
            if (so.ActiveInHierarchy) return so;
        }
        return null;
    }

    /// <summary>
    /// Returns a new array, empty when nothing matches. Untagged results come in hierarchy order,
    /// other tags in the order the tags were set.
    /// </summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        if (!Tags.IsDefined(tag)) throw new ArgumentException($"Tag: {tag} is not defined.", nameof(tag));
        var result = new List<SceneObject>();
        if (tag == Tags.Untagged)
        {
            VisitActive(so =>
            {
                if (so.Tag == Tags.Untagged) result.Add(so);
            });
        }
        else if (_tagged.TryGetValue(tag, out List<SceneObject>? list))
        {
            foreach (SceneObject so in list)
            {
                if (so.ActiveInHierarchy) result.Add(so);
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// The walk cannot be stopped early, so the null test keeps the first hit and ignores later
    /// ones.
    /// </summary>
    private SceneObject? FindFirstUntagged()
    {
        SceneObject? first = null;
        VisitActive(so =>
        {
            if (first is null && so.Tag == Tags.Untagged) first = so;
        });
        return first;
    }

    /// <summary>
    /// Collects the active transforms of all roots into one list first and only then calls visit,
    /// so the visitor runs after the hierarchy walk has ended.
    /// </summary>
    private void VisitActive(Action<SceneObject> visit)
    {
        var list = new List<Transform>();
        foreach (Transform? t in _roots)
        {
            t?.GetDepthFirst(list, includeInactive: false);
        }
        foreach (Transform t in list) visit(t.SceneObject);
    }

    // ---- lifecycle ----------------------------------------------------------------------

    public void OnBehaviourAdded(Behaviour b)
    {
        // Pause, focus and quit lists are joined here even when the object is inactive, and are
        // left only on destruction; SendMessage does the filtering. The per-frame lists are joined
        // later, through Enable or RunPendingStarts.
        BehaviourCallbacks cb = b.TypeInfo.Callbacks;
        if ((cb & BehaviourCallbacks.OnApplicationPause) != 0) _lists[DispatchList.Pause].Add(b);
        if ((cb & BehaviourCallbacks.OnApplicationFocus) != 0) _lists[DispatchList.Focus].Add(b);
        if ((cb & BehaviourCallbacks.OnApplicationQuit) != 0) _lists[DispatchList.Quit].Add(b);
        if (b.SceneObject.ActiveInHierarchyFlag) Activate(b);
    }

    public void OnEnabledChanged(Behaviour b)
    {
        SceneObject so = b.SceneObject;
        // While the object is inactive or the behaviour has not woken, only the setting changes;
        // Activate reads Enabled when its turn comes. A dying object gets its disable from
        // DestroyTree.
        if (!so.ActiveInHierarchyFlag || so.IsDying || !b.Awoken) return;
        if (b.Enabled) Enable(b);
        else Disable(b);
    }

    /// <summary>Active flags below <paramref name="so"/> may have changed: run the callbacks, pre-order.</summary>
    public void OnHierarchyChanged(SceneObject so)
    {
        bool now = so.ComputeActiveInHierarchy();
        if (now == so.ActiveInHierarchyFlag) return;
        List<Transform> changed = RentList();
        // Flags of the whole subtree are updated before the first callback runs, so callbacks see
        // the new state throughout.
        CollectFlip(so.Transform, now, changed);
        foreach (Transform t in changed)
        {
            SceneObject o = t.SceneObject;
            // An earlier callback may have destroyed this object or switched it back; the nested
            // call has then dealt with it, and going on would deliver a callback for a state that
            // no longer holds.
            if (o.IsDestroyed || o.ActiveInHierarchyFlag != now) continue;
            List<Component> comps = o.ComponentList;
            if (now)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    // Checked for each component, since the Awake or OnEnable of one can
                    // deactivate the object before its siblings have had their turn.
                    if (!o.ActiveInHierarchyFlag) break;
                    if (comps[i] is Behaviour b && !b.IsDestroyed) Activate(b);
                }
            }
            else
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    if (o.ActiveInHierarchyFlag) break;
                    if (comps[i] is Behaviour b && !b.IsDestroyed)
                    {
                        Disable(b);
                        b.StopAllCoroutines();
                    }
                }
            }
        }
        ReturnList(changed);
    }

    // Activation and destroy walks reuse their lists (pools toggle objects every frame).
    private List<Transform> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : [];

    private void ReturnList(List<Transform> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    /// <summary>
    /// Writes a parent's flag before visiting its children and records changed objects in that
    /// order. Where the flag stays the same the branch ends: a child switched off by itself stays
    /// inactive when its parent turns active, and so does everything below it.
    /// </summary>
    private static void CollectFlip(Transform t, bool now, List<Transform> changed)
    {
        SceneObject so = t.SceneObject;
        bool value = so.ComputeActiveInHierarchy();
        if (value == so.ActiveInHierarchyFlag) return;
        so.ActiveInHierarchyFlag = value;
        if (value == now) changed.Add(t);
        foreach (Transform child in t.ChildList) CollectFlip(child, now, changed);
    }

    /// <summary>The behaviour's object became active (or it was added to an active one).</summary>
    private void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            // Set before the call, so an Awake that toggles its own object does not run a second
            // time.
            b.Awoken = true;
            if (b.TypeInfo.Overrides(BehaviourCallbacks.Awake))
            {
                b.Invoke(BehaviourCallbacks.Awake);
                if (b.IsDestroyed) return;
            }
        }
        // Read again because Awake may have switched off the component or its object; OnEnable is
        // then left for a later activation.
        if (b.Enabled && b.SceneObject.ActiveInHierarchyFlag) Enable(b);
    }

    /// <summary>
    /// EnabledState records that enabling has taken place, whereas Enabled is only the requested
    /// setting. Testing it here and in Disable keeps the two callbacks paired when several changes
    /// lead to the same state.
    /// </summary>
    private void Enable(Behaviour b)
    {
        if (b.EnabledState || b.IsDestroyed || b.SceneObject.IsDying) return;
        b.EnabledState = true;
        if (b.TypeInfo.Overrides(BehaviourCallbacks.OnEnable))
        {
            b.Invoke(BehaviourCallbacks.OnEnable);
            // OnEnable may have disabled or destroyed the behaviour; adding it now would leave it
            // on a list after its removal.
            if (!b.EnabledState || b.IsDestroyed) return;
        }
        // A behaviour that has started before rejoins the frame lists at once. Otherwise it waits
        // for Start, and QueuedForStart prevents a second entry when it is switched off and on
        // while waiting.
        if (b.Started) AddToFrameLists(b);
        else if (!b.QueuedForStart && NeedsStart(b))
        {
            b.QueuedForStart = true;
            _pendingStarts.Add(b);
        }
    }

    /// <summary>
    /// Frame callbacks count as well as Start, because the pending queue is the way onto the frame
    /// lists: a type with only Update must still pass through it.
    /// </summary>
    private static bool NeedsStart(Behaviour b) =>
        (b.TypeInfo.Callbacks & (BehaviourCallbacks.Start | BehaviourCallbacks.Update | BehaviourCallbacks.LateUpdate
            | BehaviourCallbacks.FixedUpdate | BehaviourCallbacks.OnGUI)) != 0;

    private void Disable(Behaviour b)
    {
        if (!b.EnabledState) return;
        // The flag and the lists are settled before OnDisable runs, so a nested Disable from that
        // callback returns at once.
        b.EnabledState = false;
        RemoveFromFrameLists(b);
        if (b.TypeInfo.Overrides(BehaviourCallbacks.OnDisable)) b.Invoke(BehaviourCallbacks.OnDisable);
    }

    private void AddToFrameLists(Behaviour b)
    {
        BehaviourCallbacks cb = b.TypeInfo.Callbacks;
        if ((cb & BehaviourCallbacks.Update) != 0) _lists[DispatchList.Update].Add(b);
        if ((cb & BehaviourCallbacks.LateUpdate) != 0) _lists[DispatchList.LateUpdate].Add(b);
        if ((cb & BehaviourCallbacks.FixedUpdate) != 0) _lists[DispatchList.FixedUpdate].Add(b);
        if ((cb & BehaviourCallbacks.OnGUI) != 0) _lists[DispatchList.Gui].Add(b);
    }

    /// <summary>
    /// Also called for behaviours that were disabled before their Start and so were never put on
    /// these lists.
    /// </summary>
    private void RemoveFromFrameLists(Behaviour b)
    {
        _lists[DispatchList.Update].Remove(b);
        _lists[DispatchList.LateUpdate].Remove(b);
        _lists[DispatchList.FixedUpdate].Remove(b);
        _lists[DispatchList.Gui].Remove(b);
    }

    /// <summary>Starts behaviours queued before this phase; those queued meanwhile wait for the next frame.</summary>
    public void RunPendingStarts()
    {
        // After the swap, _pendingStarts is the empty buffer, so a behaviour enabled by a Start
        // callback lands there and not in the list being walked.
        if (_pendingStarts.Count == 0) return;
        (_pendingStarts, _startingNow) = (_startingNow, _pendingStarts);
        List<Behaviour> work = _startingNow;
        for (int i = 0; i < work.Count; i++)
        {
            Behaviour b = work[i];
            // Cleared before the skip below, so a behaviour disabled while waiting can be queued
            // again by its next enable.
            b.QueuedForStart = false;
            if (b.IsDestroyed || !b.EnabledState || b.Started) continue;
            b.Started = true;
            if (b.TypeInfo.Overrides(BehaviourCallbacks.Start))
            {
                b.Invoke(BehaviourCallbacks.Start);
                // Start may have switched the behaviour off or destroyed it; it then stays off the
                // frame lists, and a later Enable adds it directly because Started is set.
                if (b.IsDestroyed || !b.EnabledState) continue;
            }
            AddToFrameLists(b);
        }
        work.Clear();
    }

    /// <summary>Sends pause, focus or quit to the active and enabled behaviours that override it.</summary>
    public void SendMessage(int kind, bool flag)
    {
        List<Behaviour> work = _messageWork;
        work.Clear();
        // Walks a copy, so callbacks can add or destroy behaviours without disturbing the loop.
        _lists[kind].CopyTo(work);
        foreach (Behaviour b in work)
        {
            // Tested just before each call, so a behaviour switched off by an earlier callback in
            // this round is skipped.
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case DispatchList.Pause: b.OnApplicationPause(flag); break;
                    case DispatchList.Focus: b.OnApplicationFocus(flag); break;
                    case DispatchList.Quit: b.OnApplicationQuit(); break;
                }
            }
            catch (Exception ex)
            {
                // An exception is reported and the loop goes on, so one failing behaviour does not
                // keep the message from the rest.
                EngineLoop.ReportException(ex);
            }
        }
        work.Clear();
    }

    // ---- destroy ------------------------------------------------------------------------

    public void QueueDestroy(EngineObject obj)
    {
        // The DestroyQueued flag makes repeated requests for an object count once until the flush
        // takes it up.
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        if (obj is Transform t)
        {
            ReportTransformDestroy(t);
            return;
        }
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys everything queued, including what the destroy callbacks queue meanwhile.</summary>
    public void FlushDestroys()
    {
        // Repeats until a pass queues nothing new: if the OnDestroy of A queues B, B goes into the
        // emptied queue and is destroyed in the next pass.
        while (_destroyQueue.Count > 0)
        {
            _destroyWork.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (EngineObject obj in _destroyWork)
            {
                obj.DestroyQueued = false;
                DestroyNow(obj);
            }
            _destroyWork.Clear();
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        // An entry may already be gone, for example a component whose object was destroyed earlier
        // in the same batch.
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so:
                DestroyTree(so);
                break;
            case Transform t:
                ReportTransformDestroy(t);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.MarkDestroyed();
                break;
        }
    }

    private static void ReportTransformDestroy(Transform t) =>
        Application.ReportLog($"Destroy: the transform of '{t.Name}' cannot be destroyed on its own; destroy the scene object instead.", "", LogType.Error);

    /// <summary>Disables the whole tree, then destroys it, both in pre-order.</summary>
    private void DestroyTree(SceneObject root)
    {
        // A callback inside the tree may ask for its destruction again; the flag turns that into a
        // no-op.
        if (root.IsDying) return;
        List<Transform> tree = RentList();
        root.Transform.GetDepthFirst(tree, includeInactive: true);
        // Marks the whole tree before any callback, because Enable and OnEnabledChanged refuse
        // dying objects and nothing in it can be enabled again halfway through.
        foreach (Transform t in tree) t.SceneObject.IsDying = true;

        // A separate pass, so that every OnDisable in the tree has run before the first OnDestroy.
        foreach (Transform t in tree)
        {
            List<Component> comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour b && !b.IsDestroyed)
                {
                    Disable(b);
                    b.StopAllCoroutines();
                }
            }
        }

        foreach (Transform t in tree)
        {
            SceneObject so = t.SceneObject;
            List<Component> comps = so.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is Behaviour b) DestroyBehaviourState(b);
                c.MarkDestroyed();
            }
            // Without this the tag index would keep holding the dead object.
            if (so.Tag != Tags.Untagged && _tagged.TryGetValue(so.Tag, out List<SceneObject>? list)) list.Remove(so);
            so.ActiveInHierarchyFlag = false;
            so.MarkDestroyed();
        }

        // Comes after the callbacks, so during OnDisable and OnDestroy the root has not yet been
        // detached by this walk.
        root.Transform.Detach();
        foreach (Transform t in tree)
        {
            // Children created under a dying parent by a callback go with it.
            List<Transform> children = t.ChildList;
            // Runs backwards because the nested DestroyTree detaches the child and can shrink this
            // list; the bounds test covers callbacks that remove more than one. Children from the
            // first walk are already destroyed and skipped.
            for (int i = children.Count - 1; i >= 0; i--)
            {
                if (i < children.Count && !children[i].SceneObject.IsDestroyed) DestroyTree(children[i].SceneObject);
            }
        }
        ReturnList(tree);
    }

    /// <summary>
    /// Refuses, with a logged error, to remove the last live component that meets a requirement of
    /// another one on the object. If a component requires a type and two instances exist, one can
    /// go but the second cannot. DestroyTree makes no such check, as everything goes together.
    /// </summary>
    private void DestroyComponent(Component c)
    {
        SceneObject so = c.SceneObject;
        foreach (Component other in so.ComponentList)
        {
            if (other == c || other.IsDestroyed) continue;
            // By index: a foreach over the read-only list would allocate an enumerator per component.
            IReadOnlyList<Type> required = other.TypeInfo.RequiredTypes;
            for (int r = 0; r < required.Count; r++)
            {
                Type req = required[r];
                if (!req.IsInstanceOfType(c)) continue;
                bool satisfiedElsewhere = false;
                foreach (Component alt in so.ComponentList)
                {
                    if (alt != c && !alt.IsDestroyed && req.IsInstanceOfType(alt)) satisfiedElsewhere = true;
                }
                if (!satisfiedElsewhere)
                {
                    Application.ReportLog($"Destroy: '{c.GetType().Name}' on '{so.Name}' is required by '{other.GetType().Name}' and was not removed.", "", LogType.Error);
                    return;
                }
            }
        }
        if (c is Behaviour b)
        {
            Disable(b);
            b.StopAllCoroutines();
            DestroyBehaviourState(b);
        }
        // The entry stays on the object until OnDisable and OnDestroy have run.
        so.RemoveComponentEntry(c);
        c.MarkDestroyed();
    }

    /// <summary>
    /// Final step shared by tree and single-component destruction; callers run Disable first.
    /// </summary>
    private void DestroyBehaviourState(Behaviour b)
    {
        // Stops coroutines once more, since callbacks of other behaviours in the tree may have
        // started some after the first stop.
        b.StopAllCoroutines();
        // A behaviour that never woke, because its object was never active, gets no OnDestroy.
        if (b.Awoken && b.TypeInfo.Overrides(BehaviourCallbacks.OnDestroy)) b.Invoke(BehaviourCallbacks.OnDestroy);
        // Covers all kinds, including pause, focus and quit, which Disable leaves alone.
        for (int k = 0; k < DispatchList.KindCount; k++) _lists[k].Remove(b);
        b.EnabledState = false;
    }

    // ---- scene loads ----------------------------------------------------------------------

    /// <summary>Destroys, now, every root tree not marked to survive scene loads.</summary>
    public void DestroySceneOwned()
    {
        // Works on a copy, because destroying a tree changes the root list.
        var roots = new List<SceneObject>();
        GetRoots(roots);
        foreach (SceneObject so in roots)
        {
            // The second test is needed because a callback from an earlier tree may already have
            // destroyed this root.
            if (!so.SurvivesSceneLoadFlag && !so.IsDestroyed) DestroyTree(so);
        }
    }

    /// <summary>Marks everything dead without callbacks (the loop that owned it is gone).</summary>
    public void Abandon()
    {
        var roots = new List<SceneObject>();
        GetRoots(roots);
        var tree = new List<Transform>();
        foreach (SceneObject root in roots)
        {
            // GetDepthFirst appends, so the reused list must be emptied before each root.
            tree.Clear();
            root.Transform.GetDepthFirst(tree, includeInactive: true);
            foreach (Transform t in tree)
            {
                // Marks directly instead of using DestroyTree, so neither OnDisable nor OnDestroy
                // runs.
                foreach (Component c in t.SceneObject.ComponentList) c.MarkDestroyed();
                t.SceneObject.MarkDestroyed();
            }
        }
        foreach (DispatchList list in _lists) list.Clear();
        Cameras.Clear();
        Renderers.Clear();
        Colliders.Clear();
        _pendingStarts.Clear();
        _destroyQueue.Clear();
        Tasks.Clear();
    }
}
