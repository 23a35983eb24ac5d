using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Client.Diagnostics;
using Client.Update;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>
/// Fresh roots and log (see <see cref="TestRoots"/>), a new engine loop on a manual clock and a
/// 960 x 1708 screen (twice the error window's reference size); the roots' host takes the
/// diagnostics with it, and the settings of other classes the tests change are put back.
/// </summary>
internal sealed class DiagnosticsScene : IDisposable
{
    public readonly TestRoots Roots;
    public readonly ManualClock Clock = new();
    public readonly EngineLoop Loop;

    public DiagnosticsScene()
    {
        Roots = new TestRoots();
        // Census figures count every live object: let what earlier tests dropped be collected first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Loop = new EngineLoop(Clock);
        Screen.SetMetrics(960, 1708, 0f);
        ResetDiagnostics();
    }

    /// <summary>Moves the clock and runs one frame.</summary>
    public void Step(double seconds)
    {
        Clock.Advance(seconds);
        Loop.Step();
    }

    /// <summary>Runs frames (with a short real pause between them) until the condition holds; false after 10 s.</summary>
    public bool StepUntil(Func<bool> condition)
    {
        DateTime end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(5);
            Step(0.001);
        }
        return true;
    }

    public void Dispose()
    {
        ResetDiagnostics();
        Roots.Dispose();
    }

    private static void ResetDiagnostics()
    {
        ClientInfo.error_url = null;
        ClientInfo.PlatName = null;
        DiagnosticsGui.ResetToEngine();
        Engine.Rendering.RenderSettings.Fog = false;
        Engine.Rendering.QualitySettings.VSyncCount = 0;
    }
}

/// <summary>One request a <see cref="LoopbackHttpServer"/> received.</summary>
internal sealed record ReceivedRequest(string Method, string Path, string? ContentType, byte[] Body);

/// <summary>An HTTP listener on 127.0.0.1 and a free port that answers every request with 200 and keeps it.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    private readonly Task _loop;

    public LoopbackHttpServer()
    {
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<ReceivedRequest> Requests => [.. _requests];

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            _requests.Enqueue(new ReceivedRequest(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType, body.ToArray()));
            context.Response.StatusCode = 200;
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
