using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the built client as a child process, as a user would.</summary>
internal static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The client's own build output, next to this test project's.</summary>
    public static string ClientDll
    {
        get
        {
            string testDir = AppContext.BaseDirectory;
            string sep = Path.DirectorySeparatorChar.ToString();
            string clientDir = testDir.Replace($"{sep}tests{sep}Desktop.Tests{sep}", $"{sep}src{sep}Desktop{sep}", StringComparison.Ordinal);
            string dll = Path.Combine(clientDir, "GameClient.dll");
            return File.Exists(dll) ? dll : Path.Combine(testDir, "GameClient.dll");
        }
    }

    /// <summary>
    /// An update server with nothing to download, started; runs that must reach the game scripts
    /// quickly pass it with "--update-server" instead of the program's own (which serves an update).
    /// </summary>
    public static DevServer.UpdateServer NoUpdateServer()
    {
        var server = new DevServer.UpdateServer(null);
        server.Start();
        return server;
    }

    public static string[] UpdateServerArgs(DevServer.UpdateServer server) => ["--update-server", server.BaseUrl + "/config"];

    // Window runs go one at a time: each software-rendered window is heavy on a loaded machine.
    private static readonly SemaphoreSlim s_screen = new(1, 1);

    /// <summary>Runs the client; <paramref name="display"/> (with <paramref name="noDisplay"/>) names a display of the test's choosing.</summary>
    public static Result Run(IEnumerable<string> args, bool virtualScreen = false, int timeoutMs = 240_000, string? clientDll = null, bool noDisplay = false, string? display = null)
    {
        if (!virtualScreen) return Start(args, false, timeoutMs, clientDll, noDisplay, display);
        s_screen.Wait();
        try
        {
            return Start(args, true, timeoutMs, clientDll);
        }
        finally
        {
            s_screen.Release();
        }
    }

    private static Result Start(IEnumerable<string> args, bool virtualScreen, int timeoutMs, string? clientDll, bool noDisplay = false, string? display = null)
    {
        Process? screen = null;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (noDisplay || virtualScreen)
            {
                psi.Environment.Remove("DISPLAY");
                psi.Environment.Remove("WAYLAND_DISPLAY");
                if (display is not null) psi.Environment["DISPLAY"] = display;
            }
            // A screen of our own rather than a wrapper script, so the exit code is the client's alone.
            if (virtualScreen) psi.Environment["DISPLAY"] = StartScreen(out screen);
            psi.ArgumentList.Add(clientDll ?? ClientDll);
            foreach (string a in args) psi.ArgumentList.Add(a);

            using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the client");
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeoutMs))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the client did not exit within {timeoutMs} ms");
            }
            process.WaitForExit();
            return new Result(process.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            StopScreen(screen);
        }
    }

    /// <summary>An Xvfb server on a display it picks itself; answers the display's name. With a folder, the server keeps its screen there as a file (see <see cref="ScreenShot"/>).</summary>
    private static string StartScreen(out Process screen, string? frameBufferDir = null)
    {
        string[] args = frameBufferDir is null
            ? ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"]
            : ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-fbdir", frameBufferDir];
        screen = Process.Start(new ProcessStartInfo("Xvfb", args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("could not start Xvfb");
        _ = screen.StandardError.ReadToEndAsync();
        Task<string?> number = screen.StandardOutput.ReadLineAsync();
        if (!number.Wait(20_000) || !int.TryParse(number.Result, out int display))
            throw new InvalidOperationException("Xvfb did not say its display");
        return ":" + display;
    }

    private static void StopScreen(Process? screen)
    {
        if (screen is null) return;
        if (!screen.HasExited) screen.Kill();
        screen.WaitForExit();
        screen.Dispose();
    }

    /// <summary>
    /// A copy of the client's build output in <paramref name="dir"/> whose packaged root the test
    /// may change (the packaged root sits beside the program). The native libraries are linked,
    /// not copied. Returns the copy's program.
    /// </summary>
    public static string CopyClient(string dir)
    {
        string source = Path.GetDirectoryName(ClientDll)!;
        foreach (string file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        foreach (string sub in Directory.GetDirectories(source))
        {
            string target = Path.Combine(dir, Path.GetFileName(sub));
            if (Path.GetFileName(sub) == "packaged") CopyTree(sub, target);
            else LinkOrCopy(sub, target);
        }
        return Path.Combine(dir, Path.GetFileName(ClientDll));
    }

    private static void LinkOrCopy(string from, string to)
    {
        try
        {
            Directory.CreateSymbolicLink(to, from);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CopyTree(from, to);
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string sub in Directory.GetDirectories(from)) CopyTree(sub, Path.Combine(to, Path.GetFileName(sub)));
    }

    public static bool HasPointerTool => OnPath("xdotool") && OnPath("Xvfb");

    private static bool OnPath(string tool) =>
        Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool))) == true;

    /// <summary>What a clicking run did: the run itself, and whether the click was given (false: the log never showed the line).</summary>
    public sealed record ClickResult(Result Run, bool Clicked);

    /// <summary>
    /// Runs the client in a virtual screen of its own, like <see cref="Run"/> with a virtual screen, and
    /// once <paramref name="log"/> holds <paramref name="ready"/> presses and releases the left button
    /// at window pixel (<paramref name="x"/>, <paramref name="y"/>), top-left origin, as a user would.
    /// </summary>
    public static ClickResult RunClicking(IEnumerable<string> args, string log, string ready, int x, int y, int timeoutMs = 240_000, string? until = null)
    {
        DriveResult run = RunDriving(args, log, [new DriveStep(ready, ClickArgs(x, y), until)], timeoutMs);
        return new ClickResult(run.Run, run.Done == 1);
    }

    /// <summary>
    /// One thing a user does: once the log holds <see cref="Ready"/> (<see cref="Times"/> times), the
    /// pointer tool is run with <see cref="Tool"/>; with <see cref="Until"/>, again every two seconds
    /// (five times at most) until the log holds that too (<see cref="UntilTimes"/> times), as a user clicks again when a loaded machine
    /// missed the first. With <see cref="Shot"/>, the screen as it stands then is read into that entry
    /// of <see cref="DriveResult.Shots"/>. With <see cref="Fresh"/>, both lines count only from where
    /// the log stood when the last step with an <see cref="Until"/> first ran its tool (its own, for
    /// its <see cref="Until"/>): a line the program also writes by itself earlier is not taken for the answer.
    /// With <see cref="Act"/>, that is run with the client's process id instead of the pointer tool.
    /// </summary>
    public sealed record DriveStep(string Ready, string[] Tool, string? Until = null, string? Shot = null, int Times = 1, int UntilTimes = 1, bool Fresh = false,
        Action<int>? Act = null);

    /// <summary>A step that only waits for its line, lets the picture settle for <paramref name="seconds"/> and reads the screen.</summary>
    public static DriveStep ShotStep(string ready, string shot, double seconds = 1.5, int times = 1, bool fresh = false) =>
        new(ready, ["sleep", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)], Shot: shot, Times: times, Fresh: fresh);

    /// <summary>The login button pressed once the login view shows, again until the game saw the click.</summary>
    public static DriveStep LoginClick(int x, int y) => new("[lua] login view on layer", ClickArgs(x, y), "[lua] login clicked");

    /// <summary>What a driven run did: the run itself, how many steps were given (the others never saw their line) and the screens the steps read.</summary>
    public sealed record DriveResult(Result Run, int Done)
    {
        public Dictionary<string, ScreenShot> Shots { get; } = [];

        /// <summary>How long the log was, in bytes, when each screen was read.</summary>
        public Dictionary<string, long> ShotLogLength { get; } = [];
    }

    /// <summary>The virtual screen's pixels at one moment, rows from the top, three bytes a pixel.</summary>
    public sealed record ScreenShot(int Width, int Height, byte[] Rgb)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }

        /// <summary>Reads the screen file Xvfb keeps in its frame buffer folder (a window dump: a big-endian header, then the pixels).</summary>
        public static ScreenShot Read(string file)
        {
            byte[] d;
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                d = new byte[stream.Length];
                stream.ReadExactly(d);
            }
            uint H(int i) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i * 4));
            int header = (int)H(0), width = (int)H(4), height = (int)H(5), bitsPerPixel = (int)H(11), bytesPerLine = (int)H(12), colours = (int)H(19);
            bool little = H(7) == 0;
            uint red = H(14), green = H(15), blue = H(16);
            if (bitsPerPixel != 32) throw new InvalidDataException($"the screen has {bitsPerPixel} bits a pixel");
            int start = header + colours * 12;
            var rgb = new byte[width * height * 3];
            static byte Channel(uint pixel, uint mask) => mask == 0 ? (byte)0 : (byte)((pixel & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    ReadOnlySpan<byte> p = d.AsSpan(start + y * bytesPerLine + x * 4, 4);
                    uint pixel = little ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(p) : System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(p);
                    int o = (y * width + x) * 3;
                    rgb[o] = Channel(pixel, red);
                    rgb[o + 1] = Channel(pixel, green);
                    rgb[o + 2] = Channel(pixel, blue);
                }
            }
            return new ScreenShot(width, height, rgb);
        }
    }

    /// <summary>With DESKTOP_TESTS_SHOTS set to a folder, a step's screen is kept there as a PNG named after the shot, to look at later.</summary>
    private static void KeepShot(ScreenShot screen, string shot)
    {
        string? keep = Environment.GetEnvironmentVariable("DESKTOP_TESTS_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        var pixels = new Engine.Math.Color32[screen.Width * screen.Height];
        for (int y = 0; y < screen.Height; y++)
        {
            for (int x = 0; x < screen.Width; x++)
            {
                (int r, int g, int b) = screen.At(x, y);
                // The texture's rows run from the bottom.
                pixels[(screen.Height - 1 - y) * screen.Width + x] = new Engine.Math.Color32((byte)r, (byte)g, (byte)b, 255);
            }
        }
        var texture = new Engine.Rendering.Texture2D(screen.Width, screen.Height, Engine.Rendering.TextureFormat.RGB24);
        texture.SetPixels32(pixels);
        File.WriteAllBytes(Path.Combine(keep, $"{DateTime.UtcNow:HHmmss}-{shot}.png"), texture.EncodeToPNG());
    }

    /// <summary>The pointer moved there, then the button held a moment: a press and release within one frame would be missed.</summary>
    public static string[] ClickArgs(int x, int y) =>
    [
        "mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1",
    ];

    /// <summary>The client's window resized as a user drags its border.</summary>
    public static string[] ResizeArgs(int width, int height) =>
    [
        "search", "--name", "GameClient", "windowsize", width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture),
    ];

    /// <summary>
    /// Runs the client in a virtual screen of its own and gives it the steps in order, each once its
    /// line is in <paramref name="log"/>. With <paramref name="endAfterSteps"/> the client is stopped
    /// once the last step is given or the time is up, for runs that read only the log and the screens
    /// the steps read. <paramref name="environment"/> adds variables to the client's environment.
    /// </summary>
    public static DriveResult RunDriving(IEnumerable<string> args, string log, IReadOnlyList<DriveStep> steps, int timeoutMs = 240_000, bool endAfterSteps = false,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        s_screen.Wait();
        Process? screen = null;
        string frameBuffer = TempDir();
        try
        {
            string name = StartScreen(out Process started, frameBuffer);
            screen = started;

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = name;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            foreach ((string key, string value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
            psi.ArgumentList.Add(ClientDll);
            foreach (string a in args) psi.ArgumentList.Add(a);
            using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the client");
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            int done = 0;
            var shots = new Dictionary<string, ScreenShot>();
            var lengths = new Dictionary<string, long>();
            long mark = 0;
            while (done < steps.Count && !process.HasExited && clock.ElapsedMilliseconds < timeoutMs)
            {
                DriveStep step = steps[done];
                if (LogCount(log, step.Ready, step.Fresh ? mark : 0) < step.Times)
                {
                    Thread.Sleep(50);
                    continue;
                }
                if (step.Until is not null) mark = LogLength(log);
                void Give()
                {
                    if (step.Act is not null) step.Act(process.Id);
                    else Tool(name, step.Tool);
                }
                Give();
                for (int again = 0; step.Until is not null && again < 5 && !process.HasExited; again++)
                {
                    if (WaitForLog(log, step.Until, step.UntilTimes, 2000, process, step.Fresh ? mark : 0)) break;
                    Give();
                }
                if (step.Shot is not null && !process.HasExited)
                {
                    lengths[step.Shot] = LogLength(log);
                    shots[step.Shot] = ScreenShot.Read(Path.Combine(frameBuffer, "Xvfb_screen0"));
                    KeepShot(shots[step.Shot], step.Shot);
                }
                done++;
            }
            // Such a run ends here too when its time is up: the test tells what it missed.
            if (endAfterSteps && !process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            if (!process.WaitForExit(System.Math.Max(1, timeoutMs - (int)clock.ElapsedMilliseconds)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the client did not exit within {timeoutMs} ms");
            }
            process.WaitForExit();
            var result = new DriveResult(new Result(process.ExitCode, stdout.Result, stderr.Result), done);
            foreach (KeyValuePair<string, ScreenShot> shot in shots) result.Shots[shot.Key] = shot.Value;
            foreach (KeyValuePair<string, long> length in lengths) result.ShotLogLength[length.Key] = length.Value;
            return result;
        }
        finally
        {
            StopScreen(screen);
            s_screen.Release();
            Directory.Delete(frameBuffer, true);
        }
    }

    private static bool WaitForLog(string log, string text, int times, int ms, Process process, long from = 0)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < ms && !process.HasExited)
        {
            if (LogCount(log, text, from) >= times) return true;
            Thread.Sleep(50);
        }
        return LogCount(log, text, from) >= times;
    }

    private static long LogLength(string log)
    {
        try
        {
            return new FileInfo(log).Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>How often the text is in the log now, from byte <paramref name="from"/> on (0 while the log is missing).</summary>
    internal static int LogCount(string log, string text, long from = 0)
    {
        try
        {
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            stream.Position = System.Math.Min(from, stream.Length);
            string all = new StreamReader(stream).ReadToEnd();
            int n = 0;
            for (int at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
            return n;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static void Tool(string display, string[] args) => Run("xdotool", display, args);

    private static void Run(string program, string display, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var tool = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        string error = tool.StandardError.ReadToEnd();
        tool.WaitForExit();
        if (tool.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({tool.ExitCode}): {error}");
    }

    public static bool HasVirtualScreen =>
        Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xvfb-run"))) == true;

    public static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gameclient-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
