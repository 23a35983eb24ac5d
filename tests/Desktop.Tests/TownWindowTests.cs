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
    private static (int X, int Y) Screen(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(Vector3.Transform(world, View), 1), Projection);
        float x = (clip.X / clip.W * 0.5f + 0.5f) * Width, y = (clip.Y / clip.W * 0.5f + 0.5f) * Height;
        return ((int)MathF.Round(x), Height - (int)MathF.Round(y));
    }

    [SkippableFact]
    public void After_the_login_button_the_town_stands_lit_in_its_fog_with_the_marker_and_the_fetched_market()
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed, so nothing can press the login button (apt-get install xdotool xvfb)");

        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "town.png"), root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        // The login button: 320 x 90, centred 50 below the middle of the screen.
        ProgramRunner.ClickResult run = ProgramRunner.RunClicking(["--frames", "420", "--screenshot", shot, "--root", root], log,
            "[lua] login view on layer", Width / 2, Height / 2 + 50);
        Assert.True(run.Run.ExitCode == 0, $"exit {run.Run.ExitCode}: {run.Run.Error}");
        Assert.True(run.Clicked, "the login view never showed");
        string text = File.ReadAllText(log);
        Assert.Contains("[lua] login clicked 1", text);
        Assert.True(text.Contains("[lua] loading stage TerrainLoadSuccess", StringComparison.Ordinal), "the town was not reached before the last frame:\n" + text);
        Assert.Contains("[lua] loading market 3 stalls", text);

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        (int R, int G, int B) At((int X, int Y) p)
        {
            int i = (p.Y * image.Width + p.X) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The middle colour of each channel over a small square: a figure walking through it does not count.
        (int R, int G, int B) Median(Vector3 world, int half = 6)
        {
            (int X, int Y) c = Screen(world);
            var r = new List<int>(); var g = new List<int>(); var b = new List<int>();
            for (int y = c.Y - half; y <= c.Y + half; y++)
            {
                for (int x = c.X - half; x <= c.X + half; x++)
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

        // The scene's background (its fog colour) fills the sky above the town.
        (int, int, int) sky = (168, 194, 224);
        Assert.True(Apart(At((Width / 2, 40)), sky) < 12, $"sky pixel {At((Width / 2, 40))}");

        // The house nearest the camera: its top faces the light, its south face less, its west face only the ambient light.
        (int R, int G, int B) top = Median(new Vector3(17.5f, 3f, -17.5f)), south = Median(new Vector3(17.5f, 1.5f, -19f), 4), west = Median(new Vector3(16f, 1.5f, -17.5f), 3);
        Assert.True(Brightness(top) > Brightness(south) + 40 && Brightness(south) > Brightness(west) + 60, $"house top {top}, south {south}, west {west}");
        Assert.True(top.R > top.B + 40 && west.R > west.B, $"house colours top {top}, west {west}");

        // The same grass comes closer to the fog colour on the far side of the town than on the near side.
        (int, int, int) near = Median(new Vector3(12, 0, -23.5f), 8), far = Median(new Vector3(12, 0, -0.8f), 8);
        Assert.True(near.Item2 > near.Item1 && Apart(far, sky) + 40 < Apart(near, sky), $"near grass {near}, far grass {far}");

        // The marker stands blue on the ground where the town put it; a stall of the fetched market stands yellow.
        (int R, int G, int B) marker = Median(new Vector3(3.5f, 0.8f, -3.8f), 2);
        Assert.True(marker.B > marker.R + 60 && marker.B > marker.G + 20, $"marker {marker}");
        (int R, int G, int B) stall = Median(new Vector3(19.5f, 0.4f, -22.1f), 3);
        Assert.True(stall.R > stall.B + 60 && stall.G > stall.B + 30, $"stall {stall}");
    }
}
