using Client.Diagnostics;
using Client.Net;
using Client.Platform;
using Client.Scripting;
using Client.Update;
using Engine.Runtime;

namespace Client.Host;

// How a run ends, each way in its order: the quit, cache clearing and the restart.
public sealed partial class ClientHost
{
    private const string LuaStopFailedFormat = "Lua Stop failed: {0}";

    // Set once the quit has run: the restart's own quit hook then only starts the new process.
    private bool _quitRan;

    // The restart's process start, run once this run has ended.
    private Action? _startAgain;

    /// <summary>
    /// The quit, in order: Lua "Stop"; every service stopped, last built first (workers ended,
    /// Lua callbacks dropped, the database closed); the platform told; the services released when
    /// <paramref name="release"/> (the program's own host); the log closed. A restart asked in this
    /// run starts after all of it.
    /// </summary>
    internal static void Quit(ClientHost? host, bool release)
    {
        VuskLog.Log("[keypath] wubClientProxy_OnQuitGame_begin");
        try
        {
            LuaScriptMgr.Instance.CallLuaFunction(wubClientProxy.LuaStop);
        }
        catch (Lua.LuaException ex)
        {
            // A failing script must not keep the services below from stopping.
            VuskLog.LogError(LuaStopFailedFormat, ex.Message);
        }
        host?.Stop();
        PlatformSDK.Instance.QuitGame();
        if (release) host?.Dispose();
        VuskLog.Log("[keypath] wubClientProxy_OnQuitGame_end");
        VuskLog.QuitGame();
        if (host is null) return;
        host._quitRan = true;
        host.StartAgainIfAsked();
    }

    /// <summary>
    /// Cache clearing, in order: the log line; the services that write under the writable root or
    /// the temporary folder stopped, last built first (downloads, the download list, the database,
    /// HTTP, unzipping), so nothing writes into a folder being deleted; the writable root cleared;
    /// then the temporary folder, whatever the first answered. The rest of the run goes on, so a
    /// restart can follow.
    /// </summary>
    internal static void ClearCache(Func<string, int> clearFolder)
    {
        VuskLog.Log("ClearCache");
        Current?.StopWriters();
        clearFolder(Application.PersistentDataPath);
        clearFolder(Application.TemporaryCachePath);
    }

    /// <summary>
    /// The restart, in order: the run ends as at quit, at the end of the frame that asked (the Lua
    /// state must not close under the script that asked), then <paramref name="startAgain"/> starts
    /// the new process, so two clients never share the root, the database or the log.
    /// </summary>
    internal static void Restart(Action startAgain)
    {
        ClientHost? host = Current;
        if (host is null)
        {
            Application.Quit();
            startAgain();
            return;
        }
        if (host._quitRan || EngineLoop.Current.HasQuit)
        {
            if (!host._quitRan) Quit(host, release: false);
            startAgain();
            return;
        }
        host._startAgain = startAgain;
        // The host component's quit ends the run first; without one this hook ends it.
        Application.Quitting -= host.OnQuitting;
        Application.Quitting += host.OnQuitting;
        Application.Quit();
    }

    private void OnQuitting()
    {
        Application.Quitting -= OnQuitting;
        if (!_quitRan) Quit(this, release: false);
        StartAgainIfAsked();
    }

    private void StartAgainIfAsked()
    {
        Action? start = _startAgain;
        _startAgain = null;
        start?.Invoke();
    }

    private void StopWriters()
    {
        Entry[] built;
        lock (s_lock)
        {
            built = [.. _built];
        }
        for (int i = built.Length - 1; i >= 0; i--)
        {
            switch (built[i].Service)
            {
                case ZipLoader zip:
                    // Its worker has no stop of its own: the job in progress is cancelled.
                    zip.StopZipFile(cancel: true);
                    break;
                case ResService or DownloadManager or HttpAccessor:
                    Stop(built[i]);
                    break;
            }
        }
    }
}
