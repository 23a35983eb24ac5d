/*
 * Drives the client as a headless child process against an UpdateServer held by the test, then
 * judges it by its log, its console output, the files left in its root and the requests the server
 * recorded. Each test takes a new root, starts the server and hands RunUntil a condition, which is
 * polled until it holds. The child is stopped before RunUntil returns, so whatever is read
 * afterwards no longer changes. Two of the tests run the client twice on one root and clear the
 * request record in between, so that it covers the second run alone.
 */
using System.Diagnostics;
using DevServer;

namespace Desktop.Tests;

/// <summary>The real program, headless in a child process, updating from a DevServer with the update fixture built beside its packaged root.</summary>
public class UpdateProgramTests
{
    private static string Fixture => Path.Combine(Path.GetDirectoryName(ProgramRunner.ClientDll)!, "update-fixture");

    /// <summary>
    /// Gives an empty string while the log does not exist yet, so a condition polled right after
    /// the start is simply not met.
    /// </summary>
    private static string Log(string root)
    {
        string path = Path.Combine(root, "client.log");
        if (!File.Exists(path)) return "";
        // The child may still be writing the log, so the sharing flags must allow a writer, and a
        // deletion, beside this reader.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Runs the client until the condition holds on its log (or it exits), then stops it; its standard output.</summary>
    private static string RunUntil(string root, UpdateServer server, Func<string, bool> done, int timeoutMs = 60_000)
    {
        // The frame count is far beyond what a test can reach, so the condition, an early exit or
        // the timeout ends the run.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { ProgramRunner.ClientDll, "--headless", "--frames", "100000000", "--root", root, "--update-server", server.BaseUrl + "/config" })
        {
            psi.ArgumentList.Add(a);
        }
        using Process process = Process.Start(psi)!;
        // Both pipes are drained while the child runs; left unread, a full pipe would block it and
        // the condition would never come.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        try
        {
            // An early exit ends the wait without failing here, so callers must assert on the log
            // what they waited for.
            while (!done(Log(root)) && !process.HasExited)
            {
                if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail("the client did not get there:\n" + Log(root));
                Thread.Sleep(20);
            }
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            // Kill does not wait for the end; only after this are the log and partial files final
            // and the output tasks able to finish.
            process.WaitForExit();
        }
        return stdout.Result + stderr.Result;
    }

    /// <summary>
    /// Leaves the version number out, so a client starting with the wrong version stops the wait at
    /// once and fails the caller's assertion instead of the timeout.
    /// </summary>
    private static bool Started(string log) => log.Contains("[lua] main.lua loaded, client version", StringComparison.Ordinal);

    [Fact]
    public void A_fresh_root_downloads_the_update_and_the_next_run_fetches_nothing()
    {
        string root = Path.Combine(ProgramRunner.TempDir(), "root");
        using var server = new UpdateServer(Fixture);
        server.Start();
        string output = RunUntil(root, server, Started);
        Assert.Contains("[lua] main.lua loaded, client version 2", Log(root));
        Assert.Contains("正在发送更新请求", output);
        Assert.Contains("正在下载最新文件", output);
        Assert.Contains("进入游戏中..", output);
        Assert.Contains(server.Files.Requests, r => r.Path == "/scriptspak/android64/config.pak");

        server.Files.ClearLog();
        // The first run's log already satisfies Started; left in place, it could end the second
        // run before the client had done anything.
        File.Delete(Path.Combine(root, "client.log"));
        RunUntil(root, server, Started);
        Assert.Contains("client version 2", Log(root));
        Assert.Empty(server.Files.Requests);
    }

    [Fact]
    public void A_run_killed_mid_download_resumes_the_cut_file_by_range_and_fetches_no_saved_file_again()
    {
        string root = Path.Combine(ProgramRunner.TempDir(), "root");
        using var server = new UpdateServer(Fixture);
        server.Start();
        server.Files.PaceBytesPerSecond = 24 * 1024;
        string partialDir = Path.Combine(root, "update");
        long Cut() => Directory.Exists(partialDir) ? Directory.GetFiles(partialDir, "*.part").Sum(p => new FileInfo(p).Length) : 0;
        // Ignores the log and waits for more than 16 KiB of partial data; the pace of 24 KiB a
        // second leaves time to stop the client mid-file.
        RunUntil(root, server, _ => Cut() > 16 * 1024);
        // Measured again after the kill, since the file may have grown between the last poll and
        // the end of the process.
        long cut = Cut();
        Assert.True(File.Exists(Path.Combine(root, "pack/rawpack/tmp_download.json")));
        // Also what lets the second run keep this log: no line in it can satisfy Started early.
        Assert.DoesNotContain("client version", Log(root));

        server.Files.ClearLog();
        server.Files.PaceBytesPerSecond = 0;
        RunUntil(root, server, Started);
        Assert.Contains("[keypath] update with tmp_download.json", Log(root));
        Assert.Contains("client version 2", Log(root));
        // Another file cut at the same moment (a slow machine) is resumed by range too; a saved file is never asked for.
        Assert.All(server.Files.Requests, r => Assert.StartsWith("bytes=", r.Range));
        FileRequestRecord filler = Assert.Single(server.Files.Requests, r => r.Path == "/update/filler.bin");
        // Cuts the prefix and the closing dash from the header: "bytes=17000-" gives 17000, which
        // must not lie before the bytes already on disk.
        Assert.True(long.Parse(filler.Range!["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture) >= cut);
    }

    [Fact]
    public void A_corrupt_file_ends_in_701_and_leaves_the_packaged_copy_in_use()
    {
        string root = Path.Combine(ProgramRunner.TempDir(), "root");
        using var server = new UpdateServer(Fixture);
        server.Start();
        server.Files.Corrupt("/scriptspak/android64/config.pak");
        // Waits for the error state, because Started would never hold here and the wait would run
        // into the timeout.
        string output = RunUntil(root, server, log => log.Contains("Enter State: UpdateError", StringComparison.Ordinal));
        Assert.Contains("文件下载校验失败   错误码(701)", output);
        Assert.False(File.Exists(Path.Combine(root, "scriptspak/android64/config.pak")));
        Assert.DoesNotContain("client version", Log(root));
    }

    [Fact]
    public void A_zip_mode_update_passes_the_extraction()
    {
        string root = Path.Combine(ProgramRunner.TempDir(), "root");
        using var server = new UpdateServer(Fixture) { ZipMode = 1 };
        server.Start();
        RunUntil(root, server, Started);
        string log = Log(root);
        Assert.Contains("Enter State: FileExtract", log);
        Assert.Contains("ZipLoader unzip_finish\tresult[Success]", log);
        Assert.Contains("client version 2", log);
        Assert.False(File.Exists(Path.Combine(root, "zip/update_2.zip")));
    }
}
