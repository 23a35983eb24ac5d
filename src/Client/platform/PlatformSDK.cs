using Client.Diagnostics;
using Client.Host;
using Client.Scripting;
using Client.UI.Framework;
using Client.Update;

namespace Client.Platform;

/// <summary>
/// The platform SDK. On this platform init, the per-frame step, the step after the Lua start and
/// quit do nothing; platform functions go to the Android side's "CallPlatformFunc", which the
/// desktop answers by logging the call and recording it.
/// </summary>
public static class PlatformSDK
{
    public const string ActivityMethod = "CallPlatformFunc";
    public const string ReportEvent = "reportEvent2";

    private static readonly List<(string Function, string Arg1, string Arg2)> s_calls = [];

    public static void Init()
    {
    }

    /// <summary>Called every frame by the host, even while its manager list is off.</summary>
    public static void Update()
    {
    }

    /// <summary>The platform step at the end of the host's Lua start.</summary>
    public static void OnStep()
    {
    }

    public static void QuitGame()
    {
    }

    /// <summary>Calls the activity's "CallPlatformFunc" with the three texts; returns its answer ("" here).</summary>
    public static string CallPlatformFunc(string funcName, string arg1, string arg2)
    {
        s_calls.Add((funcName, arg1, arg2));
        VuskLog.Log("PlatformSDK " + ActivityMethod + " {0} {1} {2}", funcName, arg1, arg2);
        return "";
    }

    /// <summary>
    /// Restarts the resource update for a reconnect: the next reload task takes its reconnect path,
    /// the Lua per-frame hooks are cleared, the first loading panel shows again and the update
    /// machine goes back to its first state.
    /// </summary>
    public static void ReStartResourceUpdate()
    {
        wubClientProxy.IsReConnect = true;
        LuaScriptMgr mgr = LuaScriptMgr.Instance;
        mgr.SetUpdateFunction("");
        mgr.SetLateUpdateFunction("");
        UILoadPanel.Instance.OpenView();
        UILoadPanel.Instance.Init();
        UpdateMain.Instance.SwitchToFirstState();
    }

    /// <summary>Platform functions called so far, oldest first (tests).</summary>
    internal static IReadOnlyList<(string Function, string Arg1, string Arg2)> Calls => s_calls;

    internal static void ResetForTests() => s_calls.Clear();
}
