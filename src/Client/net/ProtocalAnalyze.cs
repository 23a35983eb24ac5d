using System.Globalization;
using System.Runtime.InteropServices;
using Client.Diagnostics;
using Client.Host;
using Client.Scripting;
using Lua;
using Platform;

namespace Client.Net;

/// <summary>
/// The receive dispatcher: its four functions are the callbacks the native network manager calls
/// inside <see cref="NetManager.Update"/>. A received message is deciphered when packet ciphering
/// is on, placed at the start of the receive buffer of <see cref="Protocal"/> and handed to Lua
/// "OnNetRecv"; connects and disconnects reach their Lua handlers. A ciphered message that is
/// empty or does not decipher is dropped: the first of each kind on a connection is logged, and
/// how many there were when the connection closes. The receive function and the counts belong
/// to the run. Main thread only.
/// </summary>
public static class ProtocalAnalyze
{
    public const string OnNetRecv = "OnNetRecv";
    public const string OnNetAsyncConnected = "OnNetAsyncConnected";
    public const string OnNetDisconnect = "OnNetDisconnect";
    public const int MaxMessageLength = Protocal.BufferSize;

    /// <summary>The run's receive function and drop counts.</summary>
    private sealed class RunState : IRunService
    {
        public LuaFunction? Recv;

        // Ciphered messages dropped per connection: the first of each kind is logged, the count at the close.
        public readonly Dictionary<uint, (int Undeciphered, int Empty)> Drops = [];

        /// <summary>The receive function is let go before the Lua state closes.</summary>
        void IRunService.Stop()
        {
            LuaFunction? recv = Recv;
            Recv = null;
            if (recv is { IsAlive: true }) recv.Dispose();
        }
    }

    private static RunState State => Singleton<RunState>.Instance;

    /// <summary>The Lua receive function, or null while the scripts define none.</summary>
    public static LuaFunction? RecvFunction => State.Recv is { IsAlive: true } recv ? recv : null;

    /// <summary>Looks up Lua "OnNetRecv" (warning when missing) and keeps the reference, releasing the one it replaces.</summary>
    public static void CacheOnNetRecv()
    {
        LuaFunction? next = LuaScriptMgr.Instance.GetLuaFunction(OnNetRecv);
        RunState state = State;
        if (ReferenceEquals(next, state.Recv)) return;
        // The script manager's cache has moved on from the old function: this was its last holder.
        LuaFunction? old = state.Recv;
        state.Recv = next;
        if (old is { IsAlive: true }) old.Dispose();
    }

    public static void OnAccept() => VuskLog.Log("ProtocalAnalyze OnAccept");

    public static void OnRecv(uint connectionId, ReadOnlySpan<byte> message)
    {
        if (message.Length > MaxMessageLength)
        {
            VuskLog.LogWarning("ProtocalAnalyze message of {0} bytes from {1} dropped", message.Length, connectionId);
            return;
        }
        if (Protocal.EncodeEnabled)
        {
            if (message.Length == 0)
            {
                CountDrop(connectionId, 0, empty: true);
                return;
            }
            byte[]? plain = VuskNet.xxtea_decrypt2(message, message.Length, out int length);
            try
            {
                if (plain is null || length < 1 || length > MaxMessageLength)
                {
                    CountDrop(connectionId, message.Length, empty: false);
                    return;
                }
                if (!Protocal.PlaceReceived(plain.AsSpan(0, length), clearPrevious: false)) return;
            }
            finally
            {
                VuskNet.xxtea_free(plain);
            }
        }
        else if (!Protocal.PlaceReceived(message, clearPrevious: true))
        {
            VuskLog.LogWarning("ProtocalAnalyze message of {0} bytes does not fit the receive buffer", message.Length);
            return;
        }

        LuaFunction? recv = RecvFunction;
        if (recv is null) return;
        try
        {
            recv.BeginPCall();
            recv.Push((long)Protocal.g_read_msg_type);
            recv.Push((long)connectionId);
            recv.PCall();
            recv.EndPCall();
        }
        catch (LuaException ex)
        {
            VuskLog.LogError("ProtocalAnalyze OnNetRecv failed: {0}", ex.Message);
        }
    }

    public static void OnConnect(int success, int handle, uint connectionId, uint address, ushort port)
    {
        bool ok = success != 0;
        string ip = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", address >> 24, (address >> 16) & 0xFF, (address >> 8) & 0xFF, address & 0xFF);
        VuskLog.Log("ProtocalAnalyze OnConnect handle :{0} is_suc : {1} net_id:{2} ip:{3} port:{4}", handle, ok ? "True" : "False", connectionId, ip, port);
        CallLua(OnNetAsyncConnected, ok, handle, connectionId);
    }

    private static void CountDrop(uint connectionId, int length, bool empty)
    {
        ref (int Undeciphered, int Empty) drops = ref CollectionsMarshal.GetValueRefOrAddDefault(State.Drops, connectionId, out _);
        if (empty ? drops.Empty++ == 0 : drops.Undeciphered++ == 0)
        {
            if (empty) VuskLog.LogWarning("ProtocalAnalyze empty message from {0} dropped, and the next ones counted until the close", connectionId);
            else VuskLog.LogWarning("ProtocalAnalyze message of {0} bytes from {1} does not decipher: dropped, and the next ones counted until the close", length, connectionId);
        }
    }

    public static void OnDisconnect(uint connectionId)
    {
        if (State.Drops.Remove(connectionId, out (int Undeciphered, int Empty) drops))
        {
            if (drops.Undeciphered > 0) VuskLog.LogWarning("ProtocalAnalyze connection {0} closed: {1} messages that did not decipher dropped", connectionId, drops.Undeciphered);
            if (drops.Empty > 0) VuskLog.LogWarning("ProtocalAnalyze connection {0} closed: {1} empty messages dropped", connectionId, drops.Empty);
        }
        VuskLog.Log("ProtocalAnalyze OnDisconnect");
        CallLua(OnNetDisconnect, connectionId);
    }

    private static void CallLua(string name, params object?[] args)
    {
        try
        {
            LuaScriptMgr.Instance.CallLuaFunction(name, args);
        }
        catch (LuaException ex)
        {
            VuskLog.LogError("ProtocalAnalyze {0} failed: {1}", name, ex.Message);
        }
    }
}
