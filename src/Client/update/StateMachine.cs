/*
 * Runs a layered state machine whose states call back into host objects or Lua. Layers are added
 * first, then top-level states, then the children of composites; SwitchState moves between them
 * and Update ticks the current state of each layer and its current child. States, layers and
 * parents refer to each other by id, resolved through GetState and GetLayer, with NoId for none.
 * StateMachine decides which states are entered, updated or quit, and MachineState passes each
 * call on to the listener it holds. Nothing here locks, so callbacks run inside the call that
 * caused them.
 */
using Client.Diagnostics;
using Lua;

namespace Client.Update;

/// <summary>Kinds of states: top-level, inside a composite, or a composite with children.</summary>
public enum StateKind
{
    Normal = 0,
    Child = 1,
    Parent = 2,
}

/// <summary>What drives a state's callbacks.</summary>
public enum ListenerKind
{
    None = 0,
    LuaFunctions = 1,
    LuaTable = 2,
    HostListener = 3,
}

/// <summary>The base of every update state; all callbacks are empty here.</summary>
public class UpdateStepListener
{
    /// <summary>
    /// A composite receives this before its current child does.
    /// </summary>
    public virtual void OnStateEnter(MachineState state)
    {
    }

    /// <summary>
    /// A composite receives this after its current child, the reverse of entering.
    /// </summary>
    public virtual void OnStateQuit(MachineState state)
    {
    }

    public virtual void OnStateUpdate(MachineState state, float frameTime)
    {
    }

    /// <summary>
    /// Called when the listener is replaced or cleared, not when the state is quit. A listener set
    /// on two states is freed by each of them.
    /// </summary>
    public virtual void Free()
    {
    }
}

/// <summary>One layer of a machine: its current and previous state and its top-level states.</summary>
public sealed class StateLayer
{
    public ushort id;
    public string name = "";
    /// <summary>
    /// Stays NoId until the first switch in this layer. For a child state it holds the id of the
    /// parent, never that of the child.
    /// </summary>
    public ushort current = StateMachine.NoId;
    public ushort previous = StateMachine.NoId;
    /// <summary>
    /// Holds normal and composite states; children are listed in their parent instead.
    /// </summary>
    public List<ushort>? states;
}

/// <summary>One state with its listener (host object, Lua table or three Lua functions).</summary>
public sealed class MachineState
{
    internal ushort layerId;
    internal ushort stateId;
    internal readonly string name;
    internal readonly StateMachine machine;
    internal StateKind kind = StateKind.Normal;
    internal List<ushort>? children;
    /// <summary>
    /// Kept when the composite is left, so entering it again also enters the child that was current
    /// last.
    /// </summary>
    internal ushort currentChild = StateMachine.NoId;
    internal ushort previousChild = StateMachine.NoId;
    internal ushort parentId = StateMachine.NoId;
    private UpdateStepListener? m_listener;
    private bool m_reEnter;
    private ListenerKind m_listenerKind = ListenerKind.None;
    private LuaTable? m_table;
    private LuaFunction? m_enter;
    private LuaFunction? m_update;
    private LuaFunction? m_quit;

    internal MachineState(StateMachine machine, string name)
    {
        this.machine = machine;
        this.name = name;
    }

    public string GetName() => name;
    public ushort GetId() => stateId;
    public ushort GetLayerId() => layerId;
    public StateKind GetKind() => kind;
    public ListenerKind GetListenerKind() => m_listenerKind;

    /// <summary>
    /// The old listener is released first, while m_listenerKind still tells which fields are in
    /// use. The state then owns the new one and calls Free on it at the next change.
    /// </summary>
    public void SetListener(UpdateStepListener listener)
    {
        ClearListener();
        m_listener = listener;
        m_listenerKind = ListenerKind.HostListener;
    }

    /// <summary>
    /// The state takes over the table and disposes it when the listener is replaced or cleared.
    /// </summary>
    public void SetListener(LuaTable table)
    {
        ClearListener();
        m_table = table;
        m_listenerKind = ListenerKind.LuaTable;
    }

    /// <summary>
    /// The state takes over the functions and disposes them later. Each may be null, and that
    /// callback is then skipped.
    /// </summary>
    public void SetListener(LuaFunction? enter, LuaFunction? update, LuaFunction? quit)
    {
        ClearListener();
        m_enter = enter;
        m_update = update;
        m_quit = quit;
        m_listenerKind = ListenerKind.LuaFunctions;
    }

    /// <summary>
    /// Releases only what the current kind uses, then resets the kind, so a second call does
    /// nothing.
    /// </summary>
    public void ClearListener()
    {
        switch (m_listenerKind)
        {
            case ListenerKind.LuaFunctions:
                m_enter?.Dispose();
                m_update?.Dispose();
                m_quit?.Dispose();
                m_enter = m_update = m_quit = null;
                break;
            case ListenerKind.HostListener:
                m_listener?.Free();
                m_listener = null;
                break;
            case ListenerKind.LuaTable:
                m_table?.Dispose();
                m_table = null;
                break;
        }
        m_listenerKind = ListenerKind.None;
    }

    public void SetReEnter(bool flag) => m_reEnter = flag;

    /// <summary>The re-enter flag of the deepest current child; a composite without a current child may be re-entered.</summary>
    public bool CanReEnter()
    {
        // Walks down through current children, and only the last state's flag counts: a composite
        // whose current child has the flag off cannot be re-entered, whatever its own flag says.
        MachineState s = this;
        while (s.kind == StateKind.Parent)
        {
            MachineState? child = machine.GetState(s.currentChild);
            if (child is null) return true;
            s = child;
        }
        return s.m_reEnter;
    }

    /// <summary>
    /// Reaches this state's listener only; StateMachine.Enter goes on to the child. CallUpdate and
    /// CallQuit are split from the machine in the same way.
    /// </summary>
    internal void CallEnter()
    {
        switch (m_listenerKind)
        {
            case ListenerKind.HostListener:
                m_listener?.OnStateEnter(this);
                break;
            case ListenerKind.LuaTable:
                CallTable("StateEnter", name);
                break;
            case ListenerKind.LuaFunctions:
                CallLua(m_enter, name);
                break;
        }
    }

    internal void CallUpdate(float frameTime)
    {
        switch (m_listenerKind)
        {
            case ListenerKind.HostListener:
                m_listener?.OnStateUpdate(this, frameTime);
                break;
            case ListenerKind.LuaTable:
                CallTable("StateUpdate", name, frameTime);
                break;
            case ListenerKind.LuaFunctions:
                CallLua(m_update, name, frameTime);
                break;
        }
    }

    internal void CallQuit()
    {
        switch (m_listenerKind)
        {
            case ListenerKind.HostListener:
                m_listener?.OnStateQuit(this);
                break;
            case ListenerKind.LuaTable:
                CallTable("StateQuit", name);
                break;
            case ListenerKind.LuaFunctions:
                CallLua(m_quit, name);
                break;
        }
    }

    private void CallTable(string function, params object?[] args)
    {
        if (m_table is not { IsAlive: true }) return;
        // Looked up on each call, so the script may add or replace the function at any time; a
        // missing one is skipped. The table itself is not passed, so the first argument is the
        // state name.
        if (m_table[function] is LuaFunction f)
        {
            // The lookup's function object is disposed here, whereas m_enter, m_update and m_quit
            // belong to the state and live until ClearListener.
            using (f) CallLua(f, args);
        }
    }

    private static void CallLua(LuaFunction? function, params object?[] args)
    {
        if (function is not { IsAlive: true }) return;
        try
        {
            function.Call(args);
        }
        catch (LuaException ex)
        {
            // A script error is logged and goes no further, so a switch or update carries on with
            // its remaining steps. Exceptions thrown by host listeners are not caught here.
            VuskLog.LogError("{0}", ex.Message);
        }
    }
}

/// <summary>
/// A small layered state machine: up to 16 layers and 64 states with dense ids, composite states
/// with children, re-enterable states, and callbacks to host or Lua listeners. Main thread only.
/// </summary>
public sealed class StateMachine
{
    /// <summary>
    /// Lies far above MaxStates, so it can never be the id of a real state.
    /// </summary>
    public const ushort NoId = 0xFFFF;
    public const int MaxLayers = 16;
    public const int MaxStates = 64;

    private readonly Dictionary<ushort, MachineState> m_states = [];
    /// <summary>
    /// A name added twice leads to the state added last; the earlier one can still be reached by
    /// id.
    /// </summary>
    private readonly Dictionary<string, ushort> m_state_ids = new(StringComparer.Ordinal);
    private readonly Dictionary<ushort, StateLayer> m_layers = [];
    private readonly Dictionary<string, ushort> m_layer_ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Starts in ascending order and loses an id when it is taken, so the first entry is the lowest
    /// one unused.
    /// </summary>
    private readonly List<ushort> m_free_states = Ids(MaxStates);
    private readonly List<ushort> m_free_layers = Ids(MaxLayers);

    /// <summary>0 to count - 1 (a plain loop: the query form is compiled at run time, on the start's thread).</summary>
    private static List<ushort> Ids(int count)
    {
        var ids = new List<ushort>(count);
        for (int i = 0; i < count; i++) ids.Add((ushort)i);
        return ids;
    }

    public bool AddLayer(string name) => m_free_layers.Count != 0 && AddLayer(m_free_layers[0], name);

    public bool AddLayer(ushort id, string name)
    {
        if (id >= MaxLayers) return false;
        // A layer already under this name is dropped, then the name of whichever layer held the
        // id, so that both maps keep describing the same layers.
        if (m_layer_ids.TryGetValue(name, out ushort old)) m_layers.Remove(old);
        if (m_layers.TryGetValue(id, out StateLayer? replaced)) m_layer_ids.Remove(replaced.name);
        m_layers[id] = new StateLayer { id = id, name = name };
        m_layer_ids[name] = id;
        m_free_layers.Remove(id);
        return true;
    }

    /// <summary>
    /// Makes a normal state with the lowest free id; null when the layer is unknown or all 64 ids
    /// are taken.
    /// </summary>
    public MachineState? AddState(string name, string layerName)
    {
        if (!m_layer_ids.TryGetValue(layerName, out ushort layer) || m_free_states.Count == 0) return null;
        return AddState(m_free_states[0], name, layer, StateKind.Normal, NoId);
    }

    /// <summary>
    /// Unlike AddLayer, this refuses an id already in use. The failing paths return before anything
    /// is registered, so a refused call leaves the machine as it was.
    /// </summary>
    public MachineState? AddState(ushort id, string name, ushort layerId, StateKind kind, ushort parentId)
    {
        if (id >= MaxStates || !m_layers.TryGetValue(layerId, out StateLayer? layer) || m_states.ContainsKey(id)) return null;
        var state = new MachineState(this, name);
        switch (kind)
        {
            case StateKind.Normal:
            case StateKind.Parent:
                (layer.states ??= []).Add(id);
                break;
            case StateKind.Child:
                // The parent has to exist already, be a composite and sit in the same layer, so
                // add a composite before its children.
                if (!m_states.TryGetValue(parentId, out MachineState? parent) || parent.kind != StateKind.Parent || parent.layerId != layerId) return null;
                state.parentId = parentId;
                (parent.children ??= []).Add(id);
                break;
            default:
                return null;
        }
        state.stateId = id;
        state.layerId = layerId;
        state.kind = kind;
        m_states[id] = state;
        m_state_ids[name] = id;
        m_free_states.Remove(id);
        return state;
    }

    /// <summary>
    /// Null for NoId and for unknown ids, which lets callers skip a missing current state or child
    /// without testing for NoId themselves.
    /// </summary>
    public MachineState? GetState(ushort id) => id != NoId && m_states.TryGetValue(id, out MachineState? s) ? s : null;

    public ushort GetStateId(string name) => m_state_ids.TryGetValue(name, out ushort id) ? id : NoId;

    public string? GetStateName(ushort id) => GetState(id)?.name;

    public StateLayer? GetLayer(ushort id) => m_layers.TryGetValue(id, out StateLayer? l) ? l : null;

    public StateLayer? GetLayer(string name) => m_layer_ids.TryGetValue(name, out ushort id) ? GetLayer(id) : null;

    public string? GetCurrentStateName(string layerName) => GetLayer(layerName) is { } layer ? GetStateName(layer.current) : null;

    public bool IsCurrentState(ushort id)
    {
        MachineState? s = GetState(id);
        if (s is null) return false;
        // A child is current only if its parent is the layer's current state as well. The child
        // remembered by a composite that has been left does not count.
        if (s.kind != StateKind.Child) return GetLayer(s.layerId)?.current == id;
        MachineState? parent = GetState(s.parentId);
        return parent is not null && GetLayer(parent.layerId)?.current == parent.stateId && parent.currentChild == id;
    }

    /// <summary>
    /// An unknown name becomes NoId, for which the switch returns false.
    /// </summary>
    public bool SwitchState(string name) => SwitchState(GetStateId(name));

    public bool SwitchState(ushort id)
    {
        MachineState? target = GetState(id);
        if (target is null) return false;
        if (IsCurrentState(id))
        {
            if (!target.CanReEnter()) return false;
            // Re-entering quits and enters the same state, leaving the current and previous ids
            // alone. For a composite, its current child goes through both calls too.
            Exit(target);
            Enter(target);
            return true;
        }
        StateLayer layer = GetLayer(target.layerId)!;
        if (target.kind != StateKind.Child)
        {
            // The old state quits while the layer still names it, and the new one is entered after
            // the layer has changed. On the first switch current is NoId, so nothing quits.
            if (GetState(layer.current) is { } current) Exit(current);
            layer.previous = layer.current;
            layer.current = id;
            Enter(target);
            return true;
        }
        MachineState parent = GetState(target.parentId)!;
        if (layer.current == parent.stateId)
        {
            // The composite is already entered, so only its children change and its own listener
            // gets neither quit nor enter.
            if (GetState(parent.currentChild) is { } child) Exit(child);
            parent.previousChild = parent.currentChild;
            Enter(target);
            parent.currentChild = id;
            return true;
        }
        // Set before Enter(parent), which follows currentChild to reach the target. Going from
        // state A to child C of composite P calls quit on A, enter on P, then enter on C, and the
        // layer's current becomes P.
        parent.previousChild = parent.currentChild;
        parent.currentChild = id;
        if (GetState(layer.current) is { } old) Exit(old);
        Enter(parent);
        layer.previous = layer.current;
        layer.current = parent.stateId;
        return true;
    }

    public void Update(float frameTime)
    {
        // Layers are reached by id in ascending order from 0 to the count less one, which relies
        // on layer ids being dense.
        for (ushort i = 0; i < m_layers.Count; i++)
        {
            if (GetLayer(i) is { } layer && GetState(layer.current) is { } s) UpdateChain(s, frameTime);
        }
    }

    private void Enter(MachineState s)
    {
        s.CallEnter();
        if (s.kind == StateKind.Parent && GetState(s.currentChild) is { } child) Enter(child);
    }

    private void UpdateChain(MachineState s, float frameTime)
    {
        s.CallUpdate(frameTime);
        // The child is read after the composite's own update, so a child chosen in that callback
        // is updated in the same frame.
        if (s.kind == StateKind.Parent && GetState(s.currentChild) is { } child) UpdateChain(child, frameTime);
    }

    private void Exit(MachineState s)
    {
        // The inner state quits first, while its parent is still entered. currentChild is left
        // set, and a later Enter uses it to resume.
        if (s.kind == StateKind.Parent && GetState(s.currentChild) is { } child) Exit(child);
        s.CallQuit();
    }
}
