using Client.Host;
using Client.Scripting;

namespace Client.Net;

/// <summary>
/// The face of the cookie store that Lua sees ("CookieManagerSpace.CookieManager"): it owns one
/// handler, whose construction makes the global "Cookies" a new empty table. Main thread only.
/// </summary>
public sealed class CookieManager : Singleton<CookieManager>
{
    private readonly CookieHandler handler = new();

    public CookieManager() => handler.Init(LuaScriptMgr.Instance.Lua.Handle);

    /// <summary>The run's manager (made on first use, and again for a new Lua state).</summary>
    public static new CookieManager GetInstance()
    {
        // A manager of a Lua state that is gone must never touch it.
        if (GetInstance(0) is { } old && !ReferenceEquals(old.handler.State, LuaScriptMgr.Instance.Lua)) DestroyInstance();
        return Instance;
    }

    public static CookieManager sharedCookieManager() => GetInstance();

    public bool CreateCookie(string name, string? folder) => handler.CreateCookie(name ?? throw new ArgumentNullException(nameof(name)), folder);

    public void WriteAllCookie(string? folder) => handler.WriteAllCookie(folder);

    public void WriteSingleCookie(string name, string? path, string? folder) =>
        handler.WriteSingleCookie(name ?? throw new ArgumentNullException(nameof(name)), path, folder);

    public string GetCookiePath() => handler.cookieFolder;
}
