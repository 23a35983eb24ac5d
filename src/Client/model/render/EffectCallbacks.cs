using Client.Diagnostics;
using Lua;

namespace Client.Model.Render;

internal static class EffectCallbacks
{
    /// <summary>
    /// Calls the held end callback once and disposes of it, also when the call made the effect
    /// forget it (the model destroyed inside the call); a new one set during the call is kept.
    /// </summary>
    public static void CallOnce(ref LuaFunction? held)
    {
        LuaFunction? callback = held;
        if (callback is null) return;
        Call(callback);
        if (ReferenceEquals(held, callback)) held = null;
        if (!ReferenceEquals(held, callback)) callback.Dispose();
    }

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
