using System.Numerics;

namespace Desktop.Tests;

/// <summary>
/// The town's figures at Medium, at full size and in a smaller window (a run each): the guest
/// dissolves away visibly (part of it gone halfway, not whole until it vanishes), the rider on its mount
/// throws its planar shadow on the grass on the light's far side, and the player its projected
/// shadow forward past its feet, its coat keeping its blue under its head light.
/// </summary>
public class TownFiguresWindowTests
{
    private const int Width = 1280, Height = 720;
    private static readonly Vector3 Guest = new(1.5f, 0, -9.5f), Mount = new(9.5f, 0, -17.5f);

    private static string[] Key(string key) => ["keydown", key, "sleep", "0.2", "keyup", key];

    // The guest read as its dissolve starts (whole), halfway and once it is gone; then the player
    // back at the start of its lap, standing there for 2 s, and once it has run off on its next.
    // One round in each run, within the first clear weather (45 s), so no rain or flash of it
    // comes between the pictures.
    private static readonly ProgramRunner.DriveStep[] Round =
    [
        new("[lua] effects guest came", ["sleep", "0.1"], "[lua] effects guest dissolves", Shot: "whole", Fresh: true),
        ProgramRunner.ShotStep("[lua] effects guest half dissolved", "half", 0, fresh: true),
        ProgramRunner.ShotStep("[lua] effects guest dissolved and destroyed", "gone", 0.5, fresh: true),
        new("[lua] effects guest dissolved and destroyed", ["sleep", "0.1"], "[lua] models player idles after lap", Fresh: true),
        ProgramRunner.ShotStep("[lua] models player idles after lap", "idle", 0.6, fresh: true),
        ProgramRunner.ShotStep("[lua] models player lap", "away", 1.5, fresh: true),
    ];

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_guest_dissolves_away_visibly_and_the_rider_and_the_player_throw_their_shadows(bool smaller)
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed (apt-get install xdotool xvfb)");
        string dir = ProgramRunner.TempDir();
        string root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        float scale = smaller ? 0.75f : 1f;
        List<ProgramRunner.DriveStep> steps = [ProgramRunner.LoginClick(Width / 2, Height / 2 + 50)];
        if (smaller) steps.Add(new("[lua] post tier ", ProgramRunner.ResizeArgs(Width * 3 / 4, Height * 3 / 4)));
        steps.Add(new("[lua] post tier ", Key("2"), "[lua] post tier 1:", Fresh: true));
        steps.AddRange(Round);
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(["--frames", "1000000", "--root", root], log, steps, timeoutMs: 300_000, endAfterSteps: true);
        string text = File.ReadAllText(log);
        Assert.True(run.Done == steps.Count, $"only {run.Done} of {steps.Count} steps given:\n" + text);
        string during = text[(int)Math.Min(text.Length, run.ShotLogLength["whole"])..(int)Math.Min(text.Length, run.ShotLogLength["away"])];
        Assert.DoesNotContain("[lua] weather now", during);

        string where = smaller ? " resized" : "";
        int S(int v) => (int)MathF.Round(v * scale);
        ProgramRunner.ScreenShot whole = run.Shots["whole"], half = run.Shots["half"], gone = run.Shots["gone"];
        // The guest's body: pixels that differ from the picture without it.
        (int Left, int Top, int Right, int Bottom) body = Box(Guest, -14, -42, 14, 2, scale);
        int wholeBody = Differ(whole, gone, body), halfBody = Differ(half, gone, body);
        Assert.True(wholeBody > 150 * scale * scale, $"the guest{where} covers {wholeBody} pixels as its dissolve starts");
        Assert.True(halfBody > wholeBody / 10 && halfBody < wholeBody * 3 / 4,
            $"halfway through its dissolve the guest{where} covers {halfBody} pixels, against {wholeBody} whole");

        // The rider's planar shadow: grass darkened well below the darker of its two tones (read
        // in the same strip on the mount's right) in a strip on its left (with the planar shadow
        // off, none; with it, about half the strip).
        (int Left, int Top, int Right, int Bottom) left = Box(Mount, -23, -36, -12, 4, scale), right = Box(Mount, 12, -36, 23, 4, scale);
        int area = (left.Right - left.Left) * (left.Bottom - left.Top), shaded = Shaded(whole, left, Grass(whole, right) - 40);
        Assert.True(shaded > area / 4, $"shadowed grass{where} left of the mount {shaded} of {area} pixels, below {Grass(whole, right) - 40}");

        // The player's projected shadow as it stands at the start of its lap: the ground where
        // the shadow stretches forward and to the left is darker than when the player has run
        // off, against the ground just before its feet, which only its head light brightens.
        ProgramRunner.ScreenShot idle = run.Shots["idle"], away = run.Shots["away"];
        (int X, int Y) tip = TownLookWindowTests.Scaled(new Vector3(2.5f, 0, -4f), scale), front = TownLookWindowTests.Scaled(new Vector3(3.5f, 0, -4.4f), scale);
        double Ratio((int X, int Y) c) => (double)TownLookWindowTests.Brightness(TownLookWindowTests.Median(idle, c, S(4), S(3))) / TownLookWindowTests.Brightness(TownLookWindowTests.Median(away, c, S(4), S(3)));
        double inShadow = Ratio(tip), inLight = Ratio(front);
        // Measured 0.75 to 0.8 of the ground before the feet, at both sizes.
        Assert.True(inShadow < inLight * 0.9, $"the player's shadow{where}: its ground {inShadow:F2} of itself without the player, the ground before its feet {inLight:F2}");

        // The player under its head light keeps its colours: its blue coat, not a white figure.
        (int Left, int Top, int Right, int Bottom) figure = Box(new Vector3(3.5f, 0, -3.5f), -10, -30, 10, 0, scale);
        int white = 0, blue = 0;
        for (int y = figure.Top; y < figure.Bottom; y++)
        {
            for (int x = figure.Left; x < figure.Right; x++)
            {
                (int R, int G, int B) p = idle.At(x, y);
                if (p.R > 245 && p.G > 245 && p.B > 245) white++;
                if (p.B > p.R + 40) blue++;
            }
        }
        Assert.True(white < 10 && blue > 60 * scale * scale, $"the player under its head light{where}: {white} white pixels, {blue} of its blue coat");
    }

    // A screen box about a world point, its edges in full-size pixels from the point's place.
    private static (int Left, int Top, int Right, int Bottom) Box(Vector3 world, int left, int top, int right, int bottom, float scale)
    {
        (int X, int Y) p = TownWindowTests.Screen(world);
        int S(int v) => (int)MathF.Round(v * scale);
        return (S(p.X + left), S(p.Y + top), S(p.X + right), S(p.Y + bottom));
    }

    private static int Differ(ProgramRunner.ScreenShot a, ProgramRunner.ScreenShot b, (int Left, int Top, int Right, int Bottom) box)
    {
        int n = 0;
        for (int y = box.Top; y < box.Bottom; y++)
        {
            for (int x = box.Left; x < box.Right; x++)
            {
                (int R, int G, int B) p = a.At(x, y), q = b.At(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        }
        return n;
    }

    // Green pixels whose channels add up to less than the given sum.
    private static int Shaded(ProgramRunner.ScreenShot shot, (int Left, int Top, int Right, int Bottom) box, int below)
    {
        int n = 0;
        for (int y = box.Top; y < box.Bottom; y++)
        {
            for (int x = box.Left; x < box.Right; x++)
            {
                (int R, int G, int B) p = shot.At(x, y);
                if (p.R + p.G + p.B < below && p.G > p.R && p.G >= p.B) n++;
            }
        }
        return n;
    }

    // The grass's darker tone in a box of it: the tenth of its pixels' channel sums from the bottom.
    private static int Grass(ProgramRunner.ScreenShot shot, (int Left, int Top, int Right, int Bottom) box)
    {
        var sums = new List<int>();
        for (int y = box.Top; y < box.Bottom; y++)
        {
            for (int x = box.Left; x < box.Right; x++)
            {
                (int R, int G, int B) p = shot.At(x, y);
                sums.Add(p.R + p.G + p.B);
            }
        }
        sums.Sort();
        return sums[sums.Count / 10];
    }
}
