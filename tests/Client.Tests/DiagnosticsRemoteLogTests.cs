using System.Net;
using System.Net.Sockets;
using System.Text;
using Client.Diagnostics;
using DevServer;
using Engine.Runtime;

namespace Client.Tests;

public sealed class DiagnosticsRemoteLogTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly TestRoots _roots = new();
    private readonly RemoteLogListener _server = new();
    private readonly string _platform = Application.Platform;

    public DiagnosticsRemoteLogTests()
    {
        Application.Platform = "Android";
        _server.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        Application.Platform = _platform;
        _roots.Dispose();
    }

    private static bool WaitFor(Func<bool> condition)
    {
        DateTime end = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void Log_messages_reach_the_server_as_frames_after_the_greeting()
    {
        VuskLog.m_out_to_log_server = true;
        RemoteLog.GetInstance().Connect("127.0.0.1", _server.Port);
        VuskLog.LogWarning("w {0}", 1);
        VuskLog.LogError("e");
        VuskLog.EngineLog(0, "critical");
        VuskLog.LuaLog(4, "from lua");
        VuskLog.Log("");
        string exact = new('a', RemoteLog.MaxTextBytes - "Log:\t".Length);
        VuskLog.Log(exact);
        // One byte too many for a frame: cut before the character that does not fit (a 3-byte one).
        string over = exact[..^2] + "中";
        VuskLog.Log(over);
        for (int i = 0; i < 100; i++) VuskLog.Log("burst {0} {1}", i, new string('x', 3000));

        Assert.True(_server.WaitForFrames(108, Wait), string.Join("\n", _server.Frames));
        IReadOnlyList<string> frames = _server.Frames;
        Assert.Equal("CMD_START Android\r\n", frames[0]);
        Assert.Equal(19, Encoding.UTF8.GetByteCount(frames[0]));
        Assert.Equal(["Warning:\tw 1", "Error:\te", "Log:\tcritical", "Log:\tfrom lua", "Log:\t"], frames.Skip(1).Take(5));
        Assert.Equal("Log:\t" + exact, frames[6]);
        Assert.Equal(RemoteLog.MaxTextBytes, Encoding.UTF8.GetByteCount(frames[6]));
        Assert.Equal("Log:\t" + exact[..^2], frames[7]);
        for (int i = 0; i < 100; i++) Assert.Equal($"Log:\tburst {i} {new string('x', 3000)}", frames[8 + i]);
        Assert.Equal(1, _server.ConnectionCount);
    }

    [Fact]
    public void Entries_wait_without_a_configured_server_and_follow_the_greeting_in_order()
    {
        RemoteLog log = RemoteLog.GetInstance();
        log.Send("first", "stack is never sent", 3);
        log.Send("second", "", 0);
        Assert.Equal(0, log.ConnectAttempts);
        Assert.Null(log.Host);

        log.Connect("127.0.0.1", _server.Port);
        log.Send("third", "", 2);

        Assert.True(_server.WaitForFrames(4, Wait));
        Assert.Equal(["CMD_START Android\r\n", "Log:\tfirst", "Error:\tsecond", "Warning:\tthird"], _server.Frames);
    }

    [Fact]
    public void An_unreachable_server_gets_one_attempt_per_back_off_and_the_list_stays_bounded()
    {
        int closedPort;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        RemoteLog log = RemoteLog.GetInstance();
        log.Connect("127.0.0.1", closedPort);
        Assert.True(WaitFor(() => _roots.LogText.Contains("RemoteLog网络错误：", StringComparison.Ordinal)));
        Assert.Equal(RemoteLog.StateIdle, log.State);

        for (int i = 0; i < RemoteLog.MaxPending + 10; i++) log.Send("m" + i, "", 3);

        Assert.Equal(1, log.ConnectAttempts);
        Assert.Equal(10, log.DroppedEntries);
        List<(string Message, string StackTrace, int Type)> pending = log.TakePending();
        Assert.Equal(RemoteLog.MaxPending, pending.Count);
        Assert.Equal("m10", pending[0].Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("log.example.org")]
    [InlineData("::1")]
    public void A_host_that_is_not_a_numeric_ipv4_address_fails_with_the_warning_and_stays_idle(string host)
    {
        RemoteLog log = RemoteLog.GetInstance();
        log.Connect(host, _server.Port);
        log.Send("kept", "", 3);

        Assert.Equal(RemoteLog.StateIdle, log.State);
        Assert.Contains("Engine (Warn): RemoteLog网络错误：", _roots.LogText);
        Assert.Equal(1, log.ConnectAttempts);
        Assert.Equal("kept", Assert.Single(log.TakePending()).Message);
        Assert.Equal(0, _server.ConnectionCount);
    }

    [Fact]
    public void The_dev_server_command_prints_the_frames_it_receives()
    {
        string dll = Path.ChangeExtension(typeof(RemoteLogListener).Assembly.Location, ".dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { dll, "remote-log", "--port", "0" }) psi.ArgumentList.Add(a);
        using var server = System.Diagnostics.Process.Start(psi)!;
        try
        {
            string? Line()
            {
                Task<string?> read = server.StandardOutput.ReadLineAsync();
                return read.Wait(Wait) ? read.Result : null;
            }
            string first = Line() ?? "";
            Assert.StartsWith("remote log listening on 127.0.0.1:", first);
            int port = int.Parse(first[(first.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

            RemoteLog.GetInstance().Connect("127.0.0.1", port);
            RemoteLog.GetInstance().Send("远程 line", "", 2);
            Assert.Equal("[1] CMD_START Android", Line());
            Assert.Equal("[1] Warning:\t远程 line", Line());
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }

        psi.ArgumentList[^1] = "-1";
        using var refused = System.Diagnostics.Process.Start(psi)!;
        Assert.Contains("usage: DevServer remote-log --port N", refused.StandardError.ReadToEnd());
        refused.WaitForExit();
        Assert.Equal(2, refused.ExitCode);
    }
}
