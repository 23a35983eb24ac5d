using System.Diagnostics;
using Engine.Core;
using Engine.Input;

namespace Desktop.Tests;

/// <summary>Clicks given as a user gives them to a window that draws slowly.</summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class ClickWindowTests
{
    private sealed class Counter : Behaviour
    {
        public int Downs, Ups;

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Downs++;
            if (Input.GetMouseButtonUp(0)) Ups++;
        }
    }

    [SkippableFact]
    public void Instant_clicks_at_five_frames_a_second_each_count_once()
    {
        InProcessWindow.SkipWithoutScreen();
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed, so nothing can click the window (apt-get install xdotool xvfb)");
        using var window = new InProcessWindow(1280, 720, "clicks");
        window.Loop.InputSource = window.Backend;
        var counter = new SceneObject("counter").AddComponent<Counter>();
        try
        {
            // A press and its release with nothing between them, ten times, while frames take 200 ms.
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY");
            foreach (string a in new[] { "mousemove", "640", "360", "sleep", "0.6", "click", "--repeat", "10", "--delay", "450", "1" }) psi.ArgumentList.Add(a);
            using Process tool = Process.Start(psi) ?? throw new InvalidOperationException("could not start xdotool");
            var clock = Stopwatch.StartNew();
            void SlowFrame()
            {
                window.Loop.Step(0.2f);
                Thread.Sleep(200);
            }
            while (!tool.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60)) SlowFrame();
            Assert.True(tool.HasExited, "xdotool did not finish its clicks");
            Assert.True(tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());
            for (int i = 0; i < 3; i++) SlowFrame();

            Assert.Equal((10, 10), (counter.Downs, counter.Ups));
        }
        finally
        {
            EngineObject.DestroyImmediate(counter.SceneObject);
        }
    }
}
