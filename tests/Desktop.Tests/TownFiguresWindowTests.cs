using System.Numerics;

namespace Desktop.Tests;

/// <summary>
/// The town's figures at Medium, at full size and again in a smaller window: the guest dissolves
/// away visibly (part of it gone halfway, not whole until it vanishes), and the rider on its mount
/// throws its planar shadow on the grass on the light's far side.
/// </summary>
public class TownFiguresWindowTests
{
    private const int Width = 1280, Height = 720;
    private static readonly Vector3 Guest = new(6.5f, 0, -9.5f), Mount = new(9.5f, 0, -17.5f);

    private static string[] Key(string key) => ["keydown", key, "sleep", "0.2", "keyup", key];

    // One round of the guest: read as its dissolve starts (whole), halfway and once it is gone.
    private static ProgramRunner.DriveStep[] Round(string size) =>
    [
        new("[lua] effects guest came", ["sleep", "0.1"], "[lua] effects guest dissolves", Shot: size + "whole", Fresh: true),
        ProgramRunner.ShotStep("[lua] effects guest half dissolved", size + "half", 0, fresh: true),
        ProgramRunner.ShotStep("[lua] effects guest dissolved and destroyed", size + "gone", 0.5, fresh: true),
    ];

    [SkippableFact]
    public void The_guest_dissolves_away_visibly_and_the_rider_throws_its_planar_shadow()
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed (apt-get install xdotool xvfb)");
        string dir = ProgramRunner.TempDir();
        string root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        List<ProgramRunner.DriveStep> steps =
        [
            ProgramRunner.LoginClick(Width / 2, Height / 2 + 50),
            new("[lua] post tier ", Key("2"), "[lua] post tier 1:", Fresh: true),
            .. Round(""),
            new("[lua] effects guest dissolved and destroyed", ProgramRunner.ResizeArgs(Width * 3 / 4, Height * 3 / 4), Fresh: true),
            .. Round("resized "),
        ];
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(["--frames", "1000000", "--root", root], log, steps, timeoutMs: 300_000, endAfterSteps: true);
        string text = File.ReadAllText(log);
        Assert.True(run.Done == steps.Count, $"only {run.Done} of {steps.Count} steps given:\n" + text);

        foreach ((string size, float scale) in ((string, float)[])[("", 1f), ("resized ", 0.75f)])
        {
            string where = scale < 1 ? " resized" : "";
            ProgramRunner.ScreenShot whole = run.Shots[size + "whole"], half = run.Shots[size + "half"], gone = run.Shots[size + "gone"];
            // The guest's body: pixels that differ from the picture without it (measured 280 whole
            // and 130 halfway at full size, 170 and 60 in the smaller window).
            (int Left, int Top, int Right, int Bottom) body = Box(Guest, -14, -42, 14, 2, scale);
            int wholeBody = Differ(whole, gone, body), halfBody = Differ(half, gone, body);
            Assert.True(wholeBody > 150 * scale * scale, $"the guest{where} covers {wholeBody} pixels as its dissolve starts");
            Assert.True(halfBody > wholeBody / 10 && halfBody < wholeBody * 3 / 4,
                $"halfway through its dissolve the guest{where} covers {halfBody} pixels, against {wholeBody} whole");

            // The rider's planar shadow: grass darkened well below its own two tones in a strip on
            // the mount's left, none in the same strip on its right (with the planar shadow off,
            // both strips measured none; with it, about half the left one).
            (int Left, int Top, int Right, int Bottom) left = Box(Mount, -23, -36, -12, 4, scale), right = Box(Mount, 12, -36, 23, 4, scale);
            int area = (left.Right - left.Left) * (left.Bottom - left.Top), shaded = Shaded(whole, left), beside = Shaded(whole, right);
            Assert.True(shaded > area / 4 && beside < area / 10, $"shadowed grass{where} left of the mount {shaded}, right of it {beside}, of {area} pixels");
        }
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

    // Green, and darker than either tone of the grass at Medium (its channels add up to 320 and more).
    private static int Shaded(ProgramRunner.ScreenShot shot, (int Left, int Top, int Right, int Bottom) box)
    {
        int n = 0;
        for (int y = box.Top; y < box.Bottom; y++)
        {
            for (int x = box.Left; x < box.Right; x++)
            {
                (int R, int G, int B) p = shot.At(x, y);
                if (p.R + p.G + p.B < 290 && p.G > p.R && p.G >= p.B) n++;
            }
        }
        return n;
    }
}
