using System.Numerics;
using Engine.Math;
using Engine.Rendering;
using StbImageSharp;

namespace Desktop.Tests;

public class TownWindowTests
{
    private const int Width = 1280, Height = 720;

    // The town's main camera as the scene script sets it on arrival.
    private static readonly Vector3 CameraAt = new(12, 24, -36);
    private static readonly Matrix4x4 View = Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Rotation.Euler(42, 0, 0)) * Matrix4x4.CreateTranslation(CameraAt), out Matrix4x4 v) ? v : Matrix4x4.Identity;
    private static readonly Matrix4x4 Projection = Camera.PerspectiveProjection(50, (float)Width / Height, 0.3f, 200);

    /// <summary>Image pixel (top-left origin) of a world point.</summary>
    internal static (int X, int Y) Screen(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(Vector3.Transform(world, View), 1), Projection);
        float x = (clip.X / clip.W * 0.5f + 0.5f) * Width, y = (clip.Y / clip.W * 0.5f + 0.5f) * Height;
        return ((int)MathF.Round(x), Height - (int)MathF.Round(y));
    }

    /// <summary>Runs the client windowed, presses the login button and returns the log and the last frame's screenshot once the town was reached.</summary>
    internal static (string Text, string Shot) LoginToTown(int frames)
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed, so nothing can press the login button (apt-get install xdotool xvfb)");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "town.png"), root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        // The login button: 320 x 90, centred 50 below the middle of the screen.
        ProgramRunner.ClickResult run = ProgramRunner.RunClicking(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--root", root], log,
            "[lua] login view on layer", Width / 2, Height / 2 + 50, until: "[lua] login clicked");
        Assert.True(run.Run.ExitCode == 0, $"exit {run.Run.ExitCode}: {run.Run.Error}");
        Assert.True(run.Clicked, "the login view never showed");
        string text = File.ReadAllText(log);
        Assert.Contains("[lua] login clicked 1", text);
        Assert.True(text.Contains("[lua] loading stage TerrainLoadSuccess", StringComparison.Ordinal), "the town was not reached before the last frame:\n" + text);
        Assert.Null(SmoothingLog.Check(text));
        return (text, shot);
    }

    [SkippableFact]
    public void After_the_login_button_the_town_stands_lit_in_its_fog_with_the_marker_the_fetched_market_its_hud_chat_and_demo_menu()
    {
        (string text, string shot) = LoginToTown(480);
        Assert.Contains("[lua] loading market 3 stalls", text);

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        (int R, int G, int B) At((int X, int Y) p)
        {
            int i = (p.Y * image.Width + p.X) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The middle colour of each channel over a box round a world point: the town's figures walk
        // everywhere, and one passing through the box must not decide the test.
        (int R, int G, int B) Median(Vector3 world, int halfWidth, int halfHeight) => MedianAt(Screen(world), halfWidth, halfHeight);
        (int R, int G, int B) MedianAt((int X, int Y) c, int halfWidth, int halfHeight)
        {
            var r = new List<int>(); var g = new List<int>(); var b = new List<int>();
            for (int y = c.Y - halfHeight; y <= c.Y + halfHeight; y++)
            {
                for (int x = c.X - halfWidth; x <= c.X + halfWidth; x++)
                {
                    (int R, int G, int B) p = At((x, y));
                    r.Add(p.R); g.Add(p.G); b.Add(p.B);
                }
            }
            r.Sort(); g.Sort(); b.Sort();
            return (r[r.Count / 2], g[g.Count / 2], b[b.Count / 2]);
        }
        static int Brightness((int R, int G, int B) p) => p.R + p.G + p.B;
        static double Apart((int R, int G, int B) p, (int R, int G, int B) q) =>
            System.Math.Sqrt((p.R - q.R) * (p.R - q.R) + (p.G - q.G) * (p.G - q.G) + (p.B - q.B) * (p.B - q.B));

        // The scene's background (its fog colour, as the tier's colour grade leaves it) fills the sky above the town.
        (int, int, int) sky = (168, 194, 224);
        (int R, int G, int B) above = MedianAt((Width / 2, 40), 10, 10);
        Assert.True(Apart(above, sky) < 24, $"sky {above}");

        // The house nearest the camera: its top faces the light more than its south face does.
        (int R, int G, int B) top = Median(new Vector3(17.5f, 3f, -17.5f), 18, 10), south = Median(new Vector3(17.5f, 1.5f, -19f), 20, 20);
        Assert.True(Brightness(top) > Brightness(south) + 40, $"house top {top}, south {south}");
        Assert.True(top.R > top.B + 40 && south.R > south.B + 30, $"house colours top {top}, south {south}");

        // The same grass comes closer to the fog colour on the far side of the town than on the near side.
        (int R, int G, int B) near = Median(new Vector3(12, 0, -23.5f), 40, 6), far = Median(new Vector3(12, 0, -0.8f), 40, 6);
        Assert.True(near.G > near.R && Apart(far, above) + 40 < Apart(near, above), $"near grass {near}, far grass {far}");

        // The marker stands blue on the ground where the town put it, unless the player idling
        // beside it after a lap lights it white with its head light (and the bloom around it).
        (int X, int Y) m = Screen(new Vector3(3.5f, 0.8f, -3.8f));
        bool blue = false;
        int lit = 0;
        for (int y = m.Y - 12; y <= m.Y + 12; y++)
        {
            for (int x = m.X - 12; x <= m.X + 12; x++)
            {
                (int R, int G, int B) p = At((x, y));
                blue |= p.B > p.R + 60 && p.B > p.G + 20;
                if (Brightness(p) > 660) lit++;
            }
        }
        Assert.True(blue || lit > 25 * 25 / 4, $"no marker near {m} ({lit} pixels lit)");

        // The stalls of the fetched market stand yellow in the south-east corner.
        (int R, int G, int B)[] stalls = [Median(new Vector3(19.5f, 0.4f, -22.1f), 6, 4), Median(new Vector3(21.5f, 0.4f, -22.1f), 6, 4), Median(new Vector3(23f, 0.4f, -20.1f), 6, 4)];
        Assert.True(stalls.Count(c => c.R > c.B + 60 && c.G > c.B + 30) >= 2, $"stalls {string.Join(", ", stalls)}");

        // The town's screen: its chat, the demo menu and the HUD come with it, nothing of them before.
        Assert.Contains("[lua] hud demo on marker and walker", text);
        Assert.Contains("[lua] damage 1 7 on marker (48 x 32)", text);
        foreach (string line in (string[])["[lua] chat view ready", "[lua] demo menu ready", "[lua] hud demo on"])
            Assert.True(text.IndexOf(line, StringComparison.Ordinal) > text.IndexOf("[lua] loading stage TerrainLoadSuccess", StringComparison.Ordinal), $"{line} before the town");
        int Count(int x0, int x1, int y0, int y1, Func<(int R, int G, int B), bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++) n += match(At((x, y))) ? 1 : 0;
            }
            return n;
        }
        // The menu's button (180 x 56, 16 from the top right corner) in its green.
        int menu = Count(1084, 1264, 16, 72, p => Apart(p, (51, 153, 76)) < 12);
        Assert.True(menu > 180 * 56 * 7 / 10, $"only {menu} menu button pixels");
        // The chat panel at the right below it, in its dark blue.
        int chat = Count(955, 1275, 80, 240, p => Apart(p, (37, 44, 59)) < 10);
        Assert.True(chat > 320 * 160 / 4, $"only {chat} chat panel pixels");
        // The damage numbers' orange over the figures, wherever they walk: all the screen but the chat
        // panel, whose words are orange too.
        bool Orange((int R, int G, int B) p) => p.R > 220 && p.G > 60 && p.G < 170 && p.B < 100;
        int glyphs = Count(0, Width, 0, Height, Orange) - Count(950, Width, 75, 245, Orange);
        Assert.True(glyphs > 60, $"only {glyphs} damage glyph pixels over the town");
    }
}
