using System.Numerics;
using Client.Render;
using Engine.Backend;
using Engine.Backend.Raylib;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using StbImageSharp;

namespace Desktop.Tests;

public class WeatherWindowTests
{
    // The rainy run lasts longer: the floor's water deepens frame by frame once the rain is on.
    private const int Frames = 720, RainFrames = 900;

    /// <summary>
    /// The town at the Low tier (no fog), with key R pressed once it stands (clear to rain) when
    /// <paramref name="rain"/>; the log and the last frame. The client runs as a two-processor device,
    /// whose first tier is Low, which the frame-rate smoothing never moves: a tier chosen by key
    /// would be lost when pressed before the scripts chose their first, and the smoothing raises
    /// a High device's Low to Medium at a middling frame rate, so the two pictures could differ by fog.
    /// </summary>
    private static (string Text, ImageResult Image) RainyTown(bool rain = true, int? frames = null)
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed, so nothing can press the login button (apt-get install xdotool xvfb)");
        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "rain.png"), root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(
            ["--frames", (frames ?? (rain ? RainFrames : Frames)).ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--root", root], log,
            [
                ProgramRunner.LoginClick(640, 410),
                new ProgramRunner.DriveStep("[lua] quality tier Low", rain ? ["keydown", "r", "sleep", "0.2", "keyup", "r"] : ["sleep", "0"]),
            ],
            environment: new Dictionary<string, string> { ["DOTNET_PROCESSOR_COUNT"] = "2" });
        Assert.True(run.Run.ExitCode == 0, $"exit {run.Run.ExitCode}: {run.Run.Error}");
        Assert.Equal(2, run.Done);
        string text = File.ReadAllText(log);
        Assert.DoesNotContain("[lua] post tier 1:", text);
        return (text, ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue));
    }

    private static int Sum(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return image.Data[i] + image.Data[i + 1] + image.Data[i + 2];
    }

    // The middle brightness over a box: a figure walking through it must not decide.
    private static int Median(ImageResult image, (int X, int Y) c, int halfWidth, int halfHeight)
    {
        var sums = new List<int>();
        for (int dy = -halfHeight; dy <= halfHeight; dy++)
        {
            for (int dx = -halfWidth; dx <= halfWidth; dx++) sums.Add(Sum(image, c.X + dx, c.Y + dy));
        }
        sums.Sort();
        return sums[sums.Count / 2];
    }

    [SkippableFact]
    public void Rain_falls_over_the_town_and_its_paving_is_darker_wet_than_dry()
    {
        // The weather's own clock brings rain after 45 s of the game's time, which a slow machine's
        // frames can outlast: then the dry picture is taken again from a shorter run.
        (string dryText, ImageResult dry) = RainyTown(rain: false);
        if (dryText.Contains("[lua] weather now rain", StringComparison.Ordinal)) (dryText, dry) = RainyTown(rain: false, frames: Frames / 2);
        Assert.DoesNotContain("[lua] weather now rain", dryText);

        // A thunder flicker or a lightning flash on the last frame lights the whole town up: one more
        // picture then, since neither is timed by the frame count.
        string failure = "";
        int? rainFrames = null;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            (string text, ImageResult wet) = RainyTown(frames: rainFrames);
            Assert.Contains("[lua] weather now rain", text);
            Assert.Contains("OpenRain", text);
            Assert.DoesNotContain("did not compile", text);
            // The same clock ends the rain after 60 s; a picture after that shows none.
            if (text.Contains("[lua] weather now rain easing off", StringComparison.Ordinal))
            {
                failure += $"attempt {attempt + 1}: the rain eased off before the last frame\n";
                rainFrames = Frames;
                continue;
            }

            // Streaks brighten scattered pixels all over the picture; below the top lines of text.
            int brighter = 0;
            for (int y = 80; y < wet.Height / 2; y += 2)
            {
                for (int x = 0; x < wet.Width; x += 2)
                {
                    if (Sum(wet, x, y) > Sum(dry, x, y) + 30) brighter++;
                }
            }
            Assert.True(brighter > 300, $"{brighter} pixels brighter in the rain");

            // The player runs its lap over the paving with its head light, so some points may be lit
            // up; the others show the water darkening the stone.
            var seen = Points.Select(t => (Wet: Median(wet, TownWindowTests.Screen(t), 5, 3), Dry: Median(dry, TownWindowTests.Screen(t), 5, 3))).ToList();
            if (seen.Count(p => p.Wet < p.Dry - 12) >= Points.Length / 2) return;
            failure += $"attempt {attempt + 1}, wet and dry paving: " + string.Join(", ", seen) + "\n";
        }
        Assert.Fail(failure);
    }

    // On the two paving tiles the camera sees past the house (x 8 to 11), away from their edges.
    private static readonly Vector3[] Points =
    [
        new(8.3f, 0f, -3.5f), new(8.6f, 0f, -2.5f), new(9.2f, 0f, -3.5f), new(9.5f, 0f, -2.5f),
        new(10.1f, 0f, -3.5f), new(10.4f, 0f, -2.5f), new(9.0f, 0f, -3.0f), new(10.0f, 0f, -3.0f),
    ];
}

/// <summary>The lightning flash on the GPU: its image step brightens the camera's picture while it runs, and the picture is as before once it ends.</summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class FlashWindowTests
{
    private const int W = 160, H = 120;

    [SkippableFact]
    public void The_flash_brightens_the_picture_of_its_camera_and_leaves_it_as_it_was_after()
    {
        InProcessWindow.SkipWithoutScreen();
        using var window = new InProcessWindow(W, H, "flash");
        try
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (!File.Exists(Path.Combine(root.FullName, "GameClient.slnx"))) root = root.Parent ?? throw new DirectoryNotFoundException("GameClient.slnx");
            string file = Path.Combine(root.FullName, "game", "shaders", "flash_screen_effect.shader");
            ShaderManager.DestroyInstance();
            ShaderManager.GetInstance().AddShader(ShaderFormat.Load(File.ReadAllText(file), file));

            var target = new RenderTexture(W, H, 24) { Name = "picture" };
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.3f, 0.3f, 0.3f, 1f);
            cam.TargetTexture = target;
            var pixels = new Color32[W * H];
            int Middle()
            {
                Assert.True(window.Renderer.ReadPixels(target, new RectInt(0, 0, W, H), pixels));
                return pixels[H / 2 * W + W / 2].r;
            }
            window.Loop.Step(0.02f);
            int before = Middle();
            Assert.InRange(before, 70, 84);

            SeedRandom.InitState(7);
            var flash = cam.SceneObject.AddComponent<RainLightScreenEffect>();
            flash.LightScreen(1f, 2f, 4);
            int brightest = 0, frames = 0;
            while (flash.Enabled && frames++ < 100)
            {
                window.Loop.Step(0.02f);
                brightest = Math.Max(brightest, Middle());
            }
            // At its peak the picture is three times as bright and a fifth of white more: white.
            Assert.True(brightest > 240, $"brightest {brightest} over {before}");
            window.Loop.Step(0.02f);
            Assert.InRange(Middle(), before - 2, before + 2);
            Assert.DoesNotContain(window.Logs, l => l.Contains("did not compile", StringComparison.Ordinal));
        }
        finally
        {
            ShaderManager.DestroyInstance();
        }
    }
}
