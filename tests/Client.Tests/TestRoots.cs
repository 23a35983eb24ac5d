using Client.Assets;
using Client.Diagnostics;
using Client.Host;
using Client.Platform;
using Client.Render;
using Client.Scripting;
using Client.Update;
using Engine.Runtime;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Client.Tests;

/// <summary>
/// A fresh temporary writable and packaged root and a fresh host (whose teardown ends the log's run),
/// with the statics of the paths and the script packs reset; optionally the log opened with stream
/// writing on and the agents off, so tests read client.log.
/// </summary>
internal sealed class TestRoots : IDisposable
{
    public string Root { get; }
    public string Writable { get; }
    public string Packaged { get; }

    /// <summary>This run's host; a new run or the end of the test disposes it.</summary>
    public ClientHost Host { get; private set; }

    public TestRoots(bool openLog = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "client-tests-" + Guid.NewGuid().ToString("N"));
        Writable = Path.Combine(Root, "persistent");
        Packaged = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(Packaged);
        Application.SetFolders(Path.Combine(Root, "data"), Writable, Packaged, Path.Combine(Root, "cache"));
        Host = ClientHost.ForTests();
        ResetStatics();
        Util.InitPaths();
        if (openLog)
        {
            VuskLog.OpenLog(5);
            VuskLog.m_log_by_stream_write = true;
            VuskLog.m_log_by_agent = false;
        }
    }

    public string ClientLogPath => Path.Combine(Writable, VuskLog.ClientLogFile);

    /// <summary>client.log as written so far (empty when it does not exist).</summary>
    public string LogText => ReadShared(ClientLogPath);

    public static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public string WritePackaged(string relative, byte[] bytes)
    {
        string full = Path.Combine(Packaged, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string WriteWritable(string relative, byte[] bytes)
    {
        string full = Path.Combine(Writable, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>Puts the statics back as for a new process, keeping the folders (a second run of the client).</summary>
    public void NewRun()
    {
        Host = ClientHost.ForTests();
        ResetStatics();
        Util.InitPaths();
    }

    public void Dispose()
    {
        // The services' teardown first, so the statics reset below start clean of what it logged.
        Host.Dispose();
        ResetStatics();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetStatics()
    {
        Engine.Audio.AudioSystem.Reset();
        ClientSettings.Reload();
        ClientSettings.ClearOverrides();
        foreach (Engine.Assets.AssetBundle bundle in Engine.Assets.AssetBundle.GetAllLoadedAssetBundles()) bundle.Unload(true);
        Util.ClearUrlCache();
        // Messages an earlier test raised while nobody listened must not reach this test's handlers.
        Application.ClearLogHandlers();
    }
}
