using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Client.Diagnostics;
using Client.Host;
using Engine.Runtime;
using Lua;

namespace Client.Scripting;

/// <summary>
/// The host's manager of the one Lua state: runs script files (each name once), buffers and
/// strings, calls global Lua functions by name, drives the per-frame Lua hooks, sets globals,
/// replaces the Lua "print" and "error" with logging versions and offers stack functions for
/// hand-written Lua functions of the host. The Lua state lives as long as the run's host, whose
/// teardown closes it. Main thread only, except that host finalizers queue dropped references for
/// the frame step.
/// </summary>
public sealed unsafe class LuaScriptMgr : Singleton<LuaScriptMgr>, IRunService
{
    /// <summary>The path to read for a script path; the empty text means "not found".</summary>
    public delegate string ScriptPathResolver(string path);

    /// <summary>The script's bytes for a resolved path, or null; both outputs are set to 0.</summary>
    public delegate byte[]? ScriptBytesReader(string path, out nint address, out int length);

    public const string ManagerGlobal = "_LuaScriptMgr";
    public const string TracebackFunction = "traceback";
    public const string DeleteTableFunction = "DeleteTabel";
    public const string ReloadScript = "reload";
    public const string StartTimer = "LuaScriptMgr.Start";

    private const string DoStringChunk = "LuaState";
    private const string MissingFunctionFormat = "Lua function {0} not exists";
    private const string MissingTableFormat = "Lua table {0} not exists";
    private const string ReadFailedFormat = "lua error\n   loader {0} lua file  faild: ";
    private const string ArgCountFormat = "no overload for method '{0}' takes '{1}' arguments";
    private const string NotAStringText = "must return a string to print";
    private const string ReloadOverText = "Reload lua files over";
    private const string ConfigTableName = "ConfigTable";
    private const string OpenLuaPrintKey = "open_lua_print";

    private ScriptPathResolver? m_path_resolver;
    private ScriptBytesReader? m_script_reader;

    private readonly HashSet<string> m_loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaFunction> m_functions = new(StringComparer.Ordinal);
    private LuaFunction? m_update;
    private LuaFunction? m_late_update;
    // Nothing in the system fills the fixed-step hook.
    private readonly LuaFunction? m_fixed_update = null;
    private bool m_started;

    private readonly int m_main_thread = Environment.CurrentManagedThreadId;

    public LuaScriptMgr()
    {
        Lua = new LuaState();
        Lua.ScriptReader = ReadScript;
        Lua.SetGlobal(ManagerGlobal, 0);

        // The bridge sits below the host's log; its lines reach the log through the facade. Its debug
        // log (failed calls, translator dumps) is information: the error level raises the alert window.
        LuaLog.Info = text => LogFacade.Log(text);
        LuaLog.Warning = text => LogFacade.LogWarning(text);
        LuaLog.Error = text => LogFacade.ErrorHandler?.Invoke(text);
        LuaLog.Debug = text => LogFacade.Log(text);
        LogFacade.LuaTraceback = CurrentTraceback;
    }

    /// <summary>The one Lua state (bindings, the file runner, references by name).</summary>
    public LuaState Lua { get; }

    /// <summary>The run's manager, or null; creates nothing.</summary>
    public static new LuaScriptMgr? GetInstance() => GetInstance(0);

    /// <summary>The run's manager keeps the first resolver installed.</summary>
    public static void SetPathResolver(ScriptPathResolver resolver) => Instance.m_path_resolver ??= resolver;

    /// <summary>The run's manager keeps the first reader installed.</summary>
    public static void SetScriptReader(ScriptBytesReader reader) => Instance.m_script_reader ??= reader;

    internal static ScriptPathResolver? PathResolver => GetInstance(0)?.m_path_resolver;

    internal static ScriptBytesReader? ScriptReader => GetInstance(0)?.m_script_reader;

    /// <summary>The loaded set: normalised paths the reading hook has served.</summary>
    internal IReadOnlyCollection<string> LoadedScripts => m_loaded;

    internal bool HasUpdateHook => IsSet(m_update);

    internal bool HasLateUpdateHook => IsSet(m_late_update);

    /// <summary>
    /// Starts the state once: the bridge's start script "core/global" and value types, then the
    /// logging "print" and "error", then the scripts' "traceback" is looked up (warning when missing).
    /// A later call does nothing, so values made from the first value types stay recognised.
    /// </summary>
    public void Start()
    {
        if (m_started) return;
        m_started = true;
        Lua.Start();
        Lua.BeginModule(null);
        Lua.RegFunction("print", &LuaPrint);
        Lua.RegFunction("error", &LuaError);
        Lua.EndModule();
        GetLuaFunction(TracebackFunction);
    }

    // ---- running scripts ------------------------------------------------------------------

    /// <summary>Runs a script file unless the name, exactly as passed, is in the loaded set.</summary>
    public void DoFile(string name)
    {
        if (m_loaded.Contains(name)) return;
        Lua.DoFile(name);
    }

    /// <summary>
    /// The file runner's reading hook: resolves the path, asks the reader for the bytes and records
    /// the path as loaded before anything runs. An unresolved path is logged and not recorded.
    /// </summary>
    public byte[]? ReadScript(string path)
    {
        string resolved = m_path_resolver is null ? path : m_path_resolver(path);
        if (resolved.Length == 0)
        {
            // Packs may leave out the bridge's own start scripts: the bridge runs its copy then.
            if (LuaState.HasBuiltInScript(path)) return null;
            LogFacade.LuaLog(VuskLog.LevelError, string.Format(CultureInfo.InvariantCulture, ReadFailedFormat, path));
            return null;
        }
        byte[]? bytes = m_script_reader?.Invoke(resolved, out _, out _);
        m_loaded.Add(path);
        return bytes;
    }

    /// <summary>Runs the bytes as a chunk of that name unless the name is loaded; the name is not recorded.</summary>
    public void DoBufferOnce(byte[]? bytes, string name)
    {
        if (bytes is null || m_loaded.Contains(name)) return;
        Lua.DoBuffer(bytes, name);
    }

    /// <summary>Runs Lua source under the one fixed chunk name.</summary>
    public void DoString(string source) => Lua.DoString(source, DoStringChunk);

    /// <summary>Forgets every loaded script and every module of package.loaded, so the next require runs its file again.</summary>
    public void ClearLoadedScripts()
    {
        m_loaded.Clear();
        if (Lua.GetGlobal("package.loaded") is LuaTable loaded)
        {
            foreach (KeyValuePair<object, object?> entry in loaded.GetPairs())
            {
                switch (entry.Key)
                {
                    case string key:
                        loaded[key] = null;
                        break;
                    case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                        loaded[(int)d] = null;
                        break;
                }
            }
            loaded.Dispose();
        }
        LogFacade.Log(ReloadOverText);
    }

    /// <summary>The reconnect reload: "reload", a clear of the loaded scripts, "reload" again. The argument is unused.</summary>
    public void Reload(string name)
    {
        _ = name;
        DoFile(ReloadScript);
        ClearLoadedScripts();
        DoFile(ReloadScript);
    }

    // ---- calling Lua ------------------------------------------------------------------------

    /// <summary>
    /// The function at a global name or dotted path, or null with the warning "Lua function {0} not exists".
    /// The same reference is handed out while the name still holds that function; a name that
    /// now holds another function (scripts reloaded) gets a reference to the new one.
    /// </summary>
    public LuaFunction? GetLuaFunction(string name)
    {
        if (Lua.GetGlobal(name) is not LuaFunction current)
        {
            // A hook may still hold the old reference; its finalizer releases it once nothing does.
            m_functions.Remove(name);
            LogFacade.LogWarning(string.Format(CultureInfo.InvariantCulture, MissingFunctionFormat, name));
            return null;
        }
        if (m_functions.TryGetValue(name, out LuaFunction? cached) && cached.IsAlive)
        {
            if (cached == current)
            {
                current.Dispose();
                return cached;
            }
        }
        m_functions[name] = current;
        return current;
    }

    /// <summary>Calls a global Lua function by name; its results as host values, or null when it is missing or returns nothing.</summary>
    public object?[]? CallLuaFunction(string name, params object?[] args)
    {
        LuaFunction? function = GetLuaFunction(name);
        if (function is null) return null;
        object?[] results = function.Call(args);
        return results.Length == 0 ? null : results;
    }

    /// <summary>The table at a global name or dotted path, looked up afresh; null with "Lua table {0} not exists".</summary>
    public LuaTable? GetLuaTable(string name)
    {
        if (Lua.GetGlobal(name) is LuaTable table) return table;
        LogFacade.LogWarning(string.Format(CultureInfo.InvariantCulture, MissingTableFormat, name));
        return null;
    }

    /// <summary>Asks the scripts' "DeleteTabel" to drop a global table; nothing for an empty name.</summary>
    public void UnloadLuaTable(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        CallLuaFunction(DeleteTableFunction, name);
    }

    /// <summary>Sets a boolean global; false (and nothing set) for an empty name.</summary>
    public bool SetGlobalBool(string? name, bool value)
    {
        if (string.IsNullOrEmpty(name)) return false;
        Lua.SetGlobal(name, value);
        return true;
    }

    // ---- frame hooks ------------------------------------------------------------------------

    /// <summary>An empty name clears the hook; otherwise the function of that name (null, with the warning, when missing).</summary>
    public void SetUpdateFunction(string? name) => m_update = Hook(name);

    public void SetLateUpdateFunction(string? name) => m_late_update = Hook(name);

    private LuaFunction? Hook(string? name) => string.IsNullOrEmpty(name) ? null : GetLuaFunction(name);

    /// <summary>
    /// Per-frame Lua step: the update hook with the real time since the previous step, then the
    /// state's frame step (references dropped by finalizers, deferred disposals, timed releases).
    /// Without a hook nothing runs. A Lua error leaves here at once, before the frame step.
    /// </summary>
    public void Update(float delta)
    {
        LuaFunction? hook = m_update;
        if (!IsSet(hook)) return;
        hook!.BeginPCall();
        hook.Push((double)delta);
        hook.PCall();
        hook.EndPCall();
        Lua.Step(delta);
    }

    /// <summary>The late-update hook with the frame's delta, when one is set.</summary>
    public void LateTick(float delta)
    {
        LuaFunction? hook = m_late_update;
        if (!IsSet(hook)) return;
        hook!.BeginPCall();
        hook.Push((double)delta);
        hook.PCall();
        hook.EndPCall();
    }

    /// <summary>The fixed-step hook with the engine's fixed step; nothing ever fills it.</summary>
    public void FixedTick()
    {
        LuaFunction? hook = m_fixed_update;
        if (!IsSet(hook)) return;
        hook!.BeginPCall();
        hook.Push((double)Time.FixedDeltaTime);
        hook.PCall();
        hook.EndPCall();
    }

    /// <summary>A full collection of the Lua state's garbage.</summary>
    public void CollectGarbage() => Lua.FullCollect();

    private static bool IsSet(LuaFunction? hook) => hook is not null && hook.IsAlive;

    // ---- other operations -------------------------------------------------------------------

    /// <summary>True for every value, null included.</summary>
    public static bool ObjectExists(object? obj)
    {
        _ = obj;
        return true;
    }

    /// <summary>The manager's translator when there is one, else the translator of the state behind the handle.</summary>
    public static ObjectTranslator? GetTranslator(nint L) => GetInstance(0)?.Lua.Translator ?? ObjectTranslator.GetTranslator(L);

    /// <summary>"Class.Method" of the innermost running binding function of the manager's state, or "".</summary>
    public static string GetCallerName() => GetInstance(0) is { } mgr && !mgr.Lua.IsDisposed ? LuaStack.GetCallerName(mgr.Lua.Handle) : "";

    public static string GetCallerName(nint L) => LuaStack.GetCallerName(L);

    // ---- static stack functions for hand-written Lua functions ------------------------------

    public static void Push(nint L, int value) => LuaStack.Push(L, value);
    public static void Push(nint L, uint value) => LuaStack.Push(L, value);
    public static void Push(nint L, short value) => LuaStack.Push(L, value);
    public static void Push(nint L, ushort value) => LuaStack.Push(L, value);
    public static void Push(nint L, sbyte value) => LuaStack.Push(L, value);
    public static void Push(nint L, byte value) => LuaStack.Push(L, value);
    public static void Push(nint L, long value) => LuaStack.Push(L, value);

    /// <summary>Values above the Lua integer range go as a float (losing precision) rather than wrapping negative.</summary>
    public static void Push(nint L, ulong value)
    {
        if (value <= long.MaxValue) LuaStack.Push(L, (long)value);
        else LuaStack.Push(L, (double)value);
    }

    public static void Push(nint L, float value) => LuaStack.Push(L, value);
    public static void Push(nint L, double value) => LuaStack.Push(L, value);
    public static void Push(nint L, string? value) => LuaStack.PushString(L, value);
    public static void Push(nint L, byte[]? bytes, int length) => LuaStack.PushBytes(L, bytes, length);

    public static double GetNumber(nint L, int pos) => LuaStack.GetNumber(L, pos);
    public static string? GetString(nint L, int pos) => LuaStack.GetString(L, pos);
    public static string? GetLuaString(nint L, int pos) => LuaStack.GetLuaString(L, pos);
    public static byte[]? GetByteBuffer(nint L, int pos) => LuaStack.GetByteBuffer(L, pos);
    public static object? GetNetObject(nint L, int pos) => LuaStack.GetNetObject(L, pos);
    public static object? GetObject(nint L, int pos, Type type) => LuaStack.GetObject(L, pos, type);
    public static T? GetObject<T>(nint L, int pos) where T : class => LuaStack.GetObject<T>(L, pos);

    /// <summary>True when the stack holds exactly that many values; otherwise a logged Lua error line and false, nothing raised.</summary>
    public static bool VerifyArgCount(nint L, int count)
    {
        int top = LuaStack.GetTop(L);
        if (top == count) return true;
        LogFacade.LuaLog(VuskLog.LevelError, string.Format(CultureInfo.InvariantCulture, ArgCountFormat, GetCallerName(L), top));
        return false;
    }

    // ---- "print", "error" and the traceback -------------------------------------------------

    /// <summary>
    /// The global "print": silent while "ConfigTable" exists and its "open_lua_print" is not "1";
    /// otherwise the tab-joined texts of its arguments as an information line. Never raises.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LuaPrint(nint L)
    {
        try
        {
            if (GetInstance(0) is { } mgr && !PrintIsOpen(mgr)) return 0;
            // The line is joined in a kept buffer (a print from inside a print's "tostring" takes its own).
            char[] buffer = Interlocked.Exchange(ref s_printBuffer, null) ?? new char[256];
            try
            {
                int length = JoinArguments(L, ref buffer);
                if (length >= 0) LogFacade.LuaLog(VuskLog.LevelInfo, buffer.AsSpan(0, length));
            }
            finally
            {
                s_printBuffer = buffer;
            }
        }
        catch (Exception)
        {
            // Nothing may escape into Lua from here.
        }
        return 0;
    }

    /// <summary>
    /// The global "error": logs the texts of its arguments and the scripts' traceback at error
    /// level (the facade appends the traceback again) and returns to its caller. Never raises.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LuaError(nint L)
    {
        try
        {
            string? text = JoinArguments(L);
            if (text is null) return 0;
            if (GetInstance(0)?.CallLuaFunction(TracebackFunction, "") is { Length: > 0 } results && results[0] is { } trace)
            {
                text += ValueText(trace);
            }
            LogFacade.LuaLog(VuskLog.LevelError, text);
        }
        catch (Exception)
        {
            // Nothing may escape into Lua from here.
        }
        return 0;
    }

    private static char[]? s_printBuffer;

    /// <summary>
    /// "ConfigTable"'s "open_lua_print" is "1", read on the stack so that a print makes no table or
    /// value object; a missing table (warned) leaves printing on. Values other than a string or an
    /// integer take the general lookup.
    /// </summary>
    private static bool PrintIsOpen(LuaScriptMgr mgr)
    {
        LuaState lua = mgr.Lua;
        nint L = lua.Handle;
        int top = LuaStack.GetTop(L);
        try
        {
            if (lua.PushGlobal(ConfigTableName) != "table") return PrintIsOpenByValue(mgr);
            switch (lua.PushGlobal(ConfigTableName + "." + OpenLuaPrintKey))
            {
                case "nil":
                    return false;
                case "string":
                    return LuaStack.IsStringOf(L, -1, "1"u8);
                case "number" when LuaStack.TryGetInteger(L, -1, out long value):
                    return value == 1;
                default:
                    return PrintIsOpenByValue(mgr);
            }
        }
        finally
        {
            LuaStack.SetTop(L, top);
        }
    }

    private static bool PrintIsOpenByValue(LuaScriptMgr mgr)
    {
        if (mgr.GetLuaTable(ConfigTableName) is not { } config) return true;
        object? flag = config[OpenLuaPrintKey];
        config.Dispose();
        return ValueText(flag) == "1";
    }

    /// <summary>The "tostring" texts of all arguments joined by tabs; null (after the fixed error line) when one is no string.</summary>
    private static string? JoinArguments(nint L)
    {
        char[] buffer = new char[256];
        int length = JoinArguments(L, ref buffer);
        return length < 0 ? null : new string(buffer, 0, length);
    }

    /// <summary>The joined texts into a buffer: their length, or -1 (after the fixed error line) when one is no string.</summary>
    private static int JoinArguments(nint L, ref char[] buffer)
    {
        int n = LuaStack.GetTop(L);
        int length = 0;
        for (int i = 1; i <= n; i++)
        {
            if (i > 1)
            {
                if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                buffer[length++] = '\t';
            }
            int end;
            try
            {
                end = LuaStack.CallToString(L, i, ref buffer, length);
            }
            catch (LuaException)
            {
                end = -1;
            }
            if (end < 0)
            {
                LogFacade.LuaLogSink?.Invoke(VuskLog.LevelError, NotAStringText);
                return -1;
            }
            length = end;
        }
        return length;
    }

    /// <summary>The first result of the scripts' "traceback" with an empty text; "" without a state, a function, a result, or off the main thread.</summary>
    private static string? CurrentTraceback()
    {
        LuaScriptMgr? mgr = GetInstance(0);
        // Lua may only be entered from the thread that owns it; a line logged elsewhere goes without.
        if (mgr is null || mgr.Lua.IsDisposed || Environment.CurrentManagedThreadId != mgr.m_main_thread) return "";
        try
        {
            object?[]? results = mgr.CallLuaFunction(TracebackFunction, "");
            return results is { Length: > 0 } && results[0] is { } first ? ValueText(first) : "";
        }
        catch (LuaException)
        {
            // A failing traceback must not take the log line down with it.
            return "";
        }
    }

    private static string ValueText(object? value) => value switch
    {
        null => "",
        string s => s,
        double d => LuaStack.FormatNumber(d),
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>The end of the run: the functions handed out and the Lua state are closed, and the log takes no traceback from it.</summary>
    void IRunService.Release()
    {
        foreach (LuaFunction f in m_functions.Values) f.Dispose();
        m_functions.Clear();
        Lua.Dispose();
        LogFacade.LuaTraceback = null;
    }
}
