using StbImageSharp;

namespace Desktop.Tests;

public class ProgramTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--root")]
    [InlineData("--screenshot", "--headless")]
    public void A_bad_option_is_a_clear_message_and_exit_code_2(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error));

        ProgramRunner.Result run = ProgramRunner.Run(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: GameClient", run.Error);
    }

    [Fact]
    public void Options_parse_together()
    {
        DesktopOptions? o = DesktopOptions.Parse(["--headless", "--frames", "12", "--screenshot", "a.png", "--root", "r"], out string? error);
        Assert.Null(error);
        Assert.Equal(new DesktopOptions { Headless = true, Frames = 12, ScreenshotPath = "a.png", Root = "r" }, o);
    }

    [Fact]
    public void Headless_run_starts_the_host_and_the_game_scripts_and_quits_after_its_frames_with_code_0()
    {
        string root = Path.Combine(ProgramRunner.TempDir(), "root");
        ProgramRunner.Result run = ProgramRunner.Run(["--headless", "--frames", "30", "--root", root]);
        Assert.True(run.ExitCode == 0, run.Error);

        string[] log = File.ReadAllLines(Path.Combine(root, "client.log"));
        string[] keyPath = log
            .Where(l => l.Contains("[keypath] ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("[keypath] ", StringComparison.Ordinal) + 10)..])
            .ToArray();
        string[] expected =
        [
            "wubClientProxy host engine version 47132", "wubClientProxy_FirstInit_end", "wubClientProxy_Init_begin",
            "wubClientProxy_Init_end", "wubClientProxy_Reload_begin at Time: ",
            "ZipLoader unzip_begin ", "ZipLoader unzip_begin ", "ZipLoader unzip_begin ",
            "ZipLoader unzip_begin ", "ZipLoader unzip_begin ", "ZipLoader unzip_begin ",
            "UIResManager Preload Begin, Time: ", "UIResManager Preload End, Time: ",
            "wubClientProxy_Reload LoadMainLua Begin: ", "wubClientProxy_Reload LoadMainLua End: ",
            "wubClientProxy_Reload StartLuaAfterShaderComplete Begin: ", "wubClientProxy startLua",
            "wubClientProxy_Reload StartLuaAfterShaderComplete End: ", "wubClientProxy_Reload_end at Time: ",
            "wubClientProxy_OnQuitGame_begin", "wubClientProxy_OnQuitGame_end",
        ];
        Assert.True(expected.Length == keyPath.Length && expected.Zip(keyPath).All(p => p.Second.StartsWith(p.First, StringComparison.Ordinal)),
            string.Join("\n", keyPath));
        Assert.Contains(log, l => l.Contains("[lua] start on desktop", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("[lua] Stop after ", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Engine (Error)", StringComparison.Ordinal) || l.Contains("Engine (Warn)", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_window_opens_and_its_screenshot_shows_a_rendered_frame()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !ProgramRunner.HasVirtualScreen, "xvfb-run is not installed");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "frame.png");
        ProgramRunner.Result run = ProgramRunner.Run(["--frames", "20", "--screenshot", shot, "--root", Path.Combine(dir, "root")], virtualScreen: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written");

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        // A cleared window has one colour; shaded shapes and text give many.
        Assert.True(colours.Count > 50, $"the frame has only {colours.Count} colours");
    }
}
