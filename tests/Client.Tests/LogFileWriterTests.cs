using Client.Diagnostics;

namespace Client.Tests;

public sealed class LogFileWriterTests
{
    [Fact]
    public void Keeps_the_previous_file_and_writes_prefixed_lines_whatever_the_log_switches()
    {
        using var roots = new TestRoots();
        VuskLog.m_log_by_stream_write = false;
        VuskLog.m_out_to_file = false;
        roots.WriteWritable("client_download_normal_0.log", "old\n"u8.ToArray());
        roots.WriteWritable("last_client_download_normal_0.log", "older\n"u8.ToArray());

        var writer = new LogFileWriter();
        writer.Open(5, "client_download_normal_0.log");
        string last = Path.Combine(roots.Writable, "last_client_download_normal_0.log");
        Assert.Equal("old\n", File.ReadAllText(last));

        writer.Log("HttpRequest Thread {0} Start", 0);
        writer.Log("{0} stays");
        writer.EngineLog(5, "debug");
        writer.EngineLog(6, "dropped");
        writer.Close();
        writer.Log("after close");

        string[] lines = File.ReadAllLines(Path.Combine(roots.Writable, "client_download_normal_0.log"));
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\] Engine \(Info\): HttpRequest Thread 0 Start$", lines[0]);
        Assert.EndsWith("Engine (Info): {0} stays", lines[1]);
        Assert.EndsWith("Engine (Debug): debug", lines[2]);
        Assert.Equal("old\n", File.ReadAllText(last));
    }

    [Fact]
    public void Errors_alert_and_a_writer_that_never_wrote_closes_quietly()
    {
        using var roots = new TestRoots();
        StatHelper.mErrorPrint = true;
        var quiet = new LogFileWriter();
        quiet.Open(5, "client_download_back_1.log");
        quiet.Close();
        Assert.False(File.Exists(Path.Combine(roots.Writable, "client_download_back_1.log")));

        var writer = new LogFileWriter();
        writer.Open(5, "client_download_back_0.log");
        writer.EngineLog(1, "download {0} failed", "a.ab");
        writer.Close();
        Assert.Equal(["download a.ab failed"], StatHelper.Instance().mErrorTexts);
    }

    [Fact]
    public void Before_opening_every_line_is_dropped()
    {
        using var roots = new TestRoots();
        var writer = new LogFileWriter();
        writer.Log("nowhere");
        Assert.Empty(Directory.GetFiles(roots.Writable));
    }
}
