using System.Net;
using System.Runtime.ExceptionServices;

namespace Desktop;

/// <summary>
/// Starts the loopback servers (<see cref="DevServers"/>, then <see cref="GameServers"/>) on a
/// worker thread while the main thread opens the backend: their sockets and the runtime's network
/// code load meanwhile. The host waits (<see cref="WaitStarted"/>) when it reads the
/// update server's address with its configuration tables in the first frame (the game servers,
/// which only the scripts ask for, follow on the worker); <see cref="Join"/> waits for them all and
/// throws a failure to start them after that frame. With the program's own update server, the worker then
/// sends one throwaway configuration request to a throwaway server on the same fixture, so the
/// client's first real request finds the HTTP code of both ends loaded instead of loading it
/// while the start waits.
/// </summary>
internal sealed class LoopbackServers : IDisposable
{
    private static readonly TimeSpan WarmTimeout = TimeSpan.FromSeconds(10);

    private readonly DesktopOptions _options;
    private readonly Thread _worker;
    private readonly ManualResetEventSlim _updateStarted = new();
    private readonly ManualResetEventSlim _started = new();
    private IDisposable? _dev;
    private GameServers? _game;
    private ExceptionDispatchInfo? _failure;

    private LoopbackServers(DesktopOptions options)
    {
        _options = options;
        _worker = new Thread(Run) { IsBackground = true, Name = "LoopbackServers" };
    }

    public static LoopbackServers Begin(DesktopOptions options)
    {
        var servers = new LoopbackServers(options);
        servers._worker.Start();
        return servers;
    }

    /// <summary>Waits until the update server is up (its address set), or it or the servers failed to start.</summary>
    public void WaitStarted() => _updateStarted.Wait();

    /// <summary>As <see cref="WaitStarted"/>; a failure to start them is thrown here, as it would have been inline.</summary>
    public void Join()
    {
        _started.Wait();
        _failure?.Throw();
    }

    private void Run()
    {
        try
        {
            _dev = DevServers.Start(_options);
            _updateStarted.Set();
            DevServers.Announce(_dev);
            _game = GameServers.Start(_options);
        }
        catch (Exception ex)
        {
            _failure = ExceptionDispatchInfo.Capture(ex);
        }
        finally
        {
            _updateStarted.Set();
            _started.Set();
        }
        if (_failure is null && _dev is not null && DevServers.Fixture() is { } fixture) Warm(fixture);
    }

    /// <summary>One request as the client's HTTP engine makes it (async send, headers first, body read by stream).</summary>
    private static void Warm(string fixture)
    {
        try
        {
            using var server = new DevServer.UpdateServer(fixture);
            server.Start();
            var handler = new SocketsHttpHandler { UseProxy = false, UseCookies = false, AutomaticDecompression = DecompressionMethods.None };
            using var client = new HttpClient(handler) { Timeout = WarmTimeout };
            using var message = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/config");
            using HttpResponseMessage reply = client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            using Stream body = reply.Content.ReadAsStreamAsync().GetAwaiter().GetResult();
            byte[] buffer = new byte[4096];
            while (body.ReadAsync(buffer).AsTask().GetAwaiter().GetResult() > 0)
            {
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or System.Net.Sockets.SocketException or OperationCanceledException or InvalidDataException)
        {
            // Only a warm-up: the real request goes its own way.
        }
    }

    public void Dispose()
    {
        _started.Wait();
        _game?.Dispose();
        _dev?.Dispose();
    }
}
