using System.Collections;
using static Lua.LuaNative;

namespace Lua;

/// <summary>
/// A host-held registry reference to a Lua value. It starts with one use; <see cref="Dispose"/>
/// drops one and releases the reference when none is left (its id becomes -1). A reference the
/// host drops without disposing is released by the state's frame step after its finalizer ran.
/// Two references are equal when they hold the same Lua value or are both none or released.
/// </summary>
public abstract unsafe class LuaRef : IDisposable, IEquatable<LuaRef>
{
    private int _reference;
    private int _uses = 1;
    private nint _identity;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    public LuaState State { get; }

    /// <summary>The registry id; -1 once released.</summary>
    public int Reference => _reference;

    /// <summary>Present and not released (and its state still open).</summary>
    public bool IsAlive => _reference > 0 && !State.IsDisposed;

    /// <summary>Adds one use; each use needs its own <see cref="Dispose"/>.</summary>
    public void AddRef()
    {
        if (_reference > 0) _uses++;
    }

    public void Dispose()
    {
        if (_reference <= 0) return;
        if (--_uses > 0) return;
        State.ReleaseNow(_reference);
        _reference = -1;
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (_reference > 0) State.QueueRelease(_reference);
    }

    /// <summary>Pushes the referenced value (nil when released) on a stack of this state.</summary>
    public void Push(nint L)
    {
        if (IsAlive) lua_rawgeti(L, RegistryIndex, _reference);
        else lua_pushnil(L);
    }

    private protected nint MainHandle
    {
        get
        {
            if (State.IsDisposed) throw new ObjectDisposedException(nameof(LuaState));
            return State.Handle;
        }
    }

    public bool Equals(LuaRef? other) => AreEqual(this, other);

    public override bool Equals(object? obj) => obj is LuaRef r ? AreEqual(this, r) : obj is null && !IsAlive;

    public override int GetHashCode()
    {
        if (!IsAlive) return 0;
        if (_identity == 0)
        {
            nint L = State.Handle;
            lua_rawgeti(L, RegistryIndex, _reference);
            _identity = (nint)lua_topointer(L, -1);
            lua_pop(L, 1);
        }
        return _identity.GetHashCode();
    }

    public static bool operator ==(LuaRef? a, LuaRef? b) => AreEqual(a, b);

    public static bool operator !=(LuaRef? a, LuaRef? b) => !AreEqual(a, b);

    private static bool AreEqual(LuaRef? a, LuaRef? b)
    {
        bool aLive = a is not null && a.IsAlive;
        bool bLive = b is not null && b.IsAlive;
        if (!aLive || !bLive) return aLive == bLive;
        if (ReferenceEquals(a, b)) return true;
        if (a!.State != b!.State) return false;
        nint L = a.State.Handle;
        lua_rawgeti(L, RegistryIndex, a._reference);
        lua_rawgeti(L, RegistryIndex, b._reference);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }
}

/// <summary>A Lua function held by the host; every call is a protected call with the traceback handler.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Calls with the values pushed in order; returns all results as host values.</summary>
    public object?[] Call(params object?[]? args)
    {
        if (args is not null && IsAlive) LuaStack.EnsureStack(State.Handle, args.Length + 8);
        nint L = BeginPCall();
        if (args is not null)
        {
            foreach (object? a in args) LuaStack.PushVariant(L, a);
        }
        PCall();
        int first = State.CurrentCallFrame + 2;
        int top = lua_gettop(L);
        object?[] results = top < first ? [] : new object?[top - first + 1];
        for (int i = first; i <= top; i++) results[i - first] = LuaStack.ToVariant(L, i);
        EndPCall();
        return results;
    }

    /// <summary>Begins a call: pushes the traceback handler and the function; push arguments next.</summary>
    public nint BeginPCall()
    {
        if (!IsAlive) throw new LuaException("LuaFunction has been disposed");
        nint L = State.Handle;
        int top = lua_gettop(L);
        LuaStack.EnsureStack(L, 24);
        lua_rawgeti(L, RegistryIndex, State.TracebackRef);
        lua_rawgeti(L, RegistryIndex, Reference);
        State.PushCallFrame(top);
        return L;
    }

    public void Push(double value) => lua_pushnumber(State.Handle, value);
    public void Push(int value) => lua_pushinteger(State.Handle, value);
    public void Push(long value) => lua_pushinteger(State.Handle, value);
    public void Push(bool value) => lua_pushboolean(State.Handle, value ? 1 : 0);
    public void Push(string? value) => LuaStack.PushString(State.Handle, value);

    /// <summary>Pushes the bytes as one Lua string, copied once from where they lie.</summary>
    public void PushBytes(ReadOnlySpan<byte> value) => LuaStack.PushBytes(State.Handle, value);
    public void Push(object? value) => LuaStack.PushVariant(State.Handle, value);
    public void PushValue<T>(T value) => LuaStack.PushValue(State.Handle, value);

    /// <summary>
    /// Runs the begun call with what was pushed. A Lua error restores the stack, ends the call,
    /// logs "Error {0}" on the bridge's debug log and is thrown as <see cref="LuaException"/>.
    /// </summary>
    public void PCall()
    {
        nint L = State.Handle;
        int top = State.CurrentCallFrame;
        int nargs = lua_gettop(L) - top - 2;
        if (lua_pcall(L, nargs, MultRet, top + 1) != StatusOk)
        {
            string msg = LuaState.PopErrorText(L, top);
            State.PopCallFrame();
            LuaLog.Safe(LuaLog.Debug, string.Format("Error {0}", msg));
            throw new LuaException(msg);
        }
    }

    /// <summary>Number of results of the finished call.</summary>
    public int ResultCount => lua_gettop(State.Handle) - State.CurrentCallFrame - 1;

    /// <summary>Result <paramref name="index"/> (0-based) converted to <typeparamref name="T"/>; nil or missing gives default.</summary>
    public T? GetResult<T>(int index)
    {
        nint L = State.Handle;
        int pos = State.CurrentCallFrame + 2 + index;
        if (pos > lua_gettop(L)) return default;
        int t = lua_type(L, pos);
        if (t == TNil || t == TNone) return default;
        return LuaStack.CheckValue<T>(L, pos);
    }

    /// <summary>
    /// Result <paramref name="index"/> (0-based) of the finished call as a number, read in place:
    /// a Lua number as it is, a string parsed in the invariant culture; false for anything else or
    /// a missing result. Allocates nothing.
    /// </summary>
    public unsafe bool TryGetNumberResult(int index, out double value)
    {
        value = 0;
        nint L = State.Handle;
        int pos = State.CurrentCallFrame + 2 + index;
        if (index < 0 || pos > lua_gettop(L)) return false;
        switch (lua_type(L, pos))
        {
            case TNumber:
                value = lua_tonumberx(L, pos, null);
                return true;
            case TString:
                nuint len;
                byte* text = lua_tolstring(L, pos, &len);
                return double.TryParse(new ReadOnlySpan<byte>(text, checked((int)len)), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    /// <summary>Ends the call, dropping its results.</summary>
    public void EndPCall()
    {
        int top = State.PopCallFrame();
        if (!State.IsDisposed) lua_settop(State.Handle, top);
    }

    public void Invoke()
    {
        BeginPCall();
        PCall();
        EndPCall();
    }

    public void Invoke<T1>(T1 a1)
    {
        nint L = BeginPCall();
        LuaStack.PushValue(L, a1);
        PCall();
        EndPCall();
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        nint L = BeginPCall();
        LuaStack.PushValue(L, a1);
        LuaStack.PushValue(L, a2);
        PCall();
        EndPCall();
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        nint L = BeginPCall();
        LuaStack.PushValue(L, a1);
        LuaStack.PushValue(L, a2);
        LuaStack.PushValue(L, a3);
        PCall();
        EndPCall();
    }

    public void Invoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        nint L = BeginPCall();
        LuaStack.PushValue(L, a1);
        LuaStack.PushValue(L, a2);
        LuaStack.PushValue(L, a3);
        LuaStack.PushValue(L, a4);
        PCall();
        EndPCall();
    }

    public TResult? Invoke<TResult>()
    {
        BeginPCall();
        PCall();
        return EndWithResult<TResult>();
    }

    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        nint L = BeginPCall();
        LuaStack.PushValue(L, a1);
        PCall();
        return EndWithResult<TResult>();
    }

    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        nint L = BeginPCall();
        LuaStack.PushValue(L, a1);
        LuaStack.PushValue(L, a2);
        PCall();
        return EndWithResult<TResult>();
    }

    public TResult? Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        nint L = BeginPCall();
        LuaStack.PushValue(L, a1);
        LuaStack.PushValue(L, a2);
        LuaStack.PushValue(L, a3);
        PCall();
        return EndWithResult<TResult>();
    }

    private TResult? EndWithResult<TResult>()
    {
        try
        {
            return GetResult<TResult>(0);
        }
        finally
        {
            EndPCall();
        }
    }
}

/// <summary>A Lua table held by the host. Reads and writes honour metatables through protected calls.</summary>
public sealed class LuaTable : LuaRef, IEnumerable<KeyValuePair<object, object?>>
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    private bool PushSelf(nint L)
    {
        if (!IsAlive) throw new LuaException("LuaTable has been disposed");
        lua_rawgeti(L, RegistryIndex, Reference);
        return lua_getmetatable(L, -1) != 0;
    }

    private object? Get(object key)
    {
        nint L = MainHandle;
        int top = lua_gettop(L);
        LuaStack.EnsureStack(L, 8);
        if (!PushSelf(L))
        {
            LuaStack.PushVariant(L, key);
            lua_rawget(L, -2);
            object? raw = LuaStack.ToVariant(L, -1);
            lua_settop(L, top);
            return raw;
        }
        lua_settop(L, top);
        int t = State.BeginBridgeCall("get");
        lua_rawgeti(L, RegistryIndex, Reference);
        LuaStack.PushVariant(L, key);
        State.EndBridgeCall(t, 1);
        object? value = LuaStack.ToVariant(L, t + 2);
        lua_settop(L, t);
        return value;
    }

    private void Set(object key, object? value)
    {
        nint L = MainHandle;
        int top = lua_gettop(L);
        LuaStack.EnsureStack(L, 8);
        if (!PushSelf(L))
        {
            LuaStack.PushVariant(L, key);
            if (!IsValidKey(L))
            {
                string reason = lua_type(L, -1) == TNil ? "table index is nil" : "table index is NaN";
                lua_settop(L, top);
                throw new LuaException(reason);
            }
            LuaStack.PushVariant(L, value);
            lua_rawset(L, -3);
            lua_settop(L, top);
            return;
        }
        lua_settop(L, top);
        int t = State.BeginBridgeCall("set");
        lua_rawgeti(L, RegistryIndex, Reference);
        LuaStack.PushVariant(L, key);
        LuaStack.PushVariant(L, value);
        State.EndBridgeCall(t, 0);
        lua_settop(L, t);
    }

    /// <summary>A raw write with a nil or NaN key raises outside any protected call, which ends the process.</summary>
    private static unsafe bool IsValidKey(nint L)
    {
        int t = lua_type(L, -1);
        return t != TNil && (t != TNumber || lua_isinteger(L, -1) != 0 || !double.IsNaN(lua_tonumberx(L, -1, null)));
    }

    /// <summary>The Lua length operator (a metatable's __len is honoured).</summary>
    public int Length
    {
        get
        {
            nint L = MainHandle;
            int top = lua_gettop(L);
            if (!PushSelf(L))
            {
                int n = checked((int)lua_rawlen(L, -1));
                lua_settop(L, top);
                return n;
            }
            lua_settop(L, top);
            int t = State.BeginBridgeCall("len");
            lua_rawgeti(L, RegistryIndex, Reference);
            State.EndBridgeCall(t, 1);
            long len = LuaStack.CheckInteger(L, t + 2);
            lua_settop(L, t);
            return checked((int)len);
        }
    }

    /// <summary>All key/value pairs (a raw traversal); number keys arrive as double.</summary>
    public List<KeyValuePair<object, object?>> GetPairs()
    {
        nint L = MainHandle;
        int top = lua_gettop(L);
        LuaStack.EnsureStack(L, 8);
        PushSelf(L);
        lua_settop(L, top + 1);
        var pairs = new List<KeyValuePair<object, object?>>();
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            object? key = LuaStack.ToVariant(L, -2);
            object? value = LuaStack.ToVariant(L, -1);
            if (key is not null) pairs.Add(new KeyValuePair<object, object?>(key, value));
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return pairs;
    }

    public Dictionary<object, object?> ToDictionary()
    {
        var result = new Dictionary<object, object?>();
        foreach (KeyValuePair<object, object?> pair in GetPairs()) result[pair.Key] = pair.Value;
        return result;
    }

    /// <summary>The values at 1..<see cref="Length"/>.</summary>
    public object?[] ToArray()
    {
        int n = Length;
        var result = new object?[n];
        for (int i = 0; i < n; i++) result[i] = Get(i + 1);
        return result;
    }

    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator() => GetPairs().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
