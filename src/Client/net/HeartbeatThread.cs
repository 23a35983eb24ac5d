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
/// so its worker ends at once.
/// </summary>
public sealed class HeartbeatThread : Singleton<HeartbeatThread>
{
    public const int DefaultLifetime = 1800;

    private sealed class RealClock : IHeartbeatClock
    {
        public bool Wait(int milliseconds, CancellationToken cancel) => !cancel.WaitHandle.WaitOne(milliseconds);
    }

    private sealed class RunState(uint type, uint netId)
    {
        public readonly uint Type = type;
        public readonly uint NetId = netId;
        public readonly CancellationTokenSource Cancel = new();
    }

    public static int thread_stack_size = 131072;
    public static int heartbeat_lifetime = DefaultLifetime;

    private int m_running;
    public readonly int heartbeat_interval = 8000;
    public uint heartbeat_msg_type;
    public uint heartbeat_net_id;
    private RunState? m_active;

    /// <summary>The wait between heartbeats.</summary>
    internal static IHeartbeatClock Clock { get; set; } = new RealClock();

    /// <summary>The send step (the packet send of <see cref="Protocal"/>; tests watch it).</summary>
    internal static Func<uint, byte[], int, byte[], bool> Sender { get; set; } = Protocal.SendBytes;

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

    private void Start(uint type, uint netId, double? lifetime)
    {
        if (lifetime is double l && l > 0) heartbeat_lifetime = (int)Math.Min(Math.Truncate(l), int.MaxValue / 1000);
        if (is_running)
        {
            VuskLog.Log("[keypath] Warning : Another HeartbeatThread is running, can't open new thread");
            return;
        }
        VuskLog.Log("[keypath] HeartbeatThread run msg_type:{0}, net_id:{1}, life_time:{2}", type, netId, heartbeat_lifetime);
        heartbeat_msg_type = type;
        heartbeat_net_id = netId;
        var run = new RunState(type, netId);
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
        if (heartbeat_lifetime < 1) heartbeat_lifetime = DefaultLifetime;
        long remaining = (long)heartbeat_lifetime * 1000;
        byte[] packet = new byte[4];
        byte[] staging = new byte[Protocal.BufferSize];
        while (ReferenceEquals(Volatile.Read(ref m_active), run))
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(packet, run.Type);
            Sender(run.NetId, packet, 4, staging);
            if (!Clock.Wait(heartbeat_interval, run.Cancel.Token)) return;
            remaining -= heartbeat_interval;
            if (remaining < 1)
            {
                // Only the run that is still the active one is stopped.
                if (Interlocked.CompareExchange(ref m_active, null, run) == run) StopRun(run);
                return;
            }
        }
    }

    /// <summary>Puts the clock, the send step and the lifetime back (tests).</summary>
    internal static void ResetForTests()
    {
        Clock = new RealClock();
        Sender = Protocal.SendBytes;
        heartbeat_lifetime = DefaultLifetime;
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
