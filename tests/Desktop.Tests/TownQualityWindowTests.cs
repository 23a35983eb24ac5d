using System.Numerics;
using StbImageSharp;

namespace Desktop.Tests;

public class TownQualityWindowTests
{
    [SkippableFact]
    public void The_town_draws_with_its_lit_shaders_at_the_devices_first_tier_with_the_lamp_warming_the_ground()
    {
        (string text, string shot) = TownWindowTests.LoginToTown(480);
        Assert.Contains("[lua] quality tier ", text);
        Assert.Contains("SetGlobalShaderLOD ", text);
        Assert.Contains("---------FirstQualityLevel: ", text);
        Assert.DoesNotContain("did not compile", text);
        Assert.DoesNotContain("Shader is not supported on this graphic card", text);
        Assert.DoesNotContain("cann't find R9/Scene/Lit", text);

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The sum of the channels, the middle value over a small box (the grass is checkered).
        int Brightness(Vector3 world)
        {
            (int x, int y) = TownWindowTests.Screen(world);
            var sums = new List<int>();
            for (int dy = -4; dy <= 4; dy++)
            {
                for (int dx = -4; dx <= 4; dx++)
                {
                    int i = ((y + dy) * image.Width + x + dx) * 3;
                    sums.Add(image.Data[i] + image.Data[i + 1] + image.Data[i + 2]);
                }
            }
            sums.Sort();
            return sums[sums.Count / 2];
        }
        // The middle of five spots a metre and a half apart: the town's figures wander, and one standing on a
        // single spot with its shadow (on a loaded machine, where the frames came later) made it darker than the
        // grass away (419 against 465).
        int Around(Vector3 c)
        {
            int[] spots = [.. ((Vector2[])[new(0, 0), new(-1.5f, 0), new(1.5f, 0), new(0, -1.5f), new(0, 1.5f)]).Select(o => Brightness(c + new Vector3(o.X, 0, o.Y))).Order()];
            return spots[2];
        }
        // The grass under the lamp is brighter than the grass as far from the camera on the other side, by a
        // share of it: on a loaded machine the whole town was darker (365 against 326, where 512 against 465 is usual).
        int lamp = Around(new Vector3(3f, 0f, -8.5f)), away = Around(new Vector3(21f, 0f, -8.5f));
        Assert.True(lamp * 100 > away * 106, $"under the lamp {lamp}, away {away}");
    }
}
