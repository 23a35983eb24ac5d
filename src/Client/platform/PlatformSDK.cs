using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Client.Diagnostics;
using Client.Host;
using Client.Scripting;
using Client.UI.Framework;
using Client.Update;
using Lua;
using static Client.Platform.AndroidActivityCall;

namespace Client.Platform;

/// <summary>The unicast addresses of one network interface, as the system lists them.</summary>
internal readonly record struct InterfaceAddresses(bool SupportsIPv4, IReadOnlyList<IPAddress> Unicast);

/// <summary>
/// The gateway to the platform SDK of the Android side: logins, payment, the user panel,
/// statistics, logout, named platform functions and the platform events. Every call goes to the
/// activity by method name with its arguments in order; the login, pause and reback callbacks
/// of Lua are kept here. Init, the per-frame step, the step after the Lua start and quit do
/// nothing on this platform. Main thread only.
/// </summary>
[LuaBind]
public sealed class PlatformSDK : Singleton<PlatformSDK>
{
    [LuaIgnore]
    public const string ActivityMethod = "CallPlatformFunc";
    [LuaIgnore]
    public const string ReportEvent = "reportEvent2";
    [LuaIgnore]
    public const string LoadingText = "Loading...";

    /// <summary>The device's interfaces in the system's order; tests replace it.</summary>
    internal Func<IEnumerable<InterfaceAddresses>> Interfaces { get; set; } = SystemInterfaces;

    private LuaFunction? m_login_callback;
    private LuaFunction? m_pause_callback;
    private LuaFunction? m_reback_callback;

    public void Init()
    {
    }

    public static void Free()
    {
    }

    /// <summary>Called every frame by the host, even while its manager list is off.</summary>
    [LuaIgnore]
    public void Update()
    {
    }

    /// <summary>The platform step at the end of the host's Lua start.</summary>
    [LuaIgnore]
    public void OnStep()
    {
    }

    public void QuitGame()
    {
    }

    public void SetPauseCallback(LuaFunction? func) => LuaCallbacks.Replace(ref m_pause_callback, func);

    public void SetRebackCallback(LuaFunction? func) => LuaCallbacks.Replace(ref m_reback_callback, func);

    public void OpenLogin(LuaFunction? func)
    {
        LuaCallbacks.Replace(ref m_login_callback, func);
        CallVoid("OpenLogin");
    }

    public void OpenYYBLogin(int type, LuaFunction? func)
    {
        VuskLog.Log("OpenYYBLogin type = {0}", type);
        LuaCallbacks.Replace(ref m_login_callback, func);
        CallVoid("OpenYYBLogin", type);
    }

    /// <summary>The login result; dropped while no login was asked for.</summary>
    public void nativeLoginCallback(string? result) => Invoke(m_login_callback, result);

    [LuaIgnore]
    public void NotifyPause() => Invoke(m_pause_callback);

    [LuaIgnore]
    public void NotifyReback() => Invoke(m_reback_callback);

    /// <summary>Passes a text of the Android side to Lua "PlatformInterface.CallScriptFunc".</summary>
    [LuaIgnore]
    public void CallScriptFunc(string? text) => LuaScriptMgr.GetInstance()?.CallLuaFunction("PlatformInterface.CallScriptFunc", text);

    public void Logout(string? text) => CallVoid("Logout", text);

    public void OpenUserPanel() => CallVoid("OpenUserPanel");

    public void SendStatistic(int id, string? text) => CallVoid("SendStatistic", id, text);

    public void setUserInfo(int v1, int v2, int v3, string? v4, string? v5, string? v6, string? v7, int v8, string? v9) =>
        CallVoid("setUserInfo", v1, v2, v3, v4, v5, v6, v7, v8, v9);

    public void OpenPay(string? v1, int v2, int v3, int v4, int v5, int v6, string? v7, string? v8, string? v9, string? v10,
        float v11, string? v12, string? v13, string? v14, string? v15, string? v16) =>
        CallVoid("OpenPay", v1, v2, v3, v4, v5, v6, v7, v8, v9, v10, v11, v12, v13, v14, v15, v16);

    /// <summary>The activity's "CallPlatformFunc" with the three texts; its text answer.</summary>
    public string CallPlatformFunc(string? funcName, string? arg1, string? arg2) => CallString(ActivityMethod, funcName, arg1, arg2) ?? "";

    /// <summary>The form with a Lua function: answers the empty text and calls nothing.</summary>
    public string CallPlatformFunc(string? funcName, string? arg1, LuaFunction? func) => CallPlatformFuncWithCallback(funcName, arg1, func);

    [LuaIgnore]
    public string CallPlatformFuncWithCallback(string? funcName, string? arg1, LuaFunction? func)
    {
        _ = funcName;
        _ = arg1;
        func?.Dispose();
        return "";
    }

    public bool GetPlatForm() => true;

    public void ShowLoadCircle(bool show)
    {
        if (show) AndroidBridge.ShowProgress(LoadingText);
        else AndroidBridge.CloseProgress();
    }

    /// <summary>The last IPv4 unicast address of the device's interfaces; "" when there is none.</summary>
    public string GetUserIPAddress()
    {
        string address = "";
        foreach (InterfaceAddresses ni in Interfaces())
        {
            if (!ni.SupportsIPv4 || ni.Unicast.Count == 0) continue;
            foreach (IPAddress ip in ni.Unicast)
            {
                if (ip.AddressFamily == AddressFamily.InterNetwork) address = ip.ToString();
            }
        }
        return address;
    }

    /// <summary>
    /// Restarts the resource update for a reconnect: the next reload task takes its reconnect path,
    /// the Lua per-frame hooks are cleared, the first loading panel shows again and the update
    /// machine goes back to its first state.
    /// </summary>
    public void ReStartResourceUpdate()
    {
        wubClientProxy.IsReConnect = true;
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.SetUpdateFunction("");
        mgr.SetLateUpdateFunction("");
        UILoadPanel.Instance.OpenView();
        UILoadPanel.Instance.Init();
        UpdateMain.Instance.SwitchToFirstState();
    }


    private static void Invoke(LuaFunction? func)
    {
        if (func is { IsAlive: true }) func.Invoke();
    }

    private static void Invoke(LuaFunction? func, string? text)
    {
        if (func is { IsAlive: true }) func.Invoke(text);
    }

    private static IEnumerable<InterfaceAddresses> SystemInterfaces()
    {
        foreach (NetworkInterface ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            bool v4 = ni.Supports(NetworkInterfaceComponent.IPv4);
            IReadOnlyList<IPAddress> unicast = v4 ? ni.GetIPProperties().UnicastAddresses.Select(u => u.Address).ToList() : [];
            yield return new InterfaceAddresses(v4, unicast);
        }
    }

    /// <summary>The "CallPlatformFunc" calls the desktop side recorded, oldest first (tests).</summary>
    internal static IReadOnlyList<(string Function, string Arg1, string Arg2)> Calls =>
        global::Platform.AndroidPlayer.CurrentActivity is global::Platform.DesktopActivity desktop
            ? desktop.Recorded.Where(c => c.Method == ActivityMethod).Select(c => ((string)c.Args[0]!, (string)c.Args[1]!, (string)c.Args[2]!)).ToList()
            : [];
}
