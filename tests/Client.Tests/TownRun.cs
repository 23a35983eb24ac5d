using Client.Host;
using Client.World;
using Engine.Input;
using Engine.Rendering;
using Engine.Runtime;
using Pack;

namespace Client.Tests;

/// <summary>
/// The real game, headless, from the bundles the content tool builds into a fresh root: a manual
/// clock, keys pressed by hand, the update server on loopback and the start-up scene.
/// </summary>
internal sealed class TownRun : IDisposable
{
    public readonly TestRoots Roots = new(openLog: false);
    public readonly ManualClock Clock = new();
    public readonly ManualInputSource Keys = new();
    private readonly DevServer.UpdateServer _server;

    public TownRun(string title)
    {
        var build = new StringWriter();
        Assert.True(PackBuilder.Run(TestGame.GameDir, Roots.Packaged, build) == 0, build.ToString());
        string fixture = Path.Combine(Path.GetDirectoryName(Roots.Packaged)!, UpdateFixtureWriter.FixtureFolder);
        var loop = new EngineLoop(Clock) { InputSource = Keys };
        var backend = new Engine.Backend.HeadlessBackend();
        backend.Open(1280, 720, title);
        loop.Renderer = new FrameRenderer(backend);
        _server = TestGame.StartUpdateServer(fixture);
        TestGame.BuildStartScene();
    }

    /// <summary>Log lines holding the text.</summary>
    public int Count(string text) => Roots.LogText.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Step(int frames = 1, double seconds = 0.02)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            EngineLoop.Current.Step();
        }
    }

    /// <summary>Steps until the log holds the text that many times; the downloads get some real time in the first seconds.</summary>
    public void StepUntil(string text, int times = 1, int frames = 1500, double seconds = 0.02)
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames && Count(text) < times; i++)
        {
            Step(1, seconds);
            if (wait.ElapsedMilliseconds < 20000) Thread.Sleep(1);
        }
        Assert.True(Count(text) >= times, "missing: " + text + "\n" + Roots.LogText);
    }

    /// <summary>Down for one frame, up the next.</summary>
    public void Key(KeyCode key)
    {
        Keys.Press(key);
        Step();
        Keys.Release(key);
        Step();
    }

    public void Dispose()
    {
        RenderSettings.Reset();
        _ = new EngineLoop();
        _server.Dispose();
        Roots.Dispose();
    }
}
