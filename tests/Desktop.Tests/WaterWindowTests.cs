using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>The town's pond in the window: it mirrors the house behind it and the sky, and the crate on it bobs.</summary>
public class WaterWindowTests
{
    [SkippableFact]
    public void The_pond_mirrors_the_house_behind_it_and_the_crate_bobs()
    {
        (string text, string shot) = TownWindowTests.LoginToTown(700);
        Assert.Contains("[lua] water floor reflection on", text);
        Assert.DoesNotContain("did not compile", text);
        float[] heights = Regex.Matches(text, @"\[lua\] water crate at (-?[\d.]+)")
            .Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        // Past its first seconds, dropped onto the water, it rides on it: the random lift and a
        // loaded machine's long frames make it bob by up to about a metre, but it neither sinks nor flies.
        Assert.True(heights.Length >= 3, "the crate's height was logged " + heights.Length + " times:\n" + text);
        Assert.All(heights.Skip(1), y => Assert.InRange(y, -1.5f, 1.5f));
        Assert.True(heights.Distinct().Count() > 1, "the crate lies still: " + string.Join(", ", heights));

        // The weather's own clock brings rain after 45 s of the game's time, which a slow machine's
        // frames can outlast; its flashes and streaks are not the pond's mirror: then the picture
        // comes from a shorter run.
        const string Rain = "[lua] weather now rain";
        if (text.Contains(Rain, StringComparison.Ordinal))
        {
            (text, shot) = TownWindowTests.LoginToTown(400);
            Assert.DoesNotContain(Rain, text);
        }
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The middle value of each channel over a small box: a raindrop or a rain ring crossing the point must not decide.
        (int R, int G, int B) At(Vector3 world)
        {
            (int x, int y) = TownWindowTests.Screen(world);
            int[] box = [.. from dy in Enumerable.Range(-2, 5) from dx in Enumerable.Range(-4, 9) select ((y + dy) * image.Width + x + dx) * 3];
            int Middle(int c) => box.Select(i => (int)image.Data[i + c]).Order().ElementAt(box.Length / 2);
            return (Middle(0), Middle(1), Middle(2));
        }
        // A house stands behind the pond; seen from the town's camera its mirror image lies on the
        // water in front of it, darker than the mirrored sky beside it (both behind the crate).
        (int r, int g, int b) = At(new Vector3(15.9f, 0.17f, -7.7f));
        (int r2, int g2, int b2) = At(new Vector3(12.3f, 0.17f, -7.7f));
        // Measured 57 to 63 darker and 24 to 26 less blue, on a quiet machine and on a loaded one
        // (whose smoothing picks another tier and fog).
        Assert.True(b2 > r2 + 20, $"the sky's image on the pond is {(r2, g2, b2)}");
        Assert.True(r + g + b + 30 < r2 + g2 + b2 && b - r + 12 < b2 - r2, $"the house's image {(r, g, b)} is not darker and warmer than the sky's {(r2, g2, b2)}");
    }
}
