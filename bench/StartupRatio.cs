using System.Diagnostics;
using System.Text;

namespace Bench;

/// <summary>
/// The start-up ratio ("--startup-ratio [rounds] [folder]"): the client published self-contained
/// (one composite ReadyToRun image with the trimmed runtime) from process start to its Lua
/// "start" line, against a hello-world published the same way from process start to its exit,
/// in interleaved rounds (the order swapped every round) on one primed writable root. Prints
/// both medians, the ratio of the medians and the median of the per-round ratios, the machine's
/// load, and the median client round's timeline: each log line at the time it appeared.
/// </summary>
internal static class StartupRatio
{
    // Trimmed, started and compiled as the client's own self-contained publish is: without the kept root lists the
    // trimmed runtime's own start-up helpers are compiled at run time, which made the floor a third slower than it is.
    private const string HelloProject = """
        <Project Sdk="Microsoft.NET.Sdk">
          <PropertyGroup>
            <OutputType>Exe</OutputType>
            <TargetFramework>net10.0</TargetFramework>
            <AssemblyName>hello</AssemblyName>
            <PublishTrimmed>true</PublishTrimmed>
            <TrimMode>partial</TrimMode>
            <Optimize>true</Optimize>
            <EventSourceSupport>false</EventSourceSupport>
            <StartupHookSupport>true</StartupHookSupport>
            <_ExtraTrimmerArgs>$(_ExtraTrimmerArgs) --strip-descriptors false</_ExtraTrimmerArgs>
          </PropertyGroup>
        </Project>
        """;

    public static void Run(int rounds, string? folder)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "startup-ratio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string client = Path.Combine(folder, "client"), hello = Path.Combine(folder, "hello"), root = Path.Combine(folder, "root");
        if (!File.Exists(Path.Combine(client, "GameClient")))
        {
            Console.WriteLine("publishing the client into " + client);
            ClientBuild.PublishReadyToRun(client, selfContained: true);
        }
        // A folder kept from a run whose hello-world was made from another project makes it again.
        string source = Path.Combine(folder, "hello-src"), project = Path.Combine(source, "hello.csproj");
        if (!File.Exists(Path.Combine(hello, "hello")) || !File.Exists(project) || File.ReadAllText(project) != HelloProject)
        {
            Directory.CreateDirectory(source);
            File.WriteAllText(project, HelloProject);
            File.WriteAllText(Path.Combine(source, "Program.cs"), "System.Console.WriteLine(\"hello\");\n");
            Console.WriteLine("publishing the hello-world into " + hello);
            ClientBuild.PublishReadyToRun(hello, selfContained: true, project: source);
        }
        string clientExe = Path.Combine(client, "GameClient"), helloExe = Path.Combine(hello, "hello");

        // The primed root: a first start runs on until it has written its start-up profile. Every time: the
        // measured starts are stopped before they write theirs, so a profile kept from a client published
        // earlier into this folder stayed, and this build's starts loaded little of it ahead (8 ms slower).
        Directory.CreateDirectory(root);
        string profile = Path.Combine(root, Desktop.StartupProfile.FileName);
        File.Delete(profile);
        RunClient(clientExe, root, untilProfile: profile);
        Thread.Sleep(200);
        for (int i = 0; i < 2; i++)
        {
            RunHello(helloExe);
            RunClient(clientExe, root);
        }

        var helloTimes = new double[rounds];
        var clientTimes = new double[rounds];
        var timelines = new List<(double Ms, string Line)>[rounds];
        string load = File.ReadAllText("/proc/loadavg").Trim();
        for (int r = 0; r < rounds; r++)
        {
            if (r % 2 == 0)
            {
                helloTimes[r] = RunHello(helloExe);
                (clientTimes[r], timelines[r]) = RunClient(clientExe, root);
            }
            else
            {
                (clientTimes[r], timelines[r]) = RunClient(clientExe, root);
                helloTimes[r] = RunHello(helloExe);
            }
        }
        double[] ratios = [.. Enumerable.Range(0, rounds).Select(i => clientTimes[i] / helloTimes[i]).Order()];
        double helloMedian = Median(helloTimes), clientMedian = Median(clientTimes);
        Console.WriteLine($"{rounds} interleaved rounds, load before {load}, after {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"  hello-world to exit:          median {helloMedian,7:0.0} ms  (min {helloTimes.Min():0.0}, max {helloTimes.Max():0.0})");
        Console.WriteLine($"  client to \"{ClientBuild.LuaStartedLine}\": median {clientMedian,7:0.0} ms  (min {clientTimes.Min():0.0}, max {clientTimes.Max():0.0})");
        Console.WriteLine($"  ratio of the medians {clientMedian / helloMedian:0.00}, median of the round ratios {ratios[rounds / 2]:0.00} (quartiles {ratios[rounds / 4]:0.00}-{ratios[rounds * 3 / 4]:0.00})");
        int median = Enumerable.Range(0, rounds).OrderBy(i => clientTimes[i]).ElementAt(rounds / 2);
        Console.WriteLine($"  timeline of the median round ({clientTimes[median]:0.0} ms), each line as it appeared:");
        foreach ((double ms, string line) in timelines[median]) Console.WriteLine($"    {ms,7:0.0} ms  {(line.Length > 110 ? line[..110] : line)}");
    }

    /// <summary>The complete lines of the log now (none while it is missing).</summary>
    private static string[] ReadLines(string log)
    {
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            string text = reader.ReadToEnd();
            int end = text.LastIndexOf('\n');
            return end < 0 ? [] : text[..end].Split('\n');
        }
        catch (IOException)
        {
            return [];
        }
    }

    private static double Median(double[] values)
    {
        double[] sorted = [.. values.Order()];
        return sorted[sorted.Length / 2];
    }

    /// <summary>A process whose output is read and dropped, so its pipes never fill.</summary>
    internal static Process Start(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        Process process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static double RunHello(string exe)
    {
        long start = Stopwatch.GetTimestamp();
        using Process process = Start(exe);
        process.WaitForExit();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Start to the Lua "start" line (or, priming, to the written profile), with each log line's time of appearance; then the client is stopped.</summary>
    private static (double Ms, List<(double Ms, string Line)> Timeline) RunClient(string exe, string root, string? untilProfile = null)
    {
        string log = Path.Combine(root, "client.log");
        File.Delete(log);
        var timeline = new List<(double, string)>();
        long start = Stopwatch.GetTimestamp();
        Process process = Start(exe, "--headless", "--root", root);
        try
        {
            int seen = 0;
            double reached = -1;
            while (true)
            {
                double now = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (process.HasExited || now > 60_000)
                {
                    throw new InvalidOperationException($"Lua \"start\" was not reached ({(process.HasExited ? "exit " + process.ExitCode : "timed out")}, "
                        + $"{timeline.Count} log lines, the last: {(timeline.Count > 0 ? timeline[^1].Item2 : "none")})");
                }
                // The whole log each time: the client starts it afresh once its writer opens it,
                // and writes its early lines into the new file again (their first times stay).
                string[] lines = ReadLines(log);
                for (int i = seen; i < lines.Length; i++)
                {
                    string line = lines[i];
                    int close = line.IndexOf("] ", StringComparison.Ordinal);
                    timeline.Add((now, close > 0 ? line[(close + 2)..] : line));
                    if (reached < 0 && line.Contains(ClientBuild.LuaStartedLine, StringComparison.Ordinal)) reached = now;
                }
                seen = System.Math.Max(seen, lines.Length);
                if (reached >= 0 && (untilProfile is null || (File.Exists(untilProfile) && new FileInfo(untilProfile).Length > 0)))
                {
                    return (reached, timeline);
                }
                Thread.Sleep(1);
            }
        }
        finally
        {
            using (process)
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }
    }
}
