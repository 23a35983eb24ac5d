using Client.Host;

namespace Client.Scripting;

/// <summary>
/// The host's manager of the one Lua state: the per-frame Lua steps, calls of global Lua
/// functions by name and the script loader's resolver and reader. The Lua bridge is not part of
/// the build yet, so there is no Lua state: no hook is ever set, every call of a Lua function
/// answers null and the frame steps do nothing. The bridge gives these members their bodies;
/// names and signatures stay. Main thread only.
/// </summary>
public sealed class LuaScriptMgr : Singleton<LuaScriptMgr>
{
    /// <summary>The path to read for a script path; the empty text means "not found".</summary>
    public delegate string ScriptPathResolver(string path);

    /// <summary>The script's bytes for a resolved path, or null; both outputs are set to 0.</summary>
    public delegate byte[]? ScriptBytesReader(string path, out nint address, out int length);

    private static LuaScriptMgr? s_instance;
    private static ScriptPathResolver? s_pathResolver;
    private static ScriptBytesReader? s_scriptReader;

    /// <summary>
    /// Sees every call the host makes, as (member name, arguments); a probe that throws stands
    /// for a Lua error raised to the caller (tests).
    /// </summary>
    internal static Action<string, object?[]>? Probe;

    public LuaScriptMgr()
    {
        s_instance = this;
    }

    /// <summary>The manager recorded by its constructor, or null; creates nothing.</summary>
    public static new LuaScriptMgr? GetInstance() => s_instance;

    /// <summary>The first resolver installed is kept.</summary>
    public static void SetPathResolver(ScriptPathResolver resolver) => s_pathResolver ??= resolver;

    /// <summary>The first reader installed is kept.</summary>
    public static void SetScriptReader(ScriptBytesReader reader) => s_scriptReader ??= reader;

    internal static ScriptPathResolver? PathResolver => s_pathResolver;

    internal static ScriptBytesReader? ScriptReader => s_scriptReader;

    /// <summary>Per-frame Lua step with the real time since the previous one. No update hook without a Lua state: nothing runs.</summary>
    public void Update(float delta) => Probe?.Invoke(nameof(Update), [delta]);

    /// <summary>Late Lua step with the frame's delta. No late-update hook without a Lua state.</summary>
    public void LateTick(float delta) => Probe?.Invoke(nameof(LateTick), [delta]);

    /// <summary>Fixed Lua step; nothing ever fills its hook.</summary>
    public void FixedTick() => Probe?.Invoke(nameof(FixedTick), []);

    /// <summary>Calls a global Lua function by name; without a Lua state there is none, so null.</summary>
    public object?[]? CallLuaFunction(string name, params object?[] args)
    {
        Probe?.Invoke(nameof(CallLuaFunction), [name, .. args]);
        return null;
    }

    /// <summary>A full collection of the Lua state's garbage; no Lua state yet.</summary>
    public void CollectGarbage() => Probe?.Invoke(nameof(CollectGarbage), []);

    internal static void ResetForTests()
    {
        s_instance = null;
        s_pathResolver = null;
        s_scriptReader = null;
        Probe = null;
        DestroyInstance();
    }
}
