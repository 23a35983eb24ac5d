using Client.Diagnostics;
using Lua;

namespace Client.Model.Render;

internal static class EffectCallbacks
{
    /// <summary>Calls an effect's end callback with no arguments; a Lua error is logged and the effect still ends.</summary>
    public static void Call(LuaFunction? callback)
    {
        if (callback is null || !callback.IsAlive) return;
        try
        {
            callback.Call();
        }
        catch (LuaException ex)
        {
            VuskLog.LogError(ex.Message);
        }
    }
}
