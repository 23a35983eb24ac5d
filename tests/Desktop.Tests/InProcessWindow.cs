using Engine.Backend.Raylib;
using Engine.Rendering;
using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>
/// A window opened in this process on a virtual screen of its own, drawn by a frame renderer on a
/// manual loop, with the log lines reported while it is open. Tests using it belong to the
/// collection <see cref="VirtualScreen.InProcessWindow"/>.
/// </summary>
internal sealed class InProcessWindow : IDisposable
{
    public readonly List<string> Logs = [];
    public readonly RaylibBackend Backend;
    public readonly FrameRenderer Renderer;
    public readonly EngineLoop Loop;
    private readonly VirtualScreen _screen = new();
    private readonly string? _display = Environment.GetEnvironmentVariable("DISPLAY");

    public InProcessWindow(int width, int height, string title)
    {
        VirtualScreen.SetDisplay(_screen.Display);
        Application.LogMessageReceived += OnLog;
        Backend = new RaylibBackend { TargetFrameRate = 0 };
        Backend.Open(width, height, title);
        Renderer = new FrameRenderer(Backend);
        Loop = new EngineLoop(new ManualClock()) { Renderer = Renderer };
        Screen.SetMetrics(Backend.Width, Backend.Height, Backend.Dpi);
    }

    /// <summary>An orthographic camera at <paramref name="position"/> looking along +z, <paramref name="size"/> half-high, clearing to black.</summary>
    public static Camera BlackOrthoCamera(System.Numerics.Vector3 position, float size)
    {
        var camObject = new Engine.Core.SceneObject("cam");
        camObject.Transform.Position = position;
        Camera cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.ClearFlags = Engine.Backend.CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Engine.Math.Color(0f, 0f, 0f, 1f);
        return cam;
    }

    /// <summary>Skips the test where no virtual screen can be started (outside CI, without Xvfb).</summary>
    public static void SkipWithoutScreen() =>
        Skip.If(Environment.GetEnvironmentVariable("CI") != "true" && !VirtualScreen.HasXvfb, "Xvfb is not installed");

    private void OnLog(string text, string trace, LogType type) => Logs.Add(text);

    public void Dispose()
    {
        Backend.Dispose();
        Application.LogMessageReceived -= OnLog;
        VirtualScreen.SetDisplay(_display);
        _screen.Dispose();
    }
}
