using System.Runtime.InteropServices;
using Client.Host;

namespace Client.Platform;

/// <summary>
/// Base of the platform implementations for targets other than Android: empty or constant
/// operations, a call-by-name handler and the lookup of the current process's window. Nothing
/// creates one on this platform.
/// </summary>
public class PlatformBase
{
    /// <summary>The host's HTTP response callback: status 1 or -1, text, text length, flag.</summary>
    public delegate void HttpResponseHandler(int status, string text, int length, bool flag);

    public delegate object?[]? CallByNameHandler(string funcName, object?[] args);

    public CallByNameHandler? callByNameHandler;

    public virtual void Update()
    {
    }

    public virtual void QuitGame()
    {
    }

    public virtual bool QueryFlag() => false;

    public virtual void SendStatistic(int id, string text)
    {
    }

    public virtual string QueryText() => "";

    public virtual object?[]? CallLuaFunction(string funcName, object?[] args) => callByNameHandler?.Invoke(funcName, args);

    public virtual void OpenPay(string v1, int v2, int v3, int v4, int v5, int v6, string v7, string v8, string v9, string v10,
        float v11, string v12, string v13, string v14, string v15, string v16)
    {
    }

    public virtual void Init()
    {
    }

    public virtual void OpenUserPanel()
    {
    }

    public virtual string GetConfigFileName() => "platform.lua";

    public virtual string CallPlatformFunc(string funcName, string arg, Lua.LuaFunction? func) => "";

    public virtual void Logout(string text)
    {
    }

    public virtual void OpenLogin()
    {
    }

    /// <summary>
    /// The window of the current process, looked up once a run and kept (also when none was found).
    /// Windows enumerates the top-level windows; elsewhere the engine's own window, or 0.
    /// </summary>
    public static nint GetProcessWnd()
    {
        ProcessWindow kept = Singleton<ProcessWindow>.Instance;
        if (kept.Handle != 0) return kept.Handle;
        LogFacade.Log("GetProcessWnd......");
        nint found = OperatingSystem.IsWindows() ? FindProcessWindow(Environment.ProcessId, skipChildren: false) : Engine.Runtime.NativeWindow.Handle;
        LogFacade.Log("GetProcessWnd: " + found.ToString(System.Globalization.CultureInfo.InvariantCulture));
        kept.Handle = found;
        return found;
    }

    /// <summary>The top-level window (without a parent) of a process; not kept.</summary>
    public static nint GetProcessWnd(int processId) =>
        OperatingSystem.IsWindows() ? FindProcessWindow(processId, skipChildren: true)
        : processId == Environment.ProcessId ? Engine.Runtime.NativeWindow.Handle : 0;

    private static nint FindProcessWindow(int processId, bool skipChildren)
    {
        nint match = 0;
        bool ranToEnd = EnumWindows((hwnd, _) =>
        {
            if (skipChildren && GetParent(hwnd) != 0) return true;
            GetWindowThreadProcessId(hwnd, out uint pid);
            if (pid != (uint)processId) return true;
            match = hwnd;
            SetLastError(0);
            return false;
        }, 0);
        return ranToEnd || Marshal.GetLastPInvokeError() != 0 ? 0 : match;
    }

    private delegate bool EnumWindowsProc(nint hwnd, nint lParam);

    [DllImport("user32.dll", SetLastError = true)]
    private static extern bool EnumWindows(EnumWindowsProc callback, nint lParam);

    [DllImport("user32.dll")]
    private static extern uint GetWindowThreadProcessId(nint hwnd, out uint processId);

    [DllImport("user32.dll")]
    private static extern nint GetParent(nint hwnd);

    [DllImport("kernel32.dll")]
    private static extern void SetLastError(uint code);

    /// <summary>The run's window of the current process, once looked up.</summary>
    private sealed class ProcessWindow
    {
        public nint Handle;
    }
}

/// <summary>The platform that does nothing.</summary>
public sealed class DummyPlatform : PlatformBase
{
    public override void QuitGame()
    {
    }

    public override void SendStatistic(int id, string text)
    {
    }

    public override void OpenPay(string v1, int v2, int v3, int v4, int v5, int v6, string v7, string v8, string v9, string v10,
        float v11, string v12, string v13, string v14, string v15, string v16)
    {
    }

    public override void OpenUserPanel()
    {
    }

    public override string CallPlatformFunc(string funcName, string arg, Lua.LuaFunction? func) => "";

    public override void Logout(string text)
    {
    }

    public override void OpenLogin()
    {
    }
}
