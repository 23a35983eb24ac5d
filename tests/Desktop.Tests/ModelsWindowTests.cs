/*
 * Checks that the town's models are both created and visible, using the log text and the
 * screenshot that TownWindowTests.LoginToTown returns. The log must name four models and hold no
 * failed animation. The picture is then searched at the screen positions of three of them for
 * pixels that do not look like ground.
 */
using System.Numerics;
using StbImageSharp;

namespace Desktop.Tests;

public class ModelsWindowTests
{
    private const int Width = 1280, Height = 720;

    [SkippableFact]
    public void After_the_login_button_the_towns_models_stand_drawn_where_the_town_put_them()
    {
        (string text, string shot) = TownWindowTests.LoginToTown(600);
        foreach (string name in (string[])["npc", "rider", "mount", "visitor"])
            Assert.True(text.Contains($"[lua] models {name} created ", StringComparison.Ordinal), $"no {name}:\n" + text);
        Assert.DoesNotContain("PlayAnimation Failed", text);

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        (int R, int G, int B) At((int X, int Y) p)
        {
            // The image is decoded to three bytes per pixel, so the row and column offset is
            // multiplied by 3.
            int i = (p.Y * image.Width + p.X) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        static double Apart((int R, int G, int B) p, (int R, int G, int B) q) =>
            System.Math.Sqrt((p.R - q.R) * (p.R - q.R) + (p.G - q.G) * (p.G - q.G) + (p.B - q.B) * (p.B - q.B));
        // Pixels round a model's middle unlike any of the ground beside it (both squares of the checkered grass).
        int Figure(Vector3 world, int half)
        {
            (int X, int Y) c = TownWindowTests.Screen(world);
            // The samples come from the same rows, 3 * half pixels to the left and right of the
            // middle. With half = 5 that is 15 pixels away and 22 samples.
            var ground = new List<(int R, int G, int B)>();
            for (int y = c.Y - half; y <= c.Y + half; y++)
            {
                ground.Add(At((c.X - 3 * half, y)));
                ground.Add(At((c.X + 3 * half, y)));
            }
            int n = 0;
            for (int y = c.Y - half; y <= c.Y + half; y++)
            {
                for (int x = c.X - half; x <= c.X + half; x++)
                {
                    (int R, int G, int B) p = At((x, y));
                    // A pixel counts only when it is more than 25 away from every sample. Being
                    // unlike just one would also count grass of the other square.
                    n += ground.All(g => Apart(p, g) > 25) ? 1 : 0;
                }
            }
            return n;
        }
        // The standing NPC, the rider's mount and the downloaded visitor stand where the town put them.
        foreach ((string name, Vector3 at) in new[] { ("npc", new Vector3(3.5f, 0.9f, -7.5f)), ("mount", new Vector3(9.5f, 0.6f, -17.5f)), ("visitor", new Vector3(5.5f, 0.9f, -16.5f)) })
        {
            int n = Figure(at, 5);
            // The window is 11 by 11, or 121 pixels, so more than 15 asks for about an eighth of
            // it.
            Assert.True(n > 15, $"{name}: only {n} model pixels near {TownWindowTests.Screen(at)}");
        }
    }
}
