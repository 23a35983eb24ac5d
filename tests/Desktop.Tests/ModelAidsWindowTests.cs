using StbImageSharp;

namespace Desktop.Tests;

/// <summary>The character shadows and the model preview out of the box: in the town both shadows come up, and key K opens the preview panel over the chat.</summary>
public class ModelAidsWindowTests
{
    private const int Width = 1280, Height = 720;

    [SkippableFact]
    public void In_the_town_the_characters_get_both_shadows_and_key_k_shows_the_model_preview()
    {
        Skip.If(!ProgramRunner.HasPointerTool, "xdotool or Xvfb is not installed (apt-get install xdotool xvfb)");
        string dir = ProgramRunner.TempDir();
        string shot = Path.Combine(dir, "preview.png"), root = Path.Combine(dir, "root"), log = Path.Combine(root, "client.log");
        ProgramRunner.DriveResult run = ProgramRunner.RunDriving(["--frames", "1000", "--screenshot", shot, "--root", root], log,
        [
            ProgramRunner.LoginClick(Width / 2, Height / 2 + 50),
            new ProgramRunner.DriveStep("[lua] model aids projector shadow on the player", ["keydown", "k", "sleep", "0.2", "keyup", "k"]),
        ]);
        Assert.True(run.Run.ExitCode == 0, $"exit {run.Run.ExitCode}: {run.Run.Error}");
        string text = File.ReadAllText(log);
        Assert.True(run.Done == 2, "the town or the shadows never came:\n" + text);
        Assert.Contains("[lua] model aids plane shadow true", text);
        Assert.Contains("[lua] model aids preview open", text);
        Assert.Contains("[lua] model aids preview shows 1901", text);
        string[] broken = text.Split('\n').Where(l => l.Contains("did not compile", StringComparison.Ordinal) || l.Contains("plane shadow failed", StringComparison.Ordinal)).ToArray();
        Assert.True(broken.Length == 0, string.Join("\n", broken));
        string[] missing = text.Split('\n').Where(l => l.Contains("cann't find", StringComparison.Ordinal)).ToArray();
        Assert.True(missing.Length == 0, string.Join("\n", missing));

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The panel's background stands right of the centre (the image's rows run top down): its dusk blue near its foot.
        int px = Width / 2 + 320 - 200, py = Height / 2 + 220;
        (int r, int g, int b) = At(px, py);
        Assert.True(b > r && b > 40, $"the preview's background at ({px}, {py}) is {(r, g, b)}");
        // Opened last, it stands over the chat panel: the model's blue coat where the panel's foot is (x 955 on, y up to 240).
        int coat = 0;
        for (int y = 212; y < 232; y++)
        {
            for (int x = 960; x < 980; x++)
            {
                (int cr, _, int cb) = At(x, y);
                if (cb > 90 && cb > cr + 50) coat++;
            }
        }
        Assert.True(coat > 200, $"only {coat} of 400 pixels of the model's coat over the chat panel");
    }
}
