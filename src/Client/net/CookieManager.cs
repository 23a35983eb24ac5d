using Client.Host;
using Client.Scripting;

namespace Client.Net;

/// <summary>
/// The face of the cookie store that Lua sees ("CookieManagerSpace.CookieManager"): it owns one
/// handler, whose construction makes the global "Cookies" a new empty table. Main thread only.
/// </summary>
public sealed class CookieManager : Singleton<CookieManager>
{
    private static CookieManager? s_cached;
    private static nint s_state;

    private readonly CookieHandler handler = new();

    public CookieManager()
    {
        if (s_state == 0) s_state = LuaScriptMgr.Instance.Lua.Handle;
        handler.Init(s_state);
    }

    /// <summary>The cached manager, taken from the singleton (made on first use).</summary>
    public static new CookieManager GetInstance() => s_cached ??= Instance;

    public static CookieManager sharedCookieManager() => GetInstance();

    public bool CreateCookie(string name, string? folder) => handler.CreateCookie(name ?? throw new ArgumentNullException(nameof(name)), folder);

    public void WriteAllCookie(string? folder) => handler.WriteAllCookie(folder);

    public void WriteSingleCookie(string name, string? path, string? folder) =>
        handler.WriteSingleCookie(name ?? throw new ArgumentNullException(nameof(name)), path, folder);

    public string GetCookiePath() => handler.cookieFolder;

    /// <summary>Forgets the cached manager and the state handle (tests; a new Lua state).</summary>
    internal static void ResetForTests()
    {
        s_cached = null;
        s_state = 0;
        DestroyInstance();
    }
}
