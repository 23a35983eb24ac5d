using System.Net;
using System.Net.Sockets;
using System.Text;
using Client.Diagnostics;
using Client.Host;
using Platform;

namespace Client.Net;

/// <summary>
/// The scripts' connection manager of game-server traffic: it owns the native network manager's
/// handle, registers the receive dispatcher's callbacks, opens connections by address or host
/// name, sends byte blocks and lets Lua pump the native library once per frame (every network
/// event is delivered inside <see cref="Update"/>). Main thread, except <see cref="SendShared"/>.
/// The run's manager (the door's) is stopped at the end of the run, which ends its connections.
/// </summary>
public sealed class NetManager : Singleton<NetManager>, IRunService
{
    /// <summary>Settings key of the packet cipher's 16-byte key, as 32 hexadecimal digits.</summary>
    public const string CipherKeySetting = "packet_cipher_key";
    public const string DefaultCipherKey = "6e6574776f726b2d7061636b65742d31";

    // Made once and kept for the life of the process: the native library calls them until it ends.
    private static readonly NetAcceptCallback s_accept = ProtocalAnalyze.OnAccept;
    private static readonly NetRecvCallback s_recv = ProtocalAnalyze.OnRecv;
    private static readonly NetConnectCallback s_connect = ProtocalAnalyze.OnConnect;
    private static readonly NetDisconnectCallback s_disconnect = ProtocalAnalyze.OnDisconnect;

    // The run's manager's handle, read by the heartbeat's thread, which reaches no door; the run's teardown clears it.
    private static volatile int s_sharedHandle;

    public int manager_handle;
    public int login_async_handle = -1;
    public uint net_id;

    static NetManager()
    {
        VuskNet.Log ??= text => VuskLog.LogWarning(text);
        VuskNet.Info ??= text => VuskLog.Log(text);
    }

    /// <summary>The platform's name resolution (tests put their own in).</summary>
    public static Func<string, IPAddress[]> Resolver { get; set; } = Dns.GetHostAddresses;

    public void OnDestroy()
    {
        VuskLog.Log("NetManager ondestroy");
        VuskNet.NetworkManager_Disconnect(ref manager_handle, net_id);
        VuskNet.NetworkManager_Stop(ref manager_handle);
    }

    public void OnInit()
    {
        VuskLog.Log("NetManager Init");
        ApplyCipherKey();
        manager_handle = VuskNet.NetworkManager_Init(ref manager_handle);
        if (ReferenceEquals(this, GetInstance(0))) s_sharedHandle = manager_handle;
    }

    public void Start()
    {
        VuskLog.Log("NetManager Start");
        VuskNet.NetworkManager_RegisterCallback(ref manager_handle, s_accept, s_recv, s_disconnect, s_connect);
        VuskNet.NetworkManager_Start(ref manager_handle);
    }

    public void Update() => VuskNet.NetworkManager_Update(ref manager_handle);

    public void Stop() => VuskNet.NetworkManager_Stop(ref manager_handle);

    void IRunService.Stop() => Stop();

    void IRunService.Release()
    {
        if (s_sharedHandle == manager_handle) s_sharedHandle = 0;
    }

    public int Listen(uint address, int port, string name) =>
        VuskNet.NetworkManager_Listen(manager_handle, address, port, out int id, name ?? "") ? id : -1;

    public int Connect(uint address, uint port, ulong tag) =>
        VuskNet.NetworkManager_Connect(ref manager_handle, address, port, out int id, tag) ? id : -1;

    /// <summary>Connects by host: an address literal as it is, a name through the resolver (blocking), IPv6 through the name call.</summary>
    public int ConnectAsyn(string host, uint port, ulong tag)
    {
        bool isIPv6 = false;
        if (!IPAddress.TryParse(host, out _))
        {
            IPAddress[] addresses = Resolver(host);
            if (addresses.Length == 0)
            {
                VuskLog.Log("[KeyPath] NetManaInterface.ConnectAsyn GetHostAddresses {0} Fail", NetLimits.ForLog(host));
                return -1;
            }
            host = addresses[0].ToString();
            isIPv6 = addresses[0].AddressFamily == AddressFamily.InterNetworkV6;
        }
        VuskLog.Log("[KeyPath] Connect IP {0} {1}", NetLimits.ForLog(host), isIPv6 ? "True" : "False");

        AddressFamily family = AddressFamily.InterNetwork;
        try
        {
            string[] pieces = (host + "&&ipv4").Split("&&");
            string converted = host;
            if (pieces.Length > 1 && pieces[1] == "ipv6")
            {
                converted = pieces[0];
                family = AddressFamily.InterNetworkV6;
            }
            if (converted.Length > 0)
            {
                VuskLog.Log("[KeyPath] convertedHost {0} AddressFamily {1}", NetLimits.ForLog(converted), family);
                host = converted;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException)
        {
            LogFacade.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "GetIPv6 error: {0}", ex.Message));
            family = AddressFamily.InterNetwork;
        }

        if (isIPv6 || family == AddressFamily.InterNetworkV6) return ConnectAsynByWithDns(host, port, tag);
        if (VuskNet.NetworkManager_ConnectAsynByDotted(ref manager_handle, host, port, out int id, tag)) return id;
        VuskLog.Log("[KeyPath] NetManaInterface.NetworkManager_ConnectAsynByDotted False");
        return -1;
    }

    public int ConnectAsynByDotted(string host, uint port, ulong tag) =>
        VuskNet.NetworkManager_ConnectAsynByDotted(ref manager_handle, host ?? "", port, out int id, tag) ? id : -1;

    public int ConnectAsynByWithDns(string host, uint port, ulong tag)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes((host ?? "") + "\0");
        return VuskNet.NetworkManager_ConnectAsynByWithDns(ref manager_handle, utf8, port, out int id, tag) ? id : -1;
    }

    public bool Send(uint connectionId, byte[] bytes, int length) =>
        bytes is not null && length >= 0 && length <= bytes.Length && VuskNet.NetworkManager_Send(ref manager_handle, connectionId, bytes, length);

    public void Disconnect(uint connectionId) => VuskNet.NetworkManager_Disconnect(ref manager_handle, connectionId);

    public string GetPeerName(uint connectionId) => VuskNet.NetworkManager_GetPeerName(manager_handle, connectionId);

    public void SetFrameDealCount(int count)
    {
        VuskLog.Log("[keypath] NetManager.SetFrameDelaCount    {0}", count);
        VuskNet.NetworkManager_SetFrameDealCount(count);
    }

    public void SetPaused(int paused)
    {
        VuskLog.Log("[keypath] NetManager.SetPaused    {0}", paused);
        VuskNet.NetworkManager_SetPaused(paused);
    }

    /// <summary>Sends through the shared manager's handle; any thread (the heartbeat's too). False when there is no shared manager.</summary>
    public static bool SendShared(uint connectionId, byte[] bytes, int length)
    {
        int handle = s_sharedHandle;
        return handle != 0 && VuskNet.NetworkManager_Send(ref handle, connectionId, bytes, length);
    }

    /// <summary>Hands the packet key of the settings file to the native cipher (a bad value keeps the designed key).</summary>
    internal static void ApplyCipherKey()
    {
        string hex = ClientSettings.GetString(CipherKeySetting, DefaultCipherKey);
        byte[] key;
        try
        {
            key = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            key = [];
        }
        if (key.Length != 16)
        {
            VuskLog.LogWarning("{0}: not 32 hexadecimal digits, the designed key is used", CipherKeySetting);
            key = Convert.FromHexString(DefaultCipherKey);
        }
        VuskNet.xxtea_setkey(key);
    }
}
