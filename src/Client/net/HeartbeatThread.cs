using Client.Diagnostics;
using Client.Host;

namespace Client.Net;

/// <summary>How the heartbeat waits between packets (tests put in a clock of their own).</summary>
public interface IHeartbeatClock
{
    /// <summary>Waits the time unless cancelled first; false when cancelled.</summary>
    bool Wait(int milliseconds, CancellationToken cancel);
}

/// <summary>
/// Keeps a game-server connection alive while the main thread may be busy: a background thread
/// sends a bodiless packet of the given type to the given connection at once and then every
/// 8000 ms, for the lifetime (1800 s unless the scripts set another). It builds its packets in
/// buffers of its own, so a packet Lua is writing is never touched. Stop cancels the run's wait,
/// so its worker ends at once. The lifetime, the clock and the send step are shared by every
/// heartbeat object and kept by the run's one (the door's); a worker takes what it needs when its
/// run starts and reads no door.
/// </summary>
public sealed class HeartbeatThread : Singleton<HeartbeatThread>, IRunService
{
    public const int DefaultLifetime = 1800;

    private sealed class RealClock : IHeartbeatClock
    {
        public bool Wait(int milliseconds, CancellationToken cancel) => !cancel.WaitHandle.WaitOne(milliseconds);
    }

    private sealed class RunState(uint type, uint netId, int lifetime, IHeartbeatClock clock, Func<uint, byte[], int, byte[], bool> sender)
    {
        public readonly uint Type = type;
        public readonly uint NetId = netId;
        public readonly int Lifetime = lifetime;
        public readonly IHeartbeatClock Clock = clock;
        public readonly Func<uint, byte[], int, byte[], bool> Sender = sender;
        public readonly CancellationTokenSource Cancel = new();
    }

    // A teardown waits this long for a cancelled worker to end.
    private const int JoinMilliseconds = 5000;

    public static readonly int thread_stack_size = 131072;

    /// <summary>The lifetime in seconds of the next run of any heartbeat object.</summary>
    public static int heartbeat_lifetime
    {
        get => Instance.m_lifetime;
        set => Instance.m_lifetime = value;
    }

    private int m_running;
    public readonly int heartbeat_interval = 8000;
    public uint heartbeat_msg_type;
    public uint heartbeat_net_id;
    private RunState? m_active;
    private int m_lifetime = DefaultLifetime;
    private IHeartbeatClock m_clock = new RealClock();
    private Func<uint, byte[], int, byte[], bool>? m_sender;

    /// <summary>The wait between heartbeats.</summary>
    internal static IHeartbeatClock Clock
    {
        get => Instance.m_clock;
        set => Instance.m_clock = value;
    }

    /// <summary>The send step (tests watch it); by default the run's packet send of <see cref="Protocal"/>, taken when a run starts.</summary>
    internal static Func<uint, byte[], int, byte[], bool>? Sender
    {
        get => Instance.m_sender;
        set => Instance.m_sender = value;
    }

    /// <summary>The worker of the last run (tests join it).</summary>
    internal Thread? LastWorker { get; private set; }

    public bool is_running => Volatile.Read(ref m_running) != 0;

    public void Run(double msgType, double netId) => Start(ToUInt32(msgType), ToUInt32(netId), null);

    public void Run(double msgType, double netId, double lifetime) => Start(ToUInt32(msgType), ToUInt32(netId), lifetime);

    public bool GetHBThreadState() => is_running;

    public void Stop()
    {
        RunState? run = Interlocked.Exchange(ref m_active, null);
        if (run is null) return;
        StopRun(run);
    }

    /// <summary>The end of the run: the run's worker is cancelled and joined.</summary>
    void IRunService.Stop()
    {
        Stop();
        LastWorker?.Join(JoinMilliseconds);
    }

    private void Start(uint type, uint netId, double? lifetime)
    {
        HeartbeatThread shared = Instance;
        if (lifetime is double l && l > 0) shared.m_lifetime = (int)Math.Min(Math.Truncate(l), int.MaxValue / 1000);
        if (is_running)
        {
            VuskLog.Log("[keypath] Warning : Another HeartbeatThread is running, can't open new thread");
            return;
        }
        VuskLog.Log("[keypath] HeartbeatThread run msg_type:{0}, net_id:{1}, life_time:{2}", type, netId, shared.m_lifetime);
        heartbeat_msg_type = type;
        heartbeat_net_id = netId;
        if (shared.m_lifetime < 1) shared.m_lifetime = DefaultLifetime;
        var run = new RunState(type, netId, shared.m_lifetime, shared.m_clock, shared.m_sender ?? Protocal.RunSender());
        var thread = new Thread(WorkerGuard.Guard("HeartbeatThread", () => Worker(run)), WorkerGuard.StackSize(thread_stack_size)) { IsBackground = true, Name = "HeartbeatThread" };
        m_active = run;
        Volatile.Write(ref m_running, 1);
        LastWorker = thread;
        thread.Start();
    }

    private void StopRun(RunState run)
    {
        run.Cancel.Cancel();
        Volatile.Write(ref m_running, 0);
        heartbeat_msg_type = 0;
        heartbeat_net_id = 0;
        VuskLog.Log("[keypath] HeartbeatThread stop success");
    }

    private void Worker(RunState run)
    {
        long remaining = (long)run.Lifetime * 1000;
        byte[] packet = new byte[4];
        byte[] staging = new byte[Protocal.BufferSize];
        while (ReferenceEquals(Volatile.Read(ref m_active), run))
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(packet, run.Type);
            run.Sender(run.NetId, packet, 4, staging);
            if (!run.Clock.Wait(heartbeat_interval, run.Cancel.Token)) return;
            remaining -= heartbeat_interval;
            if (remaining < 1)
            {
                // Only the run that is still the active one is stopped.
                if (Interlocked.CompareExchange(ref m_active, null, run) == run) StopRun(run);
                return;
            }
        }
    }

    /// <summary>A negative number as the uint32 of its signed 32-bit truncation, else its unsigned truncation.</summary>
    private static uint ToUInt32(double value)
    {
        if (double.IsNaN(value)) return 0;
        double t = Math.Truncate(value);
        if (t < 0) return unchecked((uint)(int)Math.Max(t, int.MinValue));
        return t >= uint.MaxValue ? uint.MaxValue : (uint)t;
    }
}
