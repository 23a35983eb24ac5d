using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.LuaNative;

namespace Lua;

/// <summary>
/// One Lua 5.4 state (the KeraLua library) with the standard libraries, the bridge's class
/// machinery, the object translator and the references that host code holds.
/// Main thread only, except that host finalizers may queue references for release.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private const string DoStringChunk = "LuaState.DoString";

    private static LuaState?[] s_states = new LuaState?[4];
    private static readonly Lock s_statesLock = new();

    private nint _L;
    private readonly int _slot;
    private volatile bool _disposed;

    internal int BridgeRef;
    internal int ErrorMetaRef;
    internal int TracebackRef;
    internal int WeakRef;
    internal readonly int[] ValueKeyRefs = new int[LuaStack.ValueKeyNames.Length];
    internal readonly ShortStringCache ShortStrings = new();
    internal readonly FunctionCache Functions = new();

    private readonly Dictionary<string, LuaFunction> _functions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaTable> _tables = new(StringComparer.Ordinal);

    private readonly Lock _releaseLock = new();
    private List<int> _releaseQueue = new();
    private List<int> _releaseSpare = new();
    private readonly Queue<LuaRef> _deferredDispose = new();

    private int[] _callFrames = new int[16];
    private int _callDepth;

    public LuaState()
    {
        _L = luaL_newstate();
        if (_L == 0) throw new OutOfMemoryException("cannot create a Lua state");
        _slot = Attach(this);
        *(nint*)((byte*)_L - sizeof(nint)) = _slot;
        luaL_openlibs(_L);
        Translator = new ObjectTranslator(this);
        try
        {
            InitBridge();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The raw handle of the main thread.</summary>
    public nint Handle => _L;

    public ObjectTranslator Translator { get; }

    public bool IsDisposed => _disposed;

    /// <summary>
    /// The file runner's source of script bytes, given the normalised path ("core/global.lua").
    /// Null bytes run nothing; the bridge's own "core/" scripts are used when it has none.
    /// </summary>
    public Func<string, byte[]?>? ScriptReader { get; set; }

    /// <summary>Precompiled chunks can crash the VM when malformed, so only source is loaded unless allowed.</summary>
    public bool AllowBinaryChunks { get; set; }

    /// <summary>The last host exception turned into a Lua error by a bound function.</summary>
    public Exception? LastHostError { get; internal set; }

    /// <summary>The state a raw handle (main thread or coroutine) belongs to.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromHandle(nint L)
    {
        nint slot = *(nint*)((byte*)L - sizeof(nint));
        return s_states[slot]!;
    }

    internal static LuaState? TryFromHandle(nint L)
    {
        if (L == 0) return null;
        nint slot = *(nint*)((byte*)L - sizeof(nint));
        LuaState?[] states = s_states;
        return (ulong)slot < (ulong)states.Length ? states[slot] : null;
    }

    private static int Attach(LuaState state)
    {
        lock (s_statesLock)
        {
            LuaState?[] states = s_states;
            for (int i = 1; i < states.Length; i++)
            {
                if (states[i] is null)
                {
                    states[i] = state;
                    return i;
                }
            }
            var grown = new LuaState?[states.Length * 2];
            Array.Copy(states, grown, states.Length);
            grown[states.Length] = state;
            s_states = grown;
            return states.Length;
        }
    }

    private void InitBridge()
    {
        nint L = _L;
        byte[] chunk = EmbeddedScripts.Get("bridge.lua") ?? throw new InvalidOperationException("bridge script missing");
        Load(L, chunk, "=lua bridge");
        lua_createtable(L, 0, 2);
        lua_pushvalue(L, -1);
        ErrorMetaRef = luaL_ref(L, RegistryIndex);
        if (lua_pcall(L, 1, 1, 0) != StatusOk) throw new LuaException(PopErrorText(L, 0));
        BridgeRef = luaL_ref(L, RegistryIndex);

        PushBridgeFunction(L, "traceback");
        TracebackRef = luaL_ref(L, RegistryIndex);

        int top = BeginBridgeCall("weaktable");
        EndBridgeCall(top, 1);
        WeakRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);

        // The value types' field names, interned once: conversions push them from the registry.
        for (int i = 0; i < ValueKeyRefs.Length; i++)
        {
            LuaStack.PushString(L, LuaStack.ValueKeyNames[i]);
            ValueKeyRefs[i] = luaL_ref(L, RegistryIndex);
        }

        InitClasses();

        top = BeginBridgeCall("addsearcher");
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&FindScript, 0);
        EndBridgeCall(top, 0);
        lua_settop(L, top);
    }

    /// <summary>True for the bridge's own scripts ("core/..."), which the file runner falls back to when the reader has none.</summary>
    public static bool HasBuiltInScript(string path) =>
        path.StartsWith("core/", StringComparison.Ordinal) && EmbeddedScripts.Get(path) is not null;

    /// <summary>Runs "core/global" through the file runner and registers the value types it defines.</summary>
    public void Start()
    {
        DoFile("core/global");
        RegisterValueTypes();
    }

    // ---- running chunks ---------------------------------------------------------------------

    /// <summary>"a.b" and "a/b.lua" both become "a/b.lua"; "main.lua" stays "main.lua".</summary>
    public static string NormalizeScriptName(string name)
    {
        if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
        return name.Replace('.', '/') + ".lua";
    }

    /// <summary>
    /// The file runner: normalises the name, asks <see cref="ScriptReader"/> for the bytes and runs
    /// them as a chunk named by the path. Returns the chunk's results (none when nothing ran).
    /// </summary>
    public object?[] DoFile(string name)
    {
        string path = NormalizeScriptName(name);
        byte[]? bytes = ReadScript(path);
        if (bytes is null) return [];
        return Run(bytes, "@" + path);
    }

    /// <summary>Runs bytes as a chunk called <paramref name="chunkName"/>.</summary>
    public object?[] DoBuffer(byte[] bytes, string chunkName) => Run(bytes, "@" + chunkName);

    public object?[] DoString(string source, string chunkName = DoStringChunk) =>
        Run(System.Text.Encoding.UTF8.GetBytes(source), chunkName);

    private byte[]? ReadScript(string path)
    {
        byte[]? bytes = ScriptReader?.Invoke(path);
        if (bytes is null && path.StartsWith("core/", StringComparison.Ordinal)) bytes = EmbeddedScripts.Get(path);
        return bytes;
    }

    private object?[] Run(byte[] bytes, string chunkName)
    {
        ThrowIfDisposed();
        nint L = _L;
        int top = lua_gettop(L);
        LuaStack.EnsureStack(L, 8);
        lua_rawgeti(L, RegistryIndex, TracebackRef);
        try
        {
            Load(L, bytes, chunkName);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        if (lua_pcall(L, 0, MultRet, top + 1) != StatusOk)
        {
            string msg = PopErrorText(L, top);
            LuaLog.Safe(LuaLog.Debug, string.Format("Error {0}", msg));
            throw new LuaException(msg);
        }
        object?[] results = CollectResults(L, top + 2);
        lua_settop(L, top);
        return results;
    }

    internal static string PopErrorText(nint L, int restoreTop)
    {
        string msg = lua_type(L, -1) == TString
            ? LuaStack.ToStringRaw(L, -1) ?? ""
            : "(error object is a " + LuaNative.TypeName(lua_type(L, -1)) + " value)";
        lua_settop(L, restoreTop);
        return msg;
    }

    private object?[] CollectResults(nint L, int first)
    {
        int top = lua_gettop(L);
        if (top < first) return [];
        var results = new object?[top - first + 1];
        for (int i = first; i <= top; i++) results[i - first] = LuaStack.ToVariant(L, i);
        return results;
    }

    // ---- protected calls of the bridge's own Lua helpers ----------------------------------

    private static void PushBridgeFunction(nint L, string name)
    {
        LuaState s = FromHandle(L);
        lua_rawgeti(L, RegistryIndex, s.BridgeRef);
        LuaStack.PushString(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    /// <summary>Pushes the traceback handler and the helper; returns the top to restore.</summary>
    internal int BeginBridgeCall(string helper)
    {
        nint L = _L;
        int top = lua_gettop(L);
        LuaStack.EnsureStack(L, 12);
        lua_rawgeti(L, RegistryIndex, TracebackRef);
        PushBridgeFunction(L, helper);
        return top;
    }

    /// <summary>Calls the helper with what was pushed since <see cref="BeginBridgeCall"/>; results start at top + 2.</summary>
    internal void EndBridgeCall(int top, int results)
    {
        nint L = _L;
        int nargs = lua_gettop(L) - top - 2;
        if (lua_pcall(L, nargs, results, top + 1) != StatusOk)
        {
            string msg = PopErrorText(L, top);
            LuaLog.Safe(LuaLog.Debug, string.Format("Error {0}", msg));
            throw new LuaException(msg);
        }
    }

    /// <summary>Runs a full Lua garbage collection.</summary>
    public void FullCollect()
    {
        ThrowIfDisposed();
        int top = BeginBridgeCall("collect");
        EndBridgeCall(top, 0);
        lua_settop(_L, top);
    }

    // ---- globals and references by name ---------------------------------------------------

    /// <summary>Reads a global or dotted path ("PlatformTable.common") as a host value; null when missing.</summary>
    public object? GetGlobal(string path)
    {
        ThrowIfDisposed();
        nint L = _L;
        int top = BeginBridgeCall("lookup");
        LuaStack.PushString(L, path);
        EndBridgeCall(top, 1);
        object? value = LuaStack.ToVariant(L, top + 2);
        lua_settop(L, top);
        return value;
    }

    /// <summary>Sets a global or dotted path; missing intermediate tables are created.</summary>
    public void SetGlobal(string path, object? value)
    {
        ThrowIfDisposed();
        nint L = _L;
        int top = BeginBridgeCall("setpath");
        LuaStack.PushString(L, path);
        LuaStack.PushVariant(L, value);
        EndBridgeCall(top, 0);
        lua_settop(L, top);
    }

    public object? this[string path]
    {
        get => GetGlobal(path);
        set => SetGlobal(path, value);
    }

    /// <summary>Pushes the value at a global name or dotted path (nil when missing).</summary>
    /// <summary>Pushes the value at a global name or dotted path, as <see cref="GetGlobal"/> finds it, and gives its Lua type's name; the caller pops it.</summary>
    public string PushGlobal(string path)
    {
        ThrowIfDisposed();
        PushPath(path);
        return TypeName(lua_type(_L, -1));
    }

    internal void PushPath(string path)
    {
        nint L = _L;
        int top = BeginBridgeCall("lookup");
        LuaStack.PushString(L, path);
        EndBridgeCall(top, 1);
        lua_rotate(L, top + 1, -1);
        lua_settop(L, top + 1);
    }

    /// <summary>
    /// The function at a global name or dotted path, or null. References are kept per name and the
    /// same one is handed out while it lives.
    /// </summary>
    public LuaFunction? GetFunction(string name)
    {
        ThrowIfDisposed();
        if (_functions.TryGetValue(name, out LuaFunction? cached) && cached.IsAlive) return cached;
        nint L = _L;
        PushPath(name);
        if (lua_type(L, -1) != TFunction)
        {
            lua_pop(L, 1);
            _functions.Remove(name);
            return null;
        }
        var fn = new LuaFunction(this, luaL_ref(L, RegistryIndex));
        _functions[name] = fn;
        return fn;
    }

    /// <summary>The table at a global name or dotted path; logs "Lua table {0} not exists" when missing.</summary>
    public LuaTable? GetTable(string name)
    {
        ThrowIfDisposed();
        if (_tables.TryGetValue(name, out LuaTable? cached) && cached.IsAlive) return cached;
        nint L = _L;
        PushPath(name);
        if (lua_type(L, -1) != TTable)
        {
            lua_pop(L, 1);
            _tables.Remove(name);
            LuaLog.Safe(LuaLog.Warning, string.Format("Lua table {0} not exists", name));
            return null;
        }
        var table = new LuaTable(this, luaL_ref(L, RegistryIndex));
        _tables[name] = table;
        return table;
    }

    /// <summary>A new empty Lua table held by the host.</summary>
    public LuaTable NewTable()
    {
        ThrowIfDisposed();
        lua_createtable(_L, 0, 0);
        return new LuaTable(this, luaL_ref(_L, RegistryIndex));
    }

    // ---- host-held call frames (BeginPCall / EndPCall) -------------------------------------

    internal void PushCallFrame(int top)
    {
        if (_callDepth == _callFrames.Length) Array.Resize(ref _callFrames, _callDepth * 2);
        _callFrames[_callDepth++] = top;
    }

    internal int CurrentCallFrame => _callDepth > 0 ? _callFrames[_callDepth - 1] : throw new InvalidOperationException("no call begun");

    internal int PopCallFrame() => _callDepth > 0 ? _callFrames[--_callDepth] : throw new InvalidOperationException("no call begun");

    // ---- reference release ----------------------------------------------------------------

    /// <summary>Called from host finalizers (any thread): queue a registry reference for release.</summary>
    internal void QueueRelease(int reference)
    {
        if (_disposed) return;
        lock (_releaseLock)
        {
            if (!_disposed) _releaseQueue.Add(reference);
        }
    }

    internal void ReleaseNow(int reference)
    {
        if (_disposed || reference <= 0) return;
        luaL_unref(_L, RegistryIndex, reference);
    }

    /// <summary>Queues a reference to be disposed by a later frame step of the main thread.</summary>
    public void DeferDispose(LuaRef reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        _deferredDispose.Enqueue(reference);
    }

    /// <summary>Number of references waiting for the frame step (finalizer queue).</summary>
    public int PendingReleaseCount
    {
        get
        {
            lock (_releaseLock) return _releaseQueue.Count;
        }
    }

    /// <summary>
    /// The frame step: releases references that host finalizers dropped; in a step with none of
    /// those, disposes the deferred references and advances the translator's timed releases.
    /// Every step also steps the Lua collector for the host objects pushed since the last one.
    /// </summary>
    public void Step(float delta)
    {
        if (_disposed) return;
        StepCollector();
        List<int> released;
        lock (_releaseLock)
        {
            released = _releaseQueue;
            _releaseQueue = _releaseSpare;
            _releaseSpare = released;
        }
        if (released.Count > 0)
        {
            foreach (int r in released) luaL_unref(_L, RegistryIndex, r);
            released.Clear();
            return;
        }
        while (_deferredDispose.Count > 0) _deferredDispose.Dequeue().Dispose();
        Translator.Collect(delta);
    }

    /// <summary>
    /// Managed bytes one pushed host object keeps alive until Lua collects its userdata (the
    /// object, its slot, its back-map entry), which Lua's own pacing cannot see.
    /// </summary>
    internal const int HostBytesPerObject = 512;

    /// <summary>
    /// An incremental collector step as large as the host memory the bridge handed to Lua since the
    /// last one, so that churn of host objects is collected at the rate it is made, without full
    /// collections.
    /// </summary>
    private void StepCollector()
    {
        long pushed = Translator.TakeNewUserdataCount();
        if (pushed == 0) return;
        long kb = pushed * HostBytesPerObject / 1024;
        lua_gc(_L, GcStep, (int)Math.Clamp(kb, 1, int.MaxValue));
    }

    /// <summary>Bytes the Lua heap holds now.</summary>
    public long LuaHeapBytes
    {
        get
        {
            ThrowIfDisposed();
            return (long)lua_gc(_L, GcCount, 0) * 1024 + lua_gc(_L, GcCountBytes, 0);
        }
    }

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaState));
    }

    public void Dispose()
    {
        if (_disposed) return;
        nint L = _L;
        if (L != 0) lua_close(L);
        lock (_releaseLock)
        {
            _disposed = true;
            _releaseQueue.Clear();
        }
        _L = 0;
        Translator.Dispose();
        lock (s_statesLock) s_states[_slot] = null;
    }

    // ---- require searcher -----------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FindScript(nint L)
    {
        try
        {
            LuaState s = FromHandle(L);
            string name = LuaStack.ToStringRaw(L, 1) ?? "";
            string path = NormalizeScriptName(name);
            byte[]? bytes = s.ReadScript(path);
            if (bytes is null)
            {
                LuaStack.PushString(L, "\n\tno script '" + path + "' from the host");
                return 1;
            }
            int top = lua_gettop(L);
            try
            {
                s.Load(L, bytes, "@" + path);
            }
            catch (LuaException e)
            {
                lua_settop(L, top);
                return LuaStack.ReturnError(L, "error loading module '" + name + "' from host script '" + path + "':\n\t" + e.Message);
            }
            LuaStack.PushString(L, path);
            return 2;
        }
        catch (Exception e)
        {
            return LuaStack.HostError(L, e);
        }
    }

    /// <summary>Loads a chunk onto the stack; a syntax error is thrown with its message popped.</summary>
    private void Load(nint L, byte[] bytes, string chunkName)
    {
        byte* mode = stackalloc byte[3];
        mode[0] = (byte)(AllowBinaryChunks ? 'b' : 't');
        mode[1] = (byte)(AllowBinaryChunks ? 't' : 0);
        mode[2] = 0;
        int status;
        fixed (byte* p = bytes)
        {
            byte* name = LuaStack.AllocUtf8Z(chunkName);
            try
            {
                status = luaL_loadbufferx(L, p, (nuint)bytes.Length, name, mode);
            }
            finally
            {
                LuaStack.FreeUtf8Z(name);
            }
        }
        if (status != StatusOk) throw new LuaException(PopErrorText(L, lua_gettop(L) - 1));
    }
}

/// <summary>The bridge's own Lua sources, embedded in the assembly.</summary>
internal static class EmbeddedScripts
{
    private static readonly Assembly s_assembly = typeof(EmbeddedScripts).Assembly;

    public static byte[]? Get(string path)
    {
        using Stream? stream = s_assembly.GetManifestResourceStream("lua/" + path);
        if (stream is null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
