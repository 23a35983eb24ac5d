using System.Numerics;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>
/// The frame-rate smoothing in the window on a machine that is slow for a while: the client held
/// to a few frames a second lowers the town from Medium to Low (its fog goes), and once it runs
/// free again the tier stays Low, where a raise at the next evaluation would bring the fog back
/// and flip the look every quarter minute.
/// </summary>
public class TownSmoothingWindowTests
{
    private const int Width = 1280, Height = 720;
    private const float Scale = 0.5f;
    private const int StopSignal = 19, ContinueSignal = 18;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);

    // The client runs 25 ms in every 200: a few frames a second, as a slow machine draws the town.
    private static void Slow(int pid, TimeSpan time)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed < time)
            {
                Thread.Sleep(25);
                if (Signal(pid, StopSignal) != 0) return;
                Thread.Sleep(175);
                Signal(pid, ContinueSignal);
            }
        }
        finally
        {
            Signal(pid, ContinueSignal);
        }
    }

    [SkippableFact]
    public void A_slow_spell_lowers_the_tier_and_the_tier_stays_once_the_machine_runs_free_again()
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed (apt-get install xdotool xvfb)");
        string dir = ProgramRunner.TempDir();
        string root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        // A smaller window draws faster once the client runs free: a flip back needs a fast rate.
        ProgramRunner.DriveStep[] steps =
        [
            ProgramRunner.LoginClick(Width / 2, Height / 2 + 50),
            new("[lua] post tier ", ProgramRunner.ResizeArgs((int)(Width * Scale), (int)(Height * Scale))),
            ProgramRunner.ShotStep("[lua] post tier 1:", "medium", 3),
            // The first tier is Medium: the only Low comes from the smoothing (on a machine slow
            // enough it comes by itself, at the first evaluation, while the client is held).
            new("[lua] post tier 1:", [], "[lua] post tier 0:", Act: pid => Slow(pid, TimeSpan.FromSeconds(30))),
            ProgramRunner.ShotStep("[lua] post tier 0:", "lowered", 3),
            // Three evaluations' wait: long enough for the flip, short of what a raise needs (a
            // minute of the margin, which the window's 15 s of samples start less than 15 s after
            // the client runs free).
            ProgramRunner.ShotStep("[lua] post tier 0:", "later", 45),
        ];
        // Four processors: the device's first tier is Medium, which the smoothing lowers to Low.
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(["--frames", "1000000", "--root", root], log, steps, timeoutMs: 300_000, endAfterSteps: true,
            environment: new Dictionary<string, string> { ["DOTNET_PROCESSOR_COUNT"] = "4" });
        string text = File.ReadAllText(log);
        // Under 4 GB of memory the first tier is Low, which nothing lowers.
        Skip.If(text.Contains("---------FirstQualityLevel: Low", StringComparison.Ordinal), "the machine's memory gives the Low tier first");
        Assert.True(run.Done == steps.Length, $"only {run.Done} of {steps.Length} steps given:\n" + text);
        Assert.Contains("---------FirstQualityLevel: Medium", text);

        int lowered = text.IndexOf("---------SmoothLevel->ave_fps : ", StringComparison.Ordinal);
        Assert.True(lowered >= 0, "the smoothing never changed the level:\n" + text);
        Assert.Contains("---------PlayerQualityLevel: Low", text[lowered..]);
        // No raise since the lowering that came less than a minute after it, or on a rate under the margin.
        Assert.Null(SmoothingLog.Check(text));

        // The pictures (the window's in the screen's top-left corner): Medium's fog takes the far
        // grass towards the fog colour; lowered to Low it has none, and still none at the end.
        (int R, int G, int B) fogColour = (199, 214, 235);
        (int X, int Y) far = TownLookWindowTests.Scaled(new Vector3(12, 0, -0.8f), Scale);
        double Fog(string shot) => TownLookWindowTests.Apart(TownLookWindowTests.Median(run.Shots[shot], far, 20, 2), fogColour);
        double medium = Fog("medium"), low = Fog("lowered"), later = Fog("later");
        Assert.True(medium < low * 0.7, $"far grass from the fog colour: {medium:F0} at Medium, {low:F0} once lowered");
        Assert.True(medium < later * 0.7, $"far grass from the fog colour: {medium:F0} at Medium, {later:F0} at the end");
    }
}
