using System.Net.NetworkInformation;

namespace Engine.Runtime;

/// <summary>
/// The system clipboard's text. A window backend installs its clipboard through
/// <see cref="SetProvider"/>; without one (headless) the text is kept in memory.
/// </summary>
public static class Clipboard
{
    private static readonly Lock s_lock = new();
    private static Func<string>? s_get;
    private static Action<string>? s_set;
    private static string s_memory = "";

    /// <summary>The clipboard's text ("" when it holds none).</summary>
    public static string Text
    {
        get
        {
            Func<string>? get;
            lock (s_lock)
            {
                get = s_get;
                if (get is null) return s_memory;
            }
            return get() ?? "";
        }
        set
        {
            string text = value ?? "";
            Action<string>? set;
            lock (s_lock)
            {
                set = s_set;
                if (set is null)
                {
                    s_memory = text;
                    return;
                }
            }
            set(text);
        }
    }

    /// <summary>Installs the window's clipboard; nulls go back to the in-memory text.</summary>
    public static void SetProvider(Func<string>? get, Action<string>? set)
    {
        lock (s_lock)
        {
            s_get = get;
            s_set = set;
        }
    }
}

/// <summary>The native handle of the engine's window: zero while no window is open (headless).</summary>
public static class NativeWindow
{
    public static nint Handle { get; set; }
}

/// <summary>
/// Internet reachability as the operating system reports it: a local network when an up,
/// non-loopback interface is Ethernet or wireless, a carrier network when only mobile or
/// point-to-point links are up, otherwise not reachable. Read at most once a second; tests
/// force a state with <see cref="Override"/>.
/// </summary>
public static class NetworkState
{
    private const long RefreshMs = 1000;
    private static readonly Lock s_lock = new();
    private static NetworkReachability? s_override;
    private static NetworkReachability s_last = NetworkReachability.ReachableViaLocalAreaNetwork;
    private static long s_readAt = long.MinValue;

    /// <summary>A forced state; null goes back to the operating system's.</summary>
    public static NetworkReachability? Override
    {
        get
        {
            lock (s_lock) return s_override;
        }
        set
        {
            lock (s_lock) s_override = value;
        }
    }

    public static NetworkReachability Current
    {
        get
        {
            lock (s_lock)
            {
                if (s_override is { } forced) return forced;
                long now = Environment.TickCount64;
                if (now - s_readAt < RefreshMs) return s_last;
                s_readAt = now;
                s_last = ReadSystem();
                return s_last;
            }
        }
    }

    /// <summary>The state that a list of interfaces (type, up) gives.</summary>
    public static NetworkReachability Classify(IEnumerable<(NetworkInterfaceType Type, bool Up)> interfaces)
    {
        bool carrier = false;
        foreach ((NetworkInterfaceType type, bool up) in interfaces)
        {
            if (!up) continue;
            switch (type)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                case NetworkInterfaceType.Unknown:
                    break;
                case NetworkInterfaceType.Ppp:
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    carrier = true;
                    break;
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    private static NetworkReachability ReadSystem()
    {
        try
        {
            var list = new List<(NetworkInterfaceType, bool)>();
            foreach (NetworkInterface ni in NetworkInterface.GetAllNetworkInterfaces())
                list.Add((ni.NetworkInterfaceType, ni.OperationalStatus == OperationalStatus.Up));
            return Classify(list);
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        catch (PlatformNotSupportedException)
        {
            // Nothing to ask: assume the usual desktop case.
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
