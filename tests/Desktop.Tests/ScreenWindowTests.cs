/*
 * Drives the real client through login and a window resize, then judges the layout from its final
 * screenshot alone. The menu button and chat panel are located by their flat colours, and the
 * bounds of the matching pixels are compared with positions scaled from the design size.
 */
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>The window resized by its user: what the town shows keeps to the window.</summary>
public class ScreenWindowTests
{
    [SkippableTheory]
    [InlineData(1024, 720)]
    [InlineData(800, 600)]
    public void After_a_resize_the_town_s_chat_and_corner_menu_stay_inside_the_window(int width, int height)
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed, so nothing can press the login button or resize the window (apt-get install xdotool xvfb)");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "town.png"), root = Path.Combine(dir, "root");
        // The resize is paired with the menu's log line, so it concerns the town's layout and not
        // the login screen's.
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(["--frames", "600", "--screenshot", shot, "--root", root],
            Path.Combine(root, "client.log"),
            [ProgramRunner.LoginClick(640, 410), new("[lua] demo menu ready", ProgramRunner.ResizeArgs(width, height))]);
        Assert.True(run.Run.ExitCode == 0, $"exit {run.Run.ExitCode}: {run.Run.Error}");
        Assert.True(run.Done == 2, $"only {run.Done} of the login click and the resize were given");

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // Everything below measures from the requested width and height, so the picture must have
        // exactly that size first.
        Assert.Equal((width, height), (image.Width, image.Height));
        // The design's 1280 x 720 fitted into the window, never below its floor of 0.8.
        float f = System.Math.Max(System.Math.Min(width / 1280f, height / 720f), 0.8f);
        (int Left, int Top, int Right, int Bottom, int N) Find((int R, int G, int B) colour, int tolerance)
        {
            (int left, int top, int right, int bottom, int n) = (int.MaxValue, int.MaxValue, -1, -1, 0);
            // Scans the whole picture and grows one box around all matches, so a stray pixel of
            // the same colour would widen it. With no match, Right and Bottom stay -1 and N stays
            // 0.
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    int i = (y * image.Width + x) * 3;
                    if (System.Math.Abs(image.Data[i] - colour.R) > tolerance || System.Math.Abs(image.Data[i + 1] - colour.G) > tolerance
                        || System.Math.Abs(image.Data[i + 2] - colour.B) > tolerance) continue;
                    (left, top, right, bottom, n) = (System.Math.Min(left, x), System.Math.Min(top, y), System.Math.Max(right, x), System.Math.Max(bottom, y), n + 1);
                }
            }
            return (left, top, right, bottom, n);
        }

        // The menu's button, whole, 16 design units from the window's top right corner.
        var menu = Find((51, 153, 76), 8);
        // Both sizes give f = 0.8 (800 x 600 would be 0.625 without the floor), so at least 4516
        // of the button's 6451 scaled pixels must match.
        Assert.True(menu.N > 180 * 56 * f * f * 0.7f, $"only {menu.N} menu button pixels");
        // At width 1024 the margin is 12.8, so the right edge must lie between 1007.2 and 1013.2.
        Assert.InRange(menu.Right, width - 16 * f - 4, width - 16 * f + 2);
        Assert.InRange(menu.Top, 16 * f - 2, 16 * f + 4);
        // The chat panel against the window's right edge, none of it cut away.
        var chat = Find((37, 44, 59), 6);
        // A quarter of a 320 x 160 design area, 8192 pixels at 0.8, is enough; checking the count
        // first makes a missing panel fail with a clear message.
        Assert.True(chat.N > 320 * 160 * f * f / 4, $"only {chat.N} chat panel pixels");
        Assert.InRange(chat.Right, width - 10 * f - 4, width - 1);
        Assert.InRange(chat.Bottom, 0, height - 1);
    }
}
