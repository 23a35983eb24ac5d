using Client.Scripting;
using Engine.Core;
using Lua;

namespace Client.Diagnostics;

/// <summary>
/// What the diagnostics ask of neighbouring subsystems: the script manager's Lua figures, the
/// packet reader's current message type, the model, effect and input managers' dumps and the engine's unloading of unreferenced assets. Those whose owner
/// is not built yet have the neutral answer of an empty system until the owner sets them.
/// </summary>
public static class DiagnosticsServices
{
    /// <summary>Kilobytes the script manager's Lua state uses (its collector's count query); 0 without a Lua state.</summary>
    public static Func<int> LuaKilobytesInUse { get; set; } = ScriptStateKilobytes;

    /// <summary>The script manager's host-to-Lua interaction counter, read by the interaction report.</summary>
    public static Func<int> LuaInteractionCount { get; set; } = static () => 0;

    /// <summary>Resets the interaction counter to 0.</summary>
    public static Action ResetLuaInteractionCount { get; set; } = static () => { };

    /// <summary>The packet reader's current message type; 0 when none is set.</summary>
    public static Func<int> CurrentNetMessageType { get; set; } = static () => 0;

    /// <summary>Open script-pack files of the script loader.</summary>
    public static Func<int> ScriptPackFileCount { get; set; } = static () => LuaLoader.GetInstance(0)?.GetPakFileCount() ?? 0;

    /// <summary>The input manager's dump of object counts by type.</summary>
    public static Action PrintObjectsTypeCount { get; set; } = static () => Client.UI.Input.InputEventManager.Instance.PrintObjectsTypeCount();

    /// <summary>The model root manager's dumps of its root nodes and template pools.</summary>
    public static Action DumpModelRootInfo { get; set; } = static () => Client.Model.ModelRootManager.GetInstance().DumpModelRootInfo();

    public static Action DumpModelTemplatePoolInfo { get; set; } = static () => Client.Model.ModelRootManager.GetInstance().DumpModelTemplatePoolInfo();

    /// <summary>The effect manager's creation statistics.</summary>
    public static Action LogFxStats { get; set; } = static () => Client.Fx.FxManager.GetInstance().LogFxStats();

    /// <summary>Live particles of one particle system; 0 until the engine has particle systems.</summary>
    public static Func<EngineObject, int> LiveParticleCount { get; set; } = static _ => 0;

    /// <summary>Starts unloading the assets nothing references (does not wait for it).</summary>
    public static Action UnloadUnusedAssets { get; set; } = static () => _ = Engine.Assets.Resources.UnloadUnusedAssets();

    private static int ScriptStateKilobytes()
    {
        LuaScriptMgr? mgr = LuaScriptMgr.GetInstance();
        if (mgr is null || mgr.Lua.IsDisposed) return 0;
        LuaFunction? collect = mgr.Lua.GetFunction("collectgarbage");
        if (collect is null) return 0;
        object?[] result = collect.Call("count");
        return result.Length > 0 && result[0] is double kb ? (int)kb : 0;
    }
}
