/*
 * Runs the heartbeat's real worker threads against a clock and a sender supplied by the test. The
 * clock either jumps forward by the requested wait, so a long run finishes at once, or holds the
 * worker in its wait until it is cancelled. The sender records the net id, the bytes and the
 * virtual time of each beat, and the tests compare that queue with the expected schedule. Clock,
 * sender and lifetime are static on the heartbeat class, so the constructor sets them again for
 * each test.
 */
using System.Collections.Concurrent;
using Client.Net;

namespace Client.Tests;

/// <summary>The heartbeat on injected time: waits return at once (or only when cancelled) and sends are recorded.</summary>
public sealed class HeartbeatTests : IDisposable
{
    private readonly TestRoots _roots = new();
    private readonly ConcurrentQueue<(uint NetId, byte[] Packet, long At)> _sent = new();
    private readonly VirtualClock _clock = new();

    private sealed class VirtualClock : IHeartbeatClock
    {
        public long Now;
        public bool Blocking;

        /// <summary>
        /// Returns false when cancelled and true when the time has passed. In blocking mode virtual
        /// time stands still, so a worker sends its first beat and then stays put until stopped.
        /// Now is changed atomically because worker threads and the test both use it.
        /// </summary>
        public bool Wait(int milliseconds, CancellationToken cancel)
        {
            if (Blocking)
            {
                cancel.WaitHandle.WaitOne();
                return false;
            }
            if (cancel.IsCancellationRequested) return false;
            Interlocked.Add(ref Now, milliseconds);
            return true;
        }
    }

    public HeartbeatTests()
    {
        // Field initialisers run before this body, so these assignments land after the test's run
        // has been set up; ending a run clears the sender again.
        HeartbeatThread.heartbeat_lifetime = HeartbeatThread.DefaultLifetime;
        HeartbeatThread.Clock = _clock;
        HeartbeatThread.Sender = (id, packet, length, staging) =>
        {
            // The range makes a copy of the used bytes, so a later change to the packet array
            // cannot alter the record.
            _sent.Enqueue((id, packet[..length], Interlocked.Read(ref _clock.Now)));
            return true;
        };
    }

    public void Dispose()
    {
        _roots.Dispose();
    }

    /// <summary>
    /// Fails after five seconds instead of hanging the test run if a worker does not end.
    /// </summary>
    private static void Join(HeartbeatThread h) => Assert.True(h.LastWorker!.Join(5000));

    /// <summary>
    /// Beats are 8 seconds apart and the lifetime is checked after each wait. A lifetime of 10
    /// sends at 0 and 8000 and stops at 16000; one of 8 has already expired at 8000, so it sends
    /// once.
    /// </summary>
    [Theory]
    [InlineData(10, 2, 16000)]
    [InlineData(8, 1, 8000)]
    [InlineData(1800, 225, 1800000)]
    public void A_run_sends_at_once_then_every_interval_and_stops_after_its_lifetime(int lifetime, int beats, long stopsAt)
    {
        var h = new HeartbeatThread();
        h.Run(1005, 7, lifetime);
        Join(h);
        Assert.Equal(beats, _sent.Count);
        Assert.Equal(Enumerable.Range(0, beats).Select(i => i * 8000L), _sent.Select(s => s.At));
        // 1005 is hexadecimal 3ED, which is ed 03 00 00 as four little-endian bytes; the 7 in
        // front is the net id.
        Assert.All(_sent, s => Assert.Equal("7 ed030000", s.NetId + " " + Convert.ToHexString(s.Packet).ToLowerInvariant()));
        Assert.Equal(stopsAt, _clock.Now);
        Assert.False(h.GetHBThreadState());
        Assert.Contains("[keypath] HeartbeatThread run msg_type:1005, net_id:7, life_time:" + lifetime, _roots.LogText);
        Assert.Contains("[keypath] HeartbeatThread stop success", _roots.LogText);
    }

    [Fact]
    public void Lifetimes_are_shared_a_refused_run_still_sets_one_and_zero_or_less_keeps_it()
    {
        _clock.Blocking = true;
        var h = new HeartbeatThread();
        h.Run(1, 1, 100);
        SentBy(1);
        // The first worker is held in its wait, so this run is refused: the lifetime changes to
        // 300 but the message type stays 1.
        h.Run(2, 2, 300);
        Assert.Contains("[keypath] Warning : Another HeartbeatThread is running, can't open new thread", _roots.LogText);
        Assert.Equal((300, 1u), (HeartbeatThread.heartbeat_lifetime, h.heartbeat_msg_type));
        h.Run(3, 3, 0);
        h.Run(3, 3, -5);
        Assert.Equal(300, HeartbeatThread.heartbeat_lifetime);

        // Another object runs beside it; the refusal is per object.
        var other = new HeartbeatThread();
        other.Run(4, 4);
        Assert.True(other.GetHBThreadState());
        SentBy(4);
        h.Stop();
        other.Stop();
        Join(h);
        Join(other);
        // Sorted before comparing, and free of ids 2 and 3, since the refused runs sent nothing.
        Assert.Equal([1u, 4u], _sent.Select(s => s.NetId).Order());
    }

    [Fact]
    public void A_lifetime_of_zero_set_before_a_run_becomes_the_default()
    {
        HeartbeatThread.heartbeat_lifetime = 0;
        var h = new HeartbeatThread();
        h.Run(1, 1);
        Join(h);
        Assert.Equal(HeartbeatThread.DefaultLifetime, HeartbeatThread.heartbeat_lifetime);
        Assert.Equal(225, _sent.Count);
    }

    [Fact]
    public void Stop_wakes_the_worker_and_a_run_right_after_is_the_only_one_sending()
    {
        _clock.Blocking = true;
        var h = new HeartbeatThread();
        h.Run(1, 1);
        // Kept now because the second run replaces LastWorker, and the old thread must still be
        // shown to end.
        Thread first = h.LastWorker!;
        SentBy(1);
        h.Stop();
        h.Run(2, 2);
        SentBy(2);
        Assert.True(first.Join(5000));
        h.Stop();
        Join(h);
        Assert.Equal([1u, 2u], _sent.Select(s => s.NetId));
        Assert.Equal((0u, 0u), (h.heartbeat_msg_type, h.heartbeat_net_id));
        h.Stop();
        // Stop was called three times, but the last found nothing running and must not log a
        // success.
        Assert.Equal(2, _roots.LogText.Split('\n').Count(l => l.Contains("HeartbeatThread stop success", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_end_of_the_run_stops_its_heartbeat_and_the_next_run_starts_from_the_defaults()
    {
        _clock.Blocking = true;
        HeartbeatThread.Instance.Run(1, 1, 60);
        Thread worker = HeartbeatThread.Instance.LastWorker!;
        SentBy(1);

        _roots.NewRun();
        // No join comes before this check, so ending the run must itself wait for the worker to
        // finish.
        Assert.False(worker.IsAlive);
        Assert.Equal(HeartbeatThread.DefaultLifetime, HeartbeatThread.heartbeat_lifetime);
        Assert.Null(HeartbeatThread.Sender);
        Assert.False(HeartbeatThread.Instance.GetHBThreadState());
    }

    // A worker's first beat goes out on its own thread; wait for it before stopping the run.
    private void SentBy(uint netId) => Assert.True(SpinWait.SpinUntil(() => _sent.Any(s => s.NetId == netId), 5000));

    [Fact]
    public void Heartbeats_leave_a_packet_the_scripts_are_writing_untouched()
    {
        Protocal.WriteBegin(77);
        Protocal.WriteString("half"u8, 8);
        // A copy of the half-written packet, taken before ten beats (80 seconds at 8 apart) go out
        // from the worker. The bytes, message type and length must match afterwards.
        byte[] before = Protocal.g_write_msg[..Protocal.g_cur_write_length];
        var h = new HeartbeatThread();
        h.Run(1005, 3, 80);
        Join(h);
        Assert.Equal(10, _sent.Count);
        Assert.Equal(before, Protocal.g_write_msg[..Protocal.g_cur_write_length]);
        Assert.Equal((77u, 12), (Protocal.g_write_msg_type, Protocal.g_cur_write_length));
    }
}
