using System.Numerics;
using StbImageSharp;

namespace Desktop.Tests;

public class WeatherWindowTests
{
    // The rainy run lasts longer: the floor's water deepens frame by frame once the rain is on.
    private const int Frames = 720, RainFrames = 900;

    /// <summary>The town with key R pressed once it stands (clear to rain), the log and the last frame.</summary>
    private static (string Text, ImageResult Image) RainyTown()
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed, so nothing can press the login button (apt-get install xdotool xvfb)");
        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "rain.png"), root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(
            ["--frames", RainFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--root", root], log,
            [
                ProgramRunner.LoginClick(640, 410),
                new ProgramRunner.DriveStep("[lua] weather now clear", ["keydown", "r", "sleep", "0.2", "keyup", "r"]),
            ]);
        Assert.True(run.Run.ExitCode == 0, $"exit {run.Run.ExitCode}: {run.Run.Error}");
        Assert.Equal(2, run.Done);
        string text = File.ReadAllText(log);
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
        (_, string dryShot) = TownWindowTests.LoginToTown(Frames);
        ImageResult dry = ImageResult.FromMemory(File.ReadAllBytes(dryShot), ColorComponents.RedGreenBlue);

        // A thunder flicker or a lightning flash on the last frame lights the whole town up: one more
        // picture then, since neither is timed by the frame count.
        string failure = "";
        for (int attempt = 0; attempt < 2; attempt++)
        {
            (string text, ImageResult wet) = RainyTown();
            Assert.Contains("[lua] weather now rain", text);
            Assert.Contains("OpenRain", text);
            Assert.DoesNotContain("did not compile", text);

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
