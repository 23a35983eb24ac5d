using System.Buffers.Binary;
using System.Net;
using Client.LuaBindings;
using Client.Net;
using DevServer;
using Lua;
using Platform;

namespace Client.Tests;

/// <summary>Lua's connection manager, the dispatcher and the native manager against the development game server.</summary>
public sealed class NetworkTests : IDisposable
{
    private const string Handlers = """
        events = {}
        recv = {}
        function OnNetAsyncConnected(ok, handle, id) events[#events + 1] = { "connect", ok, handle, id } end
        function OnNetDisconnect(id) events[#events + 1] = { "disconnect", id } end
        function OnNetRecv(t, id)
            local r = { type = t, id = id, pos = Protocal.g_read_msg_length }
            if t == 1002 then r.result, r.cipher, r.text = Protocal.ReadFMT("iCs64") end
            if t == 1004 then r.seq, r.text = Protocal.ReadFMT("is16") end
            recv[#recv + 1] = r
        end
        net = NetManager.GetInstance()
        net:OnInit()
        net:Start()
        """;

    private readonly ScriptFixture _f = new();
    private readonly GameServer _server = new();

    public NetworkTests()
    {
        NetManager.DestroyInstance();
        LuaBinder.Bind(_f.Lua);
        _server.Start();
        _f.Lua.DoString(Handlers);
        ProtocalAnalyze.CacheOnNetRecv();
    }

    public void Dispose()
    {
        // A test that ends its run has closed that run's Lua state and manager already.
        if (!_f.Lua.IsDisposed) _f.Lua.DoString("net:OnDestroy()");
        VuskNet.NetworkManager_SetPaused(0);
        VuskNet.NetworkManager_SetFrameDealCount(0);
        NetManager.Resolver = Dns.GetHostAddresses;
        NetManager.DestroyInstance();
        _server.Dispose();
        _f.Dispose();
    }

    private double Num(string expression) => Convert.ToDouble(_f.Eval(expression));

    /// <summary>Pumps "net:Update()" once per frame until the Lua condition holds; false after 10 s.</summary>
    private bool PumpUntil(string condition)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!(bool)_f.Eval(condition)!)
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(2);
            _f.Lua.DoString("net:Update()");
        }
        return true;
    }

    private static bool WaitFor(Func<bool> condition)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    private double Connect()
    {
        double id = Num($"net:ConnectAsyn('127.0.0.1', {_server.Port}, 5)");
        Assert.True(id > 0);
        Assert.True(PumpUntil("#events >= 1"));
        Assert.Equal([ "connect", true, 5.0, id ], Event(1));
        _f.Lua.DoString($"net.net_id = {id}");
        return id;
    }

    private object?[] Event(int i) =>
        [.. _f.Lua.DoString($"return table.unpack(events[{i}])").Select(v => v is long or int or double ? Convert.ToDouble(v) : v)];

    [Fact]
    public void Login_then_ciphered_echo_and_heartbeats_reach_the_server()
    {
        double id = Connect();
        Assert.Contains("ProtocalAnalyze OnConnect handle :5 is_suc : True net_id:" + id + " ip:127.0.0.1 port:" + _server.Port, _f.Log);
        Assert.Contains("[KeyPath] Connect IP 127.0.0.1 False", _f.Log);

        _f.Lua.DoString($"Protocal.WriteBegin({GameServer.Login}) Protocal.WriteFMT('s32', 'tester') Protocal.Send({id})");
        Assert.True(PumpUntil("#recv >= 1"));
        Assert.Equal([1002.0, 4.0, 0.0, 1.0, "welcome tester"],
            _f.Lua.DoString("local r = recv[1] return r.type, r.pos, r.result, r.cipher, r.text").Select(v => v is long or double ? Convert.ToDouble(v) : v));

        _f.Lua.DoString($"Protocal.StartEncode() Protocal.WriteBegin({GameServer.Echo}) Protocal.WriteFMT('is16', 42, 'ping') Protocal.Send({id})");
        Assert.True(PumpUntil("#recv >= 2"));
        Assert.Equal([1004.0, 42.0, "ping"],
            _f.Lua.DoString("local r = recv[2] return r.type, r.seq, r.text").Select(v => v is long or double ? Convert.ToDouble(v) : v));
        Assert.Equal(0, _server.BadFrameCount);

        _f.Lua.DoString($"HeartbeatThread.GetInstance():Run({GameServer.Heartbeat}, {id}, 60)");
        Assert.True(WaitFor(() => _server.HeartbeatCount >= 1));
        _f.Lua.DoString("HeartbeatThread.GetInstance():Stop()");
        Assert.True(HeartbeatThread.Instance.LastWorker!.Join(5000));
        Assert.Equal(0, _server.BadFrameCount);
    }

    [Fact]
    public void The_end_of_the_run_stops_its_heartbeat_and_closes_its_connections()
    {
        double id = Connect();
        _f.Lua.DoString($"HeartbeatThread.GetInstance():Run({GameServer.Heartbeat}, {id}, 60)");
        Assert.True(WaitFor(() => _server.HeartbeatCount >= 1));
        Thread beat = HeartbeatThread.Instance.LastWorker!;

        _f.Roots.NewRun();
        Assert.False(beat.IsAlive);
        Assert.True(WaitFor(() => _server.Connections.Count == 0));
        Assert.False(NetManager.SendShared((uint)id, new byte[4], 4));
    }

    [Fact]
    public void A_second_send_without_a_new_begin_sends_the_same_length_of_zeros()
    {
        double id = Connect();
        _f.Lua.DoString($"Protocal.WriteBegin({GameServer.Echo}) Protocal.WriteInt(9) Protocal.Send({id}) Protocal.Send({id})");
        Assert.True(WaitFor(() => _server.Packets.Count >= 2));
        Assert.Equal((GameServer.Echo, "09000000"), (_server.Packets[0].Type, Convert.ToHexString(_server.Packets[0].Fields)));
        Assert.Equal((0, "00000000"), (_server.Packets[1].Type, Convert.ToHexString(_server.Packets[1].Fields)));
    }

    [Fact]
    public async Task Split_frames_arrive_whole_and_oversized_frames_are_logged_and_dropped_without_closing()
    {
        double id = Connect();
        int peer = _server.Connections.Single();
        byte[] echo = _server.Frame(GameServer.EchoReply, [1, 0, 0, 0, (byte)'a', 0], ciphered: false);
        await _server.SendRaw(peer, echo, splitAt: 3);
        byte[] huge = new byte[4 + VuskNet.MaxCipheredLength + 1];
        BinaryPrimitives.WriteInt32LittleEndian(huge, VuskNet.MaxCipheredLength + 1);
        await _server.SendRaw(peer, huge);
        await _server.SendRaw(peer, echo);
        Assert.True(PumpUntil("#recv >= 2"));
        Assert.Equal(2.0, Num("#recv"));
        Assert.Equal(1.0, Num("#events"));
        Assert.Contains($"NetworkManager frame of {VuskNet.MaxCipheredLength + 1} bytes from connection {id} dropped", _f.Log);
    }

    [Fact]
    public async Task Nothing_is_delivered_while_paused_and_at_most_the_deal_count_per_update()
    {
        Connect();
        int peer = _server.Connections.Single();
        byte[] echo = _server.Frame(GameServer.EchoReply, [1, 0, 0, 0], ciphered: false);
        for (int i = 0; i < 5; i++) await _server.SendRaw(peer, echo);
        _f.Lua.DoString("net:SetPaused(1) net:SetFrameDealCount(2)");
        Thread.Sleep(100);
        _f.Lua.DoString("net:Update()");
        Assert.Equal(0.0, Num("#recv"));
        _f.Lua.DoString("net:SetPaused(0) net:Update()");
        Assert.Equal(2.0, Num("#recv"));
        Assert.True(PumpUntil("#recv == 5"));
        Assert.Contains("[keypath] NetManager.SetFrameDelaCount    2", _f.Log);
        Assert.Contains("[keypath] NetManager.SetPaused    1", _f.Log);
    }

    [Fact]
    public async Task A_full_event_queue_stops_reading_and_loses_nothing()
    {
        Connect();
        int peer = _server.Connections.Single();
        int total = VuskNet.MaxQueuedEvents + 300;
        var frames = new MemoryStream();
        for (int i = 0; i < total; i++) frames.Write(_server.Frame(GameServer.EchoReply, BitConverter.GetBytes(i), ciphered: false));
        await _server.SendRaw(peer, frames.ToArray());
        int handle = NetManager.Instance.manager_handle;
        Assert.True(WaitFor(() => VuskNet.PendingEvents(handle) == VuskNet.MaxQueuedEvents));
        Thread.Sleep(50);
        Assert.Equal(VuskNet.MaxQueuedEvents, VuskNet.PendingEvents(handle));
        Assert.True(PumpUntil($"#recv == {total}"));
        Assert.Equal(true, _f.Eval($"(function() for i = 1, {total} do if recv[i].seq ~= i - 1 then return false end end return true end)()"));
    }

    [Fact]
    public void The_development_server_keeps_only_its_latest_packets()
    {
        double id = Connect();
        int seen = 0;
        _server.PacketReceived += _ => Interlocked.Increment(ref seen);
        byte[] packet = new byte[8];
        // In batches the client's send queue takes whole.
        for (int i = 0; i < DevServer.GameServer.KeptPackets + 100; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(packet, 2000);
            BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(4), i);
            NetManager.SendShared((uint)id, packet, packet.Length);
            int sent = i + 1;
            if (sent % 50 == 0) Assert.True(WaitFor(() => Volatile.Read(ref seen) >= sent), $"{Volatile.Read(ref seen)} of {sent} arrived");
        }
        Assert.True(WaitFor(() => Volatile.Read(ref seen) >= DevServer.GameServer.KeptPackets + 100));
        IReadOnlyList<DevServer.GamePacket> kept = _server.Packets;
        Assert.Equal(DevServer.GameServer.KeptPackets, kept.Count);
        Assert.Equal(DevServer.GameServer.KeptPackets + 99, BinaryPrimitives.ReadInt32LittleEndian(kept[^1].Fields));
    }

    [Fact]
    public void Concurrent_sends_never_interleave_their_frames()
    {
        double id = Connect();
        byte[] fields = new byte[3000];
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            byte[] packet = new byte[4 + fields.Length];
            BinaryPrimitives.WriteInt32LittleEndian(packet, 2000 + t);
            packet.AsSpan(4).Fill((byte)t);
            for (int i = 0; i < 50; i++) NetManager.SendShared((uint)id, packet, packet.Length);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.True(WaitFor(() => _server.Packets.Count >= 200));
        Assert.All(_server.Packets, p => Assert.True(p.Fields.All(b => b == p.Type - 2000)));
    }

    [Fact]
    public void Caching_a_redefined_OnNetRecv_releases_the_old_reference()
    {
        LuaFunction first = ProtocalAnalyze.RecvFunction!;
        ProtocalAnalyze.CacheOnNetRecv();
        Assert.Same(first, ProtocalAnalyze.RecvFunction);
        _f.Lua.DoString("local old = OnNetRecv function OnNetRecv(t, id) old(t, id) end");
        ProtocalAnalyze.CacheOnNetRecv();
        Assert.False(first.IsAlive);
        Assert.True(ProtocalAnalyze.RecvFunction!.IsAlive);
    }

    [Fact]
    public void Disconnects_reach_Lua_and_OnDestroy_closes_net_id_then_stops()
    {
        double id = Connect();
        _f.Lua.DoString($"net:Disconnect({id})");
        Assert.True(PumpUntil("#events >= 2"));
        Assert.Equal(["disconnect", id], Event(2));
        Assert.Contains("ProtocalAnalyze OnDisconnect", _f.Log);

        _f.Lua.DoString("net.net_id = 0 net:OnDestroy()");
        Assert.Contains("NetManager ondestroy", _f.Log);
        Assert.Equal(-1.0, Num($"net:ConnectAsynByDotted('not an address', {_server.Port}, 1)"));
    }

    [Fact]
    public void ConnectAsyn_resolves_names_only_and_takes_the_IPv6_call_for_an_IPv6_answer()
    {
        var asked = new List<string>();
        NetManager.Resolver = host =>
        {
            asked.Add(host);
            return host == "v6.test" ? [IPAddress.IPv6Loopback] : host == "v4.test" ? [IPAddress.Loopback] : [];
        };
        Assert.True(Num($"net:ConnectAsyn('127.0.0.1', {_server.Port}, 1)") > 0);
        Assert.True(Num($"net:ConnectAsyn('::1', {_server.Port}, 2)") > 0);
        Assert.Empty(asked);
        Assert.Contains("[KeyPath] Connect IP ::1 False", _f.Log);

        Assert.True(Num($"net:ConnectAsyn('v6.test', {_server.Port}, 3)") > 0);
        Assert.Contains("[KeyPath] Connect IP ::1 True", _f.Log);
        Assert.Contains("[KeyPath] convertedHost ::1 AddressFamily InterNetwork", _f.Log);
        Assert.True(Num($"net:ConnectAsyn('v4.test', {_server.Port}, 4)") > 0);
        Assert.Equal(-1.0, Num($"net:ConnectAsyn('none.test', {_server.Port}, 5)"));
        Assert.Contains("[KeyPath] NetManaInterface.ConnectAsyn GetHostAddresses none.test Fail", _f.Log);
        Assert.Equal(["v6.test", "v4.test", "none.test"], asked);

        // The literal and the IPv4 answer connect; the server listens on IPv4 only, so the IPv6 ones fail.
        Assert.True(PumpUntil("#events >= 4"));
        var outcome = Enumerable.Range(1, 4).Select(Event).ToDictionary(e => (double)e[2]!, e => (bool)e[1]!);
        Assert.Equal(new Dictionary<double, bool> { [1] = true, [2] = false, [3] = false, [4] = true }, outcome);
    }

    [Fact]
    public void The_dispatcher_takes_1_MiB_drops_more_and_keeps_the_type_when_deciphering_fails()
    {
        byte[] message = new byte[Protocal.BufferSize];
        BinaryPrimitives.WriteInt32LittleEndian(message, 77);
        ProtocalAnalyze.OnRecv(1, message);
        Assert.Equal(1.0, Num("#recv"));
        Assert.Equal(77, Protocal.g_read_msg_type);
        ProtocalAnalyze.OnRecv(1, new byte[Protocal.BufferSize + 1]);
        Assert.Equal(1.0, Num("#recv"));
        Assert.Contains("ProtocalAnalyze message of 1048577 bytes from 1 dropped", _f.Log);

        Protocal.StartEncode();
        ProtocalAnalyze.OnRecv(1, new byte[16]);
        ProtocalAnalyze.OnRecv(1, new byte[7]);
        Assert.Equal((1.0, 77), (Num("#recv"), Protocal.g_read_msg_type));
        byte[] ciphered = VuskNet.xxtea_encrypt2([5, 0, 0, 0, 9], 5, out int n)!;
        ProtocalAnalyze.OnRecv(1, ciphered.AsSpan(0, n));
        VuskNet.xxtea_free(ciphered);
        Assert.Equal((2.0, 5, 4.0), (Num("#recv"), Protocal.g_read_msg_type, Num("recv[2].pos")));
    }

    [Fact]
    public void Ciphered_messages_that_do_not_decipher_and_empty_ones_are_logged_once_per_connection_and_counted_at_its_close()
    {
        int Lines(string text) => _f.Log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
        Protocal.StartEncode();
        for (int i = 0; i < 3; i++) ProtocalAnalyze.OnRecv(7, new byte[16]);
        ProtocalAnalyze.OnRecv(7, new byte[7]);
        ProtocalAnalyze.OnRecv(7, []);
        ProtocalAnalyze.OnRecv(7, []);
        ProtocalAnalyze.OnRecv(8, new byte[16]);
        Assert.Equal(0.0, Num("#recv"));
        Assert.Equal(1, Lines("ProtocalAnalyze message of 16 bytes from 7 does not decipher: dropped, and the next ones counted until the close"));
        Assert.Equal(1, Lines("ProtocalAnalyze empty message from 7 dropped, and the next ones counted until the close"));
        Assert.Equal(1, Lines("ProtocalAnalyze message of 16 bytes from 8 does not decipher"));
        Assert.Equal(3, Lines("does not decipher") + Lines("ProtocalAnalyze empty message"));

        ProtocalAnalyze.OnDisconnect(7);
        Assert.Contains("ProtocalAnalyze connection 7 closed: 4 messages that did not decipher dropped", _f.Log);
        Assert.Contains("ProtocalAnalyze connection 7 closed: 2 empty messages dropped", _f.Log);
        Assert.DoesNotContain("ProtocalAnalyze connection 8 closed", _f.Log);
        // A later connection of the same id starts counting afresh.
        ProtocalAnalyze.OnRecv(7, []);
        Assert.Equal(2, Lines("ProtocalAnalyze empty message from 7 dropped"));
    }
}
