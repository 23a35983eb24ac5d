/*
 * Starts the client as a separate headless process and judges it from outside, by its exit code,
 * its error output and its log. RunningClient launches it on a fresh writable root, and the tests
 * wait for a known log line before they send a signal or start a second client, since until then
 * the client may not have reached the state under test. The last test starts no process and checks
 * how Program derives its temporary folder from the root.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The client as a process: signals, and one client per writable root.</summary>
public sealed class ProcessLifeTests
{
    private const string QuitEnd = "[keypath] wubClientProxy_OnQuitGame_end";

    /// <summary>
    /// The codes follow the shell's convention of 128 plus the signal number: SIGTERM is 15, giving
    /// 143, and SIGINT is 2, giving 130.
    /// </summary>
    [SkippableTheory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    public void A_signal_quits_through_the_quit_path_and_exits_with_its_code(string signal, int exitCode)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent with kill");
        // A test run started as a background job ignores SIGINT, and a child inherits that: the client
        // is started with the default disposition again where the system's env can give it.
        bool inherited = signal == "INT" && IgnoresInterrupt();
        Skip.If(inherited && !CanResetInterrupt(), "this test run ignores SIGINT (started as a background job) and env here cannot give the client the default disposition (env --default-signal)");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        string root = Path.Combine(ProgramRunner.TempDir(), "root");
        using var client = RunningClient.Start(root, server, defaultInterrupt: inherited);
        // The signal waits for this line because the test expects Lua's "Stop" in the log, and
        // that needs Lua to have been started.
        client.WaitForLog("[keypath] wubClientProxy startLua");

        client.Signal(signal);

        Assert.Equal(exitCode, client.WaitForExit());
        string[] log = client.LogLines();
        // Lua "Stop" ran inside the quit, and the quit's last line is the log's last.
        int stop = Array.FindIndex(log, l => l.Contains("[lua] Stop after ", StringComparison.Ordinal));
        int begin = Array.FindIndex(log, l => l.Contains("[keypath] wubClientProxy_OnQuitGame_begin", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so this fails when either line is absent as well
        // as when they come in the wrong order. The message shows the last ten log lines at most.
        Assert.True(begin >= 0 && stop > begin, string.Join("\n", log[^Math.Min(10, log.Length)..]));
        Assert.EndsWith(QuitEnd, log[^1]);
    }

    [SkippableFact]
    public void A_second_client_on_the_same_root_is_turned_away_and_the_first_keeps_its_log()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the first client is stopped with kill");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        string root = Path.Combine(ProgramRunner.TempDir(), "root");
        using var first = RunningClient.Start(root, server);
        // The first client must be through its start before the second one tries the same root;
        // the log as it stands now is the reference for the end of the test.
        first.WaitForLog("[keypath] wubClientProxy_Init_end");
        string[] before = first.LogLines();

        ProgramRunner.Result second = ProgramRunner.Run(["--headless", "--frames", "5", "--root", root, .. ProgramRunner.UpdateServerArgs(server), "--no-dev-servers"]);

        Assert.True(second.ExitCode == 1, $"exit {second.ExitCode}: {second.Error}");
        Assert.Contains("another client is running on the writable root", second.Error);
        // The root is new, so this file can only be there if a log was moved aside, and that must
        // not happen while the first client is writing to it.
        Assert.False(File.Exists(Path.Combine(root, "last_client.log")), "the second client moved the first's log");
        first.Signal("TERM");
        Assert.Equal(143, first.WaitForExit());
        string[] after = first.LogLines();
        // The first client goes on logging, so only the part that existed before is compared:
        // those lines must still be there, unchanged and at the start.
        Assert.Equal(before, after[..before.Length]);
        Assert.EndsWith(QuitEnd, after[^1]);
    }

    [Fact]
    public void Each_writable_root_has_its_own_temporary_folder()
    {
        string a = Path.Combine(Path.GetTempPath(), "roots", "a");
        string tempA = Program.TemporaryFolder(a);

        // A separator at the end names the same root, so it must not lead to a second folder.
        Assert.Equal(tempA, Program.TemporaryFolder(a + Path.DirectorySeparatorChar));
        Assert.NotEqual(tempA, Program.TemporaryFolder(Path.Combine(Path.GetTempPath(), "roots", "b")));
        // Both sides end in a separator and go through GetFullPath, because GetTempPath ends in
        // one while GetDirectoryName drops it.
        Assert.Equal(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(Path.GetDirectoryName(tempA)! + Path.DirectorySeparatorChar));
    }

    /// <summary>Whether this process ignores SIGINT (the mask of ignored signals in /proc, SIGINT its second bit).</summary>
    private static bool IgnoresInterrupt()
    {
        // The value is a hexadecimal mask in which signal n has bit n - 1, so SIGINT, number 2, is
        // 0x2. A mask ending in 1002 has that bit set and gives true; without the line the answer
        // is false.
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0x2) != 0;
    }

    /// <summary>
    /// Tries it out: env runs "true" with the option and exits with 0 only when it knows
    /// --default-signal.
    /// </summary>
    private static bool CanResetInterrupt()
    {
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "--default-signal=INT", "true" }) psi.ArgumentList.Add(a);
        try
        {
            using Process env = Process.Start(psi) ?? throw new InvalidOperationException("could not run env");
            env.WaitForExit();
            return env.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when env cannot be started at all, which counts as not being able to reset
            // the signal.
            return false;
        }
    }

    /// <summary>A client running headless in the background until it is signalled.</summary>
    private sealed class RunningClient : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _stdout;
        private readonly Task<string> _stderr;
        private readonly string _log;

        private RunningClient(Process process, string log)
        {
            _process = process;
            _log = log;
            // Both pipes are read from the start, because a child that fills a pipe nobody reads
            // would block and never quit.
            _stdout = process.StandardOutput.ReadToEndAsync();
            _stderr = process.StandardError.ReadToEndAsync();
        }

        /// <summary>Starts the client; <paramref name="defaultInterrupt"/> through env, which puts SIGINT back to its default and then runs it in its place.</summary>
        public static RunningClient Start(string root, DevServer.UpdateServer server, bool defaultInterrupt = false)
        {
            // Since env is replaced by the client, the process id is the client's own in both
            // cases and Signal reaches it directly.
            var psi = new ProcessStartInfo(defaultInterrupt ? "env" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (defaultInterrupt)
            {
                psi.ArgumentList.Add("--default-signal=INT");
                psi.ArgumentList.Add("dotnet");
            }
            foreach (string a in (string[])[ProgramRunner.ClientDll, "--headless", "--root", root, .. ProgramRunner.UpdateServerArgs(server), "--no-dev-servers"])
                psi.ArgumentList.Add(a);
            Process process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the client");
            return new RunningClient(process, Path.Combine(root, "client.log"));
        }

        /// <summary>
        /// Reads the log again every 50 ms until a line contains the text. The log is looked at
        /// before the exit check, so a client that logged the line and then ended still counts.
        /// Otherwise an early exit throws with its error output, and two minutes without the line
        /// throw a timeout.
        /// </summary>
        public void WaitForLog(string text)
        {
            var clock = Stopwatch.StartNew();
            while (!LogLines().Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                if (_process.HasExited) throw new InvalidOperationException($"the client exited ({_process.ExitCode}) before logging '{text}': {_stderr.Result}");
                if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException($"the client did not log '{text}'");
                Thread.Sleep(50);
            }
        }

        public void Signal(string signal)
        {
            using Process kill = Process.Start("kill", ["-" + signal, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])
                ?? throw new InvalidOperationException("could not run kill");
            kill.WaitForExit();
            // A kill that fails, for instance because the process is already gone, stops the test
            // here and not as a wrong exit code later.
            Assert.Equal(0, kill.ExitCode);
        }

        public int WaitForExit()
        {
            if (!_process.WaitForExit(120_000)) throw new TimeoutException("the client did not quit after the signal");
            _process.WaitForExit();
            // Waits until the output has been read to its end.
            _ = _stdout.Result;
            return _process.ExitCode;
        }

        /// <summary>
        /// The log is read while the client writes to it, so the file is opened with sharing for
        /// writing and deleting. A missing or momentarily unreadable file gives no lines, and
        /// WaitForLog simply tries again.
        /// </summary>
        public string[] LogLines()
        {
            if (!File.Exists(_log)) return [];
            try
            {
                using var stream = new FileStream(_log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }
            catch (IOException)
            {
                return [];
            }
        }

        public void Dispose()
        {
            // Still running only when a test ended early; the whole process tree is killed so that
            // nothing keeps the root in use.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
