using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>The demo menu's effects list, scrolled by the wheel: each row's effect is cut exactly at the list's edge.</summary>
public partial class FxListWindowTests
{
    // The list (270 x 380 design units) sits 170 left of and 36 below the screen's centre.
    private const float ListX = -170f, ListY = 36f, HalfWidth = 135f, HalfHeight = 190f;
    // Rows of 44 every 48 units from 4 below the list's top; the glow runs 40 units right of each row's centre, 75 to either side.
    private const float RowTop = 4f, RowHeight = 44f, RowPitch = 48f;
    private const float GlowFrom = -10f, GlowTo = 90f;

    [GeneratedRegex(@"\[lua\] fx list clipped 20 at (\d+), (\d+) cut")]
    private static partial Regex Settled();

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    public void The_rows_effects_stop_at_the_lists_edge_after_a_scroll(int width, int height)
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed, so nothing can press the menu or turn the wheel (apt-get install xdotool xvfb)");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "fx_list.png"), root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        var steps = new List<ProgramRunner.DriveStep>
        {
            ProgramRunner.LoginClick(640, 410),
            // The menu's button, then the effects entry, the fourth of the row beside it, near its left
            // end under the information panel, whose rows only inform and let the click through.
            new("[lua] demo menu ready", ProgramRunner.ClickArgs(1174, 44), "[lua] demo menu shown true"),
            new("[lua] demo menu shown true", ProgramRunner.ClickArgs(1280 - 16 - 180 - 8 - 474 - 140, 44), "[lua] fx list opened"),
        };
        if (width != 1280) steps.Add(new("[lua] fx list rows 20 with effects", ProgramRunner.ResizeArgs(width, height), "[lua] fx list clipped 20 after the list moved on screen"));
        // Four wheel notches down over the list, apart enough for a slow frame to see each: the rows move
        // up by 80 units, so one row's glow crosses each edge near its middle.
        float f = System.Math.Min(width / 1280f, height / 720f);
        int cx = (int)(width / 2f + ListX * f), cy = (int)(height / 2f + ListY * f);
        steps.Add(new("[lua] fx list rows 20 with effects",
        [
            "mousemove", cx.ToString(CultureInfo.InvariantCulture), cy.ToString(CultureInfo.InvariantCulture), "sleep", "0.3",
            "click", "--repeat", "4", "--delay", "400", "5",
        ]));
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(["--frames", "1100", "--screenshot", shot, "--root", root], log, steps);
        Assert.True(run.Run.ExitCode == 0, $"exit {run.Run.ExitCode}: {run.Run.Error}");
        string text = File.ReadAllText(log);
        Assert.True(run.Done == steps.Count, $"only {run.Done} of {steps.Count} steps were given:\n{text}");
        Match last = Settled().Matches(text).LastOrDefault() ?? throw new Xunit.Sdk.XunitException("the list never settled:\n" + text);
        Assert.True(int.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture) >= 40, "the wheel did not scroll the list: " + last.Value);
        Assert.DoesNotContain("cann't find", text);

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (image.Width, image.Height));
        // The glow's gold, whatever lies under it; the panel, its rows and labels are grey, blue or white,
        // and the town's red figures keep far more blue than the glow.
        bool Gold(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            return r > 150 && g > 60 && b < 60 && r - b > 90;
        }
        int Lit(int x0, int x1, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++) n += Gold(x, y) ? 1 : 0;
            }
            return n;
        }
        int glowFrom = (int)MathF.Ceiling(cx + GlowFrom * f), glowTo = (int)(cx + GlowTo * f);
        int top = (int)MathF.Round(height / 2f + (ListY - HalfHeight) * f), bottom = (int)MathF.Round(height / 2f + (ListY + HalfHeight) * f);
        int left = (int)MathF.Round(cx - HalfWidth * f), right = (int)MathF.Round(cx + HalfWidth * f);
        string where = $"list {left}..{right} x {top}..{bottom}, {last.Value}; screenshot {shot}";
        // A row whose glow crosses an edge near its middle glows right up to it (a missed notch may leave
        // one edge between two glows), and nothing of any row shows past either edge.
        int scrolled = int.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture);
        bool Crossed(float edge) => Enumerable.Range(0, 20).Any(i => MathF.Abs(scrolled - RowTop - RowHeight / 2f - i * RowPitch - edge) < 15f);
        bool topCut = Crossed(0f), bottomCut = Crossed(-2f * HalfHeight);
        Assert.True(topCut || bottomCut, "no glow crosses an edge at this scroll; " + where);
        if (topCut) Assert.True(Lit(glowFrom, glowTo, top + 1, top + 4) > 40, $"only {Lit(glowFrom, glowTo, top + 1, top + 4)} gold pixels just inside the top edge; {where}");
        if (bottomCut) Assert.True(Lit(glowFrom, glowTo, bottom - 5, bottom - 2) > 40, $"only {Lit(glowFrom, glowTo, bottom - 5, bottom - 2)} gold pixels just inside the bottom edge; {where}");
        Assert.True(Lit(left - 30, right + 30, top - 9, top - 3) == 0, $"{Lit(left - 30, right + 30, top - 9, top - 3)} gold pixels just above the top edge; {where}");
        Assert.True(Lit(left - 30, right + 30, bottom + 2, bottom + 8) == 0, $"{Lit(left - 30, right + 30, bottom + 2, bottom + 8)} gold pixels just below the bottom edge; {where}");
        // The rows' glow shows inside the list as a whole.
        Assert.True(Lit(left, right, top, bottom) > 2000, $"only {Lit(left, right, top, bottom)} gold pixels in the list; {where}");
    }
}
