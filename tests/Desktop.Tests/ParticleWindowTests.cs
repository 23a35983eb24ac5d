/*
 * Draws one alpha-blended and one additive particle over a blue background and checks their mixed
 * colours in a saved screenshot. Puff makes each as a single motionless particle, so its place and
 * size are known in advance. After two loop steps the picture is decoded, and four points are
 * read: one on each particle, one between them and one above. The process-wide DISPLAY and log
 * event are restored in finally, whether or not an assertion fails.
 */
using System.Numerics;
using Engine.Backend.Raylib;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Rendering;
using Engine.Runtime;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>Particles of the game's two particle shaders drawn by the GPU in a window of this process.</summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class ParticleWindowTests
{
    /// <summary>
    /// Looks upwards from the output folder for the parent with GameClient.slnx and loads the
    /// shader from game/shaders below it, or throws when no parent has it.
    /// </summary>
    private static Shader GameShader(params string[] path)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string file = Path.Combine([d.FullName, "game", "shaders", .. path]);
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return ShaderFormat.Load(File.ReadAllText(file), Path.GetFileName(file));
        }
        throw new FileNotFoundException(string.Join('/', path));
    }

    private static ParticleSystem Puff(string name, float x, Color color, Shader shader)
    {
        var obj = new SceneObject(name);
        // The object stays inactive until all is set, so the particle system starts with these
        // settings and not its defaults.
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        ParticleSystem ps = obj.AddComponent<ParticleSystem>();
        ps.main.startSpeed = 0f;
        ps.main.startSize = 1.5f;
        ps.main.startColor = color;
        ps.shape.enabled = false;
        // One particle comes from the burst at time 0 and none after it. Without speed or shape it
        // stays at the object's position.
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts([new ParticleBurst(0f, 1)]);
        obj.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(shader);
        obj.SetActive(true);
        return ps;
    }

    [SkippableFact]
    public void Alpha_blended_and_additive_particles_show_in_pixels()
    {
        // A missing Xvfb skips the test only outside CI, which keeps a build server from dropping
        // it unnoticed.
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !VirtualScreen.HasXvfb, "Xvfb is not installed");
        string dir = ProgramRunner.TempDir();
        using var screen = new VirtualScreen();
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        VirtualScreen.SetDisplay(screen.Display);
        var logs = new List<string>();
        // Each entry begins with its log type, which is what the later search for "Error" and
        // "Exception" relies on.
        LogCallback capture = (m, _, t) => logs.Add($"{t}: {m}");
        Application.LogMessageReceived += capture;
        try
        {
            // Disposed at the end of the try block, while DISPLAY still names the virtual screen
            // the window was opened on.
            using var backend = new RaylibBackend { TargetFrameRate = 0 };
            backend.Open(320, 240, "particles");
            var renderer = new FrameRenderer(backend);
            var loop = new EngineLoop(new ManualClock()) { Renderer = renderer };

            // An orthographic view 4 units tall about the origin, 16/3 wide.
            var camObject = new SceneObject("cam");
            camObject.Transform.Position = new Vector3(0f, 0f, -5f);
            Camera cam = camObject.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 2f;
            cam.ClearFlags = Engine.Backend.CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0f, 0f, 1f, 1f);

            // Half-transparent red over blue blends; green added to blue gives cyan.
            Puff("blended", -1.5f, new Color(1f, 0f, 0f, 0.5f), GameShader("effect", "particles_alpha_blended.shader"));
            Puff("additive", 1.5f, new Color(0f, 1f, 0f, 1f), GameShader("model", "particles_additive.shader"));

            string shot = Path.Combine(dir, "particles.png");
            loop.Step(0.02f);
            // Set after the first step has let the particles appear, so the second step's frame is
            // the one written to the file.
            renderer.PendingScreenshot = shot;
            loop.Step(0.02f);
            Assert.True(renderer.LastScreenshotSaved);
            Assert.DoesNotContain(logs, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));

            ImageResult png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            (int R, int G, int B) At(float x, float y)
            {
                // At 60 pixels per unit, At(-1.5, 0) gives column (-1.5 + 8/3) * 60 = 70 and row
                // 120. The y axis is turned over because picture rows run downwards.
                int px = (int)((x + 8f / 3f) / (16f / 3f) * png.Width), py = (int)((2f - y) / 4f * png.Height);
                int i = (py * png.Width + px) * 3;
                return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
            }
            (int R, int G, int B) blended = At(-1.5f, 0f), added = At(1.5f, 0f), between = At(0f, 0f), outside = At(-1.5f, 1.2f);
            // Half of red over half of blue gives about 127 in both channels, in the middle of the
            // accepted range.
            Assert.True(blended.R is > 100 and < 160 && blended.G < 40 && blended.B is > 100 and < 160, $"blended {blended}");
            // The additive particle leaves the background's blue in place and adds full green, so
            // both channels are high.
            Assert.True(added.R < 40 && added.G > 200 && added.B > 200, $"additive {added}");
            // The particles are 1.5 wide and span -2.25 to -0.75 and 0.75 to 2.25, so x = 0 is
            // bare background.
            Assert.True(between.B > 200 && between.R < 40 && between.G < 40, $"between {between}");
            // The particle ends at y = 0.75, so the probe at 1.2 would catch one drawn too large
            // or out of place.
            Assert.True(outside.B > 200 && outside.R < 40, $"above the blended quad {outside}");
        }
        finally
        {
            Application.LogMessageReceived -= capture;
            VirtualScreen.SetDisplay(display);
        }
    }
}
