/*
 * Starts the built client as a child process through ProgramRunner and judges each run by its exit
 * code, its standard error, the client.log under its root folder and the screenshot it saved. The
 * runs are held to three exit codes: 2 with the usage text for a bad option, 1 for a run that
 * fails, 0 for one that ends after its frames. Option parsing and the handling of the start-up
 * profile are also tested in this process, by calling DesktopOptions and StartupProfile directly.
 * Folders come from ProgramRunner.TempDir, which makes a new one per call, so tests do not meet
 * each other's files.
 */
using StbImageSharp;
using Tests.Shared;

namespace Desktop.Tests;

public class ProgramTests
{
    /// <summary>
    /// The cases are an unknown option, a missing value, a frame count of zero, one that is no
    /// number, a root without a path, and a path that is itself an option: "--headless" must not be
    /// taken as the screenshot's file name.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--root")]
    [InlineData("--screenshot", "--headless")]
    public void A_bad_option_is_a_clear_message_and_exit_code_2(params string[] args)
    {
        // Parsing is checked in this process first, so a parser that accepts the option is told
        // apart from a program that fails to turn the error into exit code 2.
        Assert.Null(DesktopOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error));

        ProgramRunner.Result run = ProgramRunner.Run(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: GameClient", run.Error);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("file/below")]
    public void A_root_that_is_a_file_or_cannot_be_created_is_a_bad_option(string root)
    {
        string dir = ProgramRunner.TempDir();
        // A plain file stands where the root should be. The case "file" names it directly;
        // "file/below" asks for a folder inside it, which the system refuses to create.
        File.WriteAllText(Path.Combine(dir, "file"), "");

        ProgramRunner.Result run = ProgramRunner.Run(["--headless", "--frames", "1", "--root", Path.Combine(dir, root)]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--root", run.Error);
        Assert.Contains("usage: GameClient", run.Error);
        // .NET starts each line of a stack trace with this text, so its absence shows that the
        // error was reported as a message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", run.Error);
    }

    [SkippableFact]
    public void A_root_that_cannot_be_written_is_said_on_standard_error_and_fails()
    {
        // Nobody, the superuser included, can create files directly in /proc.
        Skip.IfNot(Directory.Exists("/proc/self"), "no /proc on this system");
        // The option is well formed and the folder exists, so this counts as a failed run with
        // code 1 and not as a bad option with code 2.
        ProgramRunner.Result run = ProgramRunner.Run(["--headless", "--frames", "1", "--root", "/proc"]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("the writable root '/proc' cannot be written", run.Error);
    }

    [SkippableFact]
    public void A_window_run_without_a_display_says_so_and_fails_instead_of_crashing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "display variables are a Linux matter");
        // With noDisplay the runner removes DISPLAY and WAYLAND_DISPLAY from the client's
        // environment, so the test gives the same result on a desktop that has a screen.
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "1", "--no-dev-servers", "--root", Path.Combine(ProgramRunner.TempDir(), "root")], noDisplay: true);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display to open a window on (DISPLAY is not set); run with --headless", run.Error);
    }

    [SkippableFact]
    public void A_window_run_on_a_display_with_no_server_says_so_and_fails_instead_of_crashing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "display variables are a Linux matter");
        // A display number no X server listens on.
        int number = Enumerable.Range(4000, 1000).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        // The runner sets the given display only together with noDisplay (or a virtual screen);
        // without that flag the name would be ignored and the client would inherit the machine's
        // own display.
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "1", "--no-dev-servers", "--root", Path.Combine(ProgramRunner.TempDir(), "root")], noDisplay: true, display: $":{number}");
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains($"the display :{number} cannot be opened (no X server there?); run with --headless", run.Error);
    }

    /// <summary>
    /// Each entry is a screenshot path below the test's folder and whether to open a window.
    /// "folder" is an existing directory and "file/shot.png" has a plain file as its parent, so
    /// neither can be written as a file.
    /// </summary>
    public static TheoryData<string, bool> FailingScreenshots => new()
    {
        { "folder", false },
        { "file/shot.png", false },
        { "folder", true },
    };

    [SkippableTheory]
    [MemberData(nameof(FailingScreenshots))]
    public void A_screenshot_that_cannot_be_saved_fails_the_run_and_leaves_no_file(string shot, bool window)
    {
        // With CI set to "true" the window case is not skipped when the tool is missing, so a
        // badly set up build machine fails instead of passing unnoticed.
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(window && !ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");
        string dir = ProgramRunner.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        File.WriteAllText(Path.Combine(dir, "file"), "");
        // Listed after the test's own entries are made and before the run. The client's root goes
        // into another temporary folder, so a later difference can only come from the screenshot
        // attempt, such as a partly written file.
        string[] before = Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories);

        string[] args = ["--frames", "2", "--screenshot", Path.Combine(dir, shot), "--root", Path.Combine(ProgramRunner.TempDir(), "root")];
        ProgramRunner.Result run = ProgramRunner.Run(window ? args : ["--headless", .. args], virtualScreen: window);
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains("could not write the screenshot", run.Error);
        Assert.Equal(before, Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_warning_raised_before_the_log_is_set_up_reaches_client_log()
    {
        string root = Path.Combine(ProgramRunner.TempDir(), "root");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "playerprefs.json"), "{ not json");

        ProgramRunner.Result run = ProgramRunner.Run(["--headless", "--frames", "3", "--root", root]);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains(File.ReadAllLines(Path.Combine(root, "client.log")),
            l => l.Contains("Engine (Warn): PlayerPrefs: ", StringComparison.Ordinal) && l.Contains("starting with empty settings", StringComparison.Ordinal));
    }

    [Fact]
    public void Options_parse_together()
    {
        DesktopOptions? o = DesktopOptions.Parse(["--headless", "--frames", "12", "--screenshot", "a.png", "--root", "r"], out string? error);
        Assert.Null(error);
        // The whole object is compared, so a property the arguments do not name must still have
        // its default value.
        Assert.Equal(new DesktopOptions { Headless = true, Frames = 12, ScreenshotPath = "a.png", Root = "r" }, o);
    }

    /// <summary>
    /// The cases are no value, no port, port 0 and an empty host.
    /// </summary>
    [Theory]
    [InlineData("--game-server")]
    [InlineData("--game-server", "host")]
    [InlineData("--game-server", "host:0")]
    [InlineData("--game-server", ":80")]
    public void A_bad_game_server_is_a_bad_option(params string[] args) => Assert.Null(DesktopOptions.Parse(args, out _));

    [Fact]
    public void Game_server_options_parse()
    {
        Assert.Equal(("example.org", 4000, false), Pick(DesktopOptions.Parse(["--game-server", "example.org:4000"], out _)!));
        // The brackets separate the colons of an IPv6 address from the one before the port, and
        // they are not kept: "[::1]:4000" gives host "::1" and port 4000.
        Assert.Equal(("::1", 4000, true), Pick(DesktopOptions.Parse(["--game-server", "[::1]:4000", "--no-dev-servers"], out _)!));

        static (string?, int, bool) Pick(DesktopOptions o) => (o.GameServerHost, o.GameServerPort, o.NoDevServers);
    }

    [Fact]
    public void Headless_run_starts_the_host_and_the_game_scripts_and_quits_after_its_frames_with_code_0()
    {
        string root = Path.Combine(ProgramRunner.TempDir(), "root");
        // A damaged start-up profile from an earlier start is no obstacle; the start records a new one.
        Directory.CreateDirectory(root);
        string profile = Path.Combine(root, StartupProfile.FileName);
        // A fixed pattern, the same on every run: index 0 gives 0, index 1 gives 7919 >> 3 = 989,
        // cut to the byte 221. The largest product, 4095 * 7919, still fits an int.
        byte[] damaged = [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 >> 3))];
        File.WriteAllBytes(profile, damaged);
        // An update server with nothing to download; headless frames are short, so enough of them to hear its
        // reply on a loaded machine (4,000 ended before it there).
        using var server = new DevServer.UpdateServer(null);
        server.Start();
        ProgramRunner.Result run = ProgramRunner.Run(["--headless", "--frames", "100000", "--root", root, "--update-server", server.BaseUrl + "/config", "--no-dev-servers"]);
        Assert.True(run.ExitCode == 0, run.Error);

        string[] log = File.ReadAllLines(Path.Combine(root, "client.log"));
        StartKeyPath.AssertIn(log);
        Assert.Contains(log, l => l.Contains("[lua] start on desktop", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("[lua] Stop after ", StringComparison.Ordinal));
        Assert.DoesNotContain(log, StartKeyPath.IsTrouble);
        // The file was there before the run, so only changed content shows that a new profile was
        // recorded.
        Assert.NotEqual(damaged, File.ReadAllBytes(profile));
    }

    [Fact]
    public void A_run_that_quits_before_lua_starts_keeps_the_profile_it_recorded()
    {
        string root = Path.Combine(ProgramRunner.TempDir(), "root");
        // No update server answers, so the scripts never start; the run ends after its frames.
        ProgramRunner.Result run = ProgramRunner.Run(["--headless", "--frames", "60", "--root", root, "--no-dev-servers"]);
        Assert.True(run.ExitCode == 0, run.Error);
        // Guards the premise: had the scripts started, the checks below would say nothing about an
        // early quit.
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(root, "client.log")), l => l.Contains("[lua] start on desktop", StringComparison.Ordinal));
        Assert.True(new FileInfo(Path.Combine(root, StartupProfile.FileName)).Length > 0);
        Assert.False(File.Exists(Path.Combine(root, StartupProfile.RecordingName)));
    }

    [Fact]
    public void A_start_killed_while_its_profile_is_written_leaves_the_last_profile_whole()
    {
        string root = ProgramRunner.TempDir();
        string profile = Path.Combine(root, StartupProfile.FileName), recording = Path.Combine(root, StartupProfile.RecordingName);
        File.WriteAllBytes(profile, [1, 2, 3]);

        // Copies the last profile to the recording's name, so that what is written during a start
        // never touches the profile itself.
        StartupProfile.PrepareRecording(root);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(recording));
        // Killed mid-write: the runtime had emptied its file, and nothing was renamed.
        File.WriteAllBytes(recording, []);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(profile));

        // The next start reads the whole profile again and keeps what it recorded.
        StartupProfile.PrepareRecording(root);
        // The emptied recording from the killed start must be overwritten by the profile's bytes,
        // not reused.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(recording));
        File.WriteAllBytes(recording, [4, 5]);
        // Only this step replaces the profile, and the recording's name is gone afterwards.
        StartupProfile.KeepRecording(root);
        Assert.Equal([4, 5], File.ReadAllBytes(profile));
        Assert.False(File.Exists(recording));

        // A recording left without any profile is not read as one.
        File.Delete(profile);
        File.WriteAllBytes(recording, [9]);
        StartupProfile.PrepareRecording(root);
        Assert.False(File.Exists(recording));
    }

    [SkippableFact]
    public void The_window_opens_and_its_screenshot_shows_a_rendered_frame()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "frame.png");
        using DevServer.UpdateServer server = ProgramRunner.NoUpdateServer();
        // A window paces its frames: 400 are about seven seconds, enough for a first start's unpacking on a loaded machine.
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "400", "--screenshot", shot, "--root", Path.Combine(dir, "root"), .. ProgramRunner.UpdateServerArgs(server), "--no-dev-servers"],
            virtualScreen: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        StartKeyPath.AssertIn(File.ReadAllLines(Path.Combine(dir, "root", "client.log")));

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The size of the virtual screen that ProgramRunner starts, 1280x720.
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        var colours = new HashSet<int>();
        // Packs a pixel's three bytes into one int, so the set counts distinct colours: 255, 128,
        // 0 becomes 0xFF8000.
        for (int i = 0; i < image.Data.Length; i += 3) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        // A cleared window has one colour; shaded shapes and text give many.
        Assert.True(colours.Count > 50, $"the frame has only {colours.Count} colours");
    }

    [SkippableFact]
    public void The_statistics_overlay_switched_on_in_the_configuration_shows_in_the_screenshot()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");

        // A client whose packaged engine configuration has the overlay and its performance and memory lines on.
        string dir = ProgramRunner.TempDir();
        string app = Directory.CreateDirectory(Path.Combine(dir, "app")).FullName;
        // The folder must exist already, as CopyClient copies files straight into it. Only
        // "packaged" is sure to be a real copy; other subfolders may be links into the build
        // output, so a test must change nothing in them.
        string client = ProgramRunner.CopyClient(app);
        string config = Path.Combine(app, "packaged", "scriptspak", "engineconfig.lua");
        string text = File.ReadAllText(config);
        foreach (string key in new[] { "display_stats", "display_stats_performance", "display_stats_mem_only" })
        {
            string switchedOff = key + " = 0,";
            // Replace does nothing when the text is absent, so a renamed or already switched key
            // is caught here rather than as a missing overlay. The " = 0," right after the key
            // keeps "display_stats" from matching the longer keys.
            Assert.Contains(switchedOff, text);
            text = text.Replace(switchedOff, key + " = 1,", StringComparison.Ordinal);
        }
        File.WriteAllText(config, text);

        int on = OverlayPixels(Shot(dir, "on", client));
        // A null client means the unchanged build, whose picture gives the count of bright pixels
        // the scene has without the overlay.
        int off = OverlayPixels(Shot(dir, "off", null));
        // The labels "FPS:", "Mem:", "scenelet ", ... down to "meshCount: " are white text on the scene.
        Assert.True(on > 300 && off < on / 20, $"overlay region: {on} text pixels with the overlay on, {off} without");
    }

    private static ImageResult Shot(string dir, string name, string? client)
    {
        string shot = Path.Combine(dir, name + ".png");
        // Each run has its own root, so the second does not start from files the first one wrote.
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "20", "--screenshot", shot, "--root", Path.Combine(dir, "root_" + name)],
            virtualScreen: true, clientDll: client);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
    }

    /// <summary>Near-white pixels where the overlay's labels are drawn: x 0 to 200, y 270 to 420 from the top.</summary>
    private static int OverlayPixels(ImageResult image)
    {
        int count = 0;
        for (int y = 270; y < 420; y++)
        {
            for (int x = 0; x < 200; x++)
            {
                // Rows run from the top with three bytes a pixel: at width 1280, pixel (10, 270)
                // starts at (270 * 1280 + 10) * 3 = 1036830. The image must be at least 200 wide
                // and 420 high.
                int i = (y * image.Width + x) * 3;
                // All three channels must be bright, so a strongly coloured pixel such as pure
                // yellow, with blue at 0, is not counted as text.
                if (image.Data[i] > 180 && image.Data[i + 1] > 180 && image.Data[i + 2] > 180) count++;
            }
        }
        return count;
    }
}
