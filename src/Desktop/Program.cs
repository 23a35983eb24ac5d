using Engine.Backend;
using Engine.Backend.Raylib;
using Engine.Rendering;
using Engine.Runtime;

namespace Desktop;

internal static class Program
{
    public const string WindowTitle = "GameClient";
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    private static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        DesktopOptions? options = DesktopOptions.Parse(args, out string? error);
        if (options is null || (!options.ShowHelp && !options.TryPrepareRoot(out error)))
        {
            Console.Error.WriteLine($"GameClient: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        // A restart asked in the run starts the new client once this one has let go of the root's
        // lock, the log and the servers' ports.
        bool restart = false;
        Platform.DesktopActivity.RestartProcess = () => restart = true;
        int code = Run(options);
        if (restart) Platform.DesktopActivity.StartAgain();
        return code;
    }

    internal static int Run(DesktopOptions options)
    {
        new Thread(EarlyWork) { IsBackground = true, Name = "EarlyWork" }.Start();
        string writable = options.Root is { Length: > 0 } root
            ? Path.GetFullPath(root)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), WindowTitle);
        try
        {
            SetFolders(writable);
            ProbeWritable(writable);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a writable root nothing can be logged: say it here.
            Console.Error.WriteLine($"GameClient: the writable root '{writable}' cannot be written: {ex.Message}");
            return 1;
        }
        using RootLock? rootLock = LockRoot(writable);
        if (rootLock is null) return 1;
        Engine.UI.FontLocator.FindAhead();
        using QuitSignals signals = QuitSignals.Listen();
        using StartupProfile.Session profile = StartupProfile.Begin(writable);
        Application.CommandLine = Environment.GetCommandLineArgs();
        using LoopbackServers servers = LoopbackServers.Begin(options);
        // The host reads the servers' addresses with the configuration tables, in its first frame.
        Client.Update.ClientInfo.AwaitProgramServers = servers.WaitStarted;

        using IRenderBackend backend = options.Headless ? new HeadlessBackend() : OpenWindowBackend();
        try
        {
            backend.Open(WindowWidth, WindowHeight, WindowTitle);
        }
        catch (BackendUnavailableException ex)
        {
            Console.Error.WriteLine($"GameClient: {ex.Message}");
            return 1;
        }

        if (!backend.IsHeadless) WindowServices.Install();
        Engine.Audio.AudioSystem.UseDevice(options.Headless ? null : WindowAudioDevice());
        using var audio = new AudioShutdown();
        var loop = new EngineLoop { InputSource = backend as Engine.Input.IInputSource };
        var renderer = new FrameRenderer(backend);
        loop.Renderer = renderer;
        var screen = new ScreenFollower();
        FollowWindowSize(screen, backend);
        StartupScene.Build();

        int frames = 0;
        while (!loop.HasQuit)
        {
            if (signals.TakeQuitRequest()) loop.RequestQuit();
            WindowEvents events = backend.PollEvents();
            if (events.FocusChanged is bool focused) loop.SetFocus(focused);
            if (events.MinimizedChanged is bool minimized) loop.SetPaused(minimized);
            if (events.CloseRequested) loop.RequestQuit();
            FollowWindowSize(screen, backend);

            frames++;
            bool last = options.Frames is int n && frames >= n;
            if (last && options.ScreenshotPath is not null) renderer.PendingScreenshot = options.ScreenshotPath;
            loop.Step();
            // A server that failed to start stops the program here, as it would have before the first frame.
            if (frames == 1) servers.Join();
            if (last)
            {
                if (renderer.LastScreenshotSaved == false)
                {
                    Console.Error.WriteLine($"GameClient: could not write the screenshot {options.ScreenshotPath}");
                    Application.Quit();
                    return 1;
                }
                Application.Quit();
            }
        }
        return signals.ExitCode ?? 0;
    }

    // On their own: a headless run does not load the window library's assemblies.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IRenderBackend OpenWindowBackend() => new RaylibBackend();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Engine.Audio.IAudioDevice WindowAudioDevice() => new Engine.Backend.Raylib.RaylibAudioDevice();

    /// <summary>
    /// The writable root's lock, taken before anything reads or writes the root; null, said on
    /// standard error, when another client holds it. Cache clearing leaves the lock and the log.
    /// </summary>
    private static RootLock? LockRoot(string writable)
    {
        RootLock? rootLock = RootLock.TryTake(writable, out string? error);
        if (rootLock is null)
        {
            Console.Error.WriteLine($"GameClient: {error}");
            return null;
        }
        Platform.DesktopActivity.KeepWhenClearing(rootLock.Path, Path.Combine(writable, Client.Diagnostics.VuskLog.ClientLogFile));
        return rootLock;
    }

    /// <summary>
    /// Work that needs neither the engine nor Lua, done on a worker while the main thread starts
    /// the servers and the backend (the host's first frame waits for the registry if it is not done
    /// by then); the main thread does not even load the assemblies for it.
    /// </summary>
    private static void EarlyWork()
    {
        Client.UI.UISchemas.BeginRegisterAll();
        // The host's first components are added early in the first frame: their types go first, on their own.
        _ = Task.Run(static () =>
        {
            Client.Host.HostComponentTypes.Warm();
            Engine.Core.ComponentTypes.Get(typeof(StartupContent));
        });
        // Beside the rest: the first platform calls, the UI tree, the loading screen and its bundles then find their code and types loaded.
        _ = Task.Run(static () =>
        {
            Platform.DesktopActivity.Warm();
            Client.UI.Framework.UIManager.WarmComponentTypes();
            Engine.Assets.AssetBundle.Warm();
            Client.Fx.FxManager.Warm();
        });
        Client.Diagnostics.VuskLog.Warm();
        Client.Assets.AssetBundleConfig.Warm();
        try
        {
            Client.Update.SqliteTool.Warm();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException
                                       or InvalidOperationException or IOException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Only a warm-up: the host's own open meets the same fault and reports it.
        }
        // Last: the first trim is half a minute away, and the timer's set-up would hold the warm-ups back.
        NativeHeap.StartTrims();
    }

    /// <summary>The window's size, as it is now, becomes the screen's: every resize, not only the first size.</summary>
    private static void FollowWindowSize(ScreenFollower screen, IRenderBackend backend) =>
        screen.Follow(backend.Width, backend.Height, backend.Dpi);

    /// <summary>Closes the sound device with the run.</summary>
    private sealed class AudioShutdown : IDisposable
    {
        public void Dispose() => Engine.Audio.AudioSystem.Reset();
    }

    /// <summary>The writable root given; packaged files beside the program.</summary>
    private static void SetFolders(string writable)
    {
        string baseDir = AppContext.BaseDirectory;
        Application.SetFolders(
            dataPath: baseDir,
            persistentDataPath: writable,
            streamingAssetsPath: Path.Combine(baseDir, "packaged"),
            temporaryCachePath: TemporaryFolder(writable));
    }

    /// <summary>
    /// The temporary cache of this writable root: clients on other roots have their own, so one
    /// clearing its cache leaves the others' alone.
    /// </summary>
    internal static string TemporaryFolder(string writable)
    {
        // A plain 64-bit digest (FNV-1a): a cryptographic one would load the system's crypto library first thing, for a folder name.
        ulong digest = 14695981039346656037UL;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(Path.TrimEndingDirectorySeparator(Path.GetFullPath(writable))))
        {
            digest = (digest ^ b) * 1099511628211UL;
        }
        return Path.Combine(Path.GetTempPath(), WindowTitle + "-" + digest.ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Creates and removes a file in the folder; throws when that is not possible.</summary>
    private static void ProbeWritable(string folder)
    {
        string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        // A bare handle, as the log writes its lines: the start needs no stream machinery for one byte.
        using Microsoft.Win32.SafeHandles.SafeFileHandle file = File.OpenHandle(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.DeleteOnClose);
        RandomAccess.Write(file, [0], 0);
    }
}
