using Client.Scripting;
using Lua;

namespace Client.Net;

/// <summary>Receive dispatcher of game-server packets. Stand-in: it keeps the Lua receive function for when packets arrive.</summary>
public static class ProtocalAnalyze
{
    public const string OnNetRecv = "OnNetRecv";

    private static LuaFunction? s_recv;

    /// <summary>The Lua receive function, or null while the scripts define none.</summary>
    public static LuaFunction? RecvFunction => s_recv is { IsAlive: true } ? s_recv : null;

    /// <summary>Looks up Lua "OnNetRecv" (warning when missing) and keeps the reference.</summary>
    public static void CacheRecvFunction() => s_recv = LuaScriptMgr.Instance.GetLuaFunction(OnNetRecv);
}
