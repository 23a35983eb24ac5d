using Client.Diagnostics;
using Client.Host;

namespace Client.Net;

/// <summary>HTTP requests on worker threads. Stand-in: no worker starts and no request is queued yet.</summary>
public sealed class HttpAccessor : Singleton<HttpAccessor>
{
    /// <summary>Starts the worker threads.</summary>
    public void Start()
    {
    }

    /// <summary>Main-thread step: dispatches at most one finished response.</summary>
    public void OnUpdate()
    {
    }

    /// <summary>Stops the worker threads at quit.</summary>
    public void OnDestroy()
    {
        VuskLog.Log("HttpAccessor OnDestroy");
    }
}
