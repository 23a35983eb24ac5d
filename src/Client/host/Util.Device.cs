using System.Numerics;
using Client.Platform;
using Client.UI.Framework;
using Engine.Runtime;
using Lua;

namespace Client.Host;

/// <summary>Device and process queries, the quit hook and the operations kept for scripts that have no effect.</summary>
public partial class Util
{
    private const float DefaultDpi = 100f;

    /// <summary>The screen diagonal in inches (100 dots per inch when the engine reports none).</summary>
    public static float GetDeviceScreenSize()
    {
        int w = Screen.Width, h = Screen.Height;
        int squared = unchecked(w * w + h * h);
        float dpi = Screen.Dpi;
        return (float)(Math.Sqrt(squared) / (dpi == 0f ? DefaultDpi : dpi));
    }

    /// <summary>The UI design resolution.</summary>
    public static Vector2 GetStandardResolution() => new(UIConst.DesignWidth, UIConst.DesignHeight);

    /// <summary>Available memory in MiB as the device reports it.</summary>
    public static double GetMemoryVail() => AndroidBridge.GetVailMemory();

    public static int GetEngineVersion() => wubClientProxy.HostEngineVersion;

    public static string GetCommandLine() => Environment.CommandLine;

    public static string StackTrace() => Environment.StackTrace;

    /// <summary>Pauses play in an editor; there is none on a device, so nothing happens.</summary>
    public static void EditorBreak()
    {
    }

    /// <summary>
    /// Adds a quit-request handler that asks the Lua function; quitting goes on only when every
    /// handler answers true. Every call adds one more handler; none is ever removed.
    /// </summary>
    public static void SetWantsToQuit(LuaFunction? func)
    {
        if (func is null) return;
        Application.WantsToQuit += () => func.Invoke<bool>();
    }

    public static void SetScreenResolution(int width, int height)
    {
        _ = width;
        _ = height;
    }

    public static void SetUICameraDebug(bool flag) => _ = flag;

    public static void getAvatarByWWW()
    {
    }

    public static void createDictionary()
    {
    }

    [LuaIgnore]
    public static void SetParams()
    {
    }
}
