using Client.Scripting;
using Engine.Core;

namespace Client.Diagnostics;

/// <summary>
/// What the diagnostics ask of neighbouring subsystems that are not built yet: the script
/// manager's Lua figures, the packet reader's current message type, the model, effect and
/// input managers' dumps and the engine's unloading of unreferenced assets. Each has the
/// neutral answer of an empty system until its owner sets it at start-up.
/// </summary>
public static class DiagnosticsServices
{
    /// <summary>Kilobytes the Lua state uses (its collector's count query); 0 without a Lua state.</summary>
    public static Func<int> LuaKilobytesInUse { get; set; } = static () => 0;

    /// <summary>The script manager's host-to-Lua interaction counter, read by the interaction report.</summary>
    public static Func<int> LuaInteractionCount { get; set; } = static () => 0;

    /// <summary>Resets the interaction counter to 0.</summary>
    public static Action ResetLuaInteractionCount { get; set; } = static () => { };

    /// <summary>The packet reader's current message type; 0 when none is set.</summary>
    public static Func<int> CurrentNetMessageType { get; set; } = static () => 0;

    /// <summary>Open script-pack files of the script loader.</summary>
    public static Func<int> ScriptPackFileCount { get; set; } = static () => LuaLoader.GetInstance(0)?.GetPakFileCount() ?? 0;

    /// <summary>The input manager's dump of object counts by type.</summary>
    public static Action PrintObjectsTypeCount { get; set; } = static () => { };

    /// <summary>The model root manager's dumps of its root nodes and template pools.</summary>
    public static Action DumpModelRootInfo { get; set; } = static () => { };

    public static Action DumpModelTemplatePoolInfo { get; set; } = static () => { };

    /// <summary>The effect manager's creation statistics.</summary>
    public static Action LogFxStats { get; set; } = static () => { };

    /// <summary>Live particles of one particle system; 0 until the engine has particle systems.</summary>
    public static Func<EngineObject, int> LiveParticleCount { get; set; } = static _ => 0;

    /// <summary>Starts unloading the assets nothing references (does not wait for it).</summary>
    public static Action UnloadUnusedAssets { get; set; } = static () => { };
}
