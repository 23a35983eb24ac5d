/*
 * Places two still particles across the edge of a UI panel and checks in a screenshot that each
 * shows inside the panel and not outside. Puff builds the particles under one parent, and
 * ParticleSystemClipper on that parent is started with the panel. The clipping shaders go into
 * ShaderManager first, while the materials are made from the unclipped ones. The loop then runs
 * one frame to settle and one to save the picture. DISPLAY and the log event belong to the whole
 * process and are restored in finally.
 */
using System.Numerics;
using Client.Fx;
using Client.Render;
using Engine.Backend.Raylib;
using Engine.Core;
using Engine.Math;
using Engine.Particles;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>A UI effect cut at its panel's edge by the clipping shaders, compiled from the game's shader files.</summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class ParticleClipWindowTests
{
    /// <summary>
    /// Climbs from the output folder to the parent that holds GameClient.slnx, then reads and
    /// parses the shader under game/shaders. Finding no such parent throws.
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

    private static ParticleSystemRenderer Puff(Transform parent, string name, float y, Color color, Material material)
    {
        var obj = new SceneObject(name);
        // Kept inactive while it is set up, so the system cannot start with default settings
        // before its burst and material are in place.
        obj.SetActive(false);
        obj.Transform.SetParent(parent, false);
        obj.Transform.Position = new Vector3(0f, y, 0f);
        ParticleSystem ps = obj.AddComponent<ParticleSystem>();
        ps.main.startSpeed = 0f;
        ps.main.startSize = 1.6f;
        ps.main.startColor = color;
        ps.shape.enabled = false;
        // With no steady rate, a burst of 1 at time 0, no speed and no shape, exactly one particle
        // appears at the object's position and stays there.
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts([new ParticleBurst(0f, 1)]);
        ParticleSystemRenderer r = obj.AddComponent<ParticleSystemRenderer>();
        r.sharedMaterial = material;
        obj.SetActive(true);
        return r;
    }

    [SkippableFact]
    public void Particles_of_a_ui_effect_draw_inside_the_panel_and_nothing_past_its_edge()
    {
        // Without Xvfb the test is skipped, except where CI is "true", so that a build server does
        // not pass it over in silence.
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !VirtualScreen.HasXvfb, "Xvfb is not installed");
        string dir = ProgramRunner.TempDir();
        using var screen = new VirtualScreen();
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        VirtualScreen.SetDisplay(screen.Display);
        var logs = new List<string>();
        LogCallback capture = (m, _, t) => logs.Add($"{t}: {m}");
        Application.LogMessageReceived += capture;
        try
        {
            using var backend = new RaylibBackend { TargetFrameRate = 0 };
            backend.Open(320, 240, "clip");
            var renderer = new FrameRenderer(backend);
            var loop = new EngineLoop(new ManualClock()) { Renderer = renderer };
            Shader additive = GameShader("model", "particles_additive.shader");
            Shader effect = GameShader("effect", "effect_alpha_blend.shader");
            // No material below is built on these two. They reach the effect only through
            // ShaderManager, so they must be added before the clipper begins.
            foreach (string file in new[] { "particles_additive_clip.shader", "effect_alpha_blend_clip.shader" })
                ShaderManager.Instance.AddShader(GameShader("effect", file));

            var camObject = new SceneObject("cam");
            camObject.Transform.Position = new Vector3(0f, 0f, -5f);
            Camera cam = camObject.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 2f;
            cam.ClearFlags = Engine.Backend.CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0f, 0f, 1f, 1f);

            // The panel covers the left half of the view: x from -2 to 0.
            var root = new SceneObject(ParticleSystemClipper.CanvasRootName);
            var panelObject = new SceneObject("panel");
            RectTransform panel = panelObject.AddComponent<RectTransform>();
            panel.SetParent(root.Transform, false);
            // Two units wide and centred at x = -1, the panel ends at x = 0, right through the
            // middle of both particles.
            panel.SizeDelta = new Vector2(2f, 4f);
            panel.LocalPosition = new Vector3(-1f, 0f, 0f);

            var fx = new SceneObject("fx");
            ParticleSystemClipper clipper = fx.AddComponent<ParticleSystemClipper>();
            Puff(fx.Transform, "glow", 0.9f, new Color(0f, 1f, 0f, 1f), new Material(additive));
            var masked = new Material(effect);
            masked.SetShaderKeywords(["MASK_ON", "_FLOW_ON"]);
            Puff(fx.Transform, "flash", -0.9f, new Color(1f, 0f, 0f, 1f), masked);
            // Begun once both particles are children of fx, so the clipper finds them there.
            clipper.Begin(panel, false);

            string shot = Path.Combine(dir, "clip.png");
            loop.Step(0.02f);
            // Requested between the steps: the first lets the particles be emitted, and the second
            // draws the frame that is saved.
            renderer.PendingScreenshot = shot;
            loop.Step(0.02f);
            Assert.True(renderer.LastScreenshotSaved);
            Assert.DoesNotContain(logs, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));

            ImageResult png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            (int R, int G, int B) At(float x, float y)
            {
                // The view is 16/3 wide and 4 high, or 60 pixels per unit, with picture rows
                // counted from the top. At(-0.4, 0.9) becomes column 136 and row 66.
                int px = (int)((x + 8f / 3f) / (16f / 3f) * png.Width), py = (int)((2f - y) / 4f * png.Height);
                int i = (py * png.Width + px) * 3;
                return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
            }
            (int R, int G, int B) glowIn = At(-0.4f, 0.9f), glowOut = At(0.4f, 0.9f), flashIn = At(-0.4f, -0.9f), flashOut = At(0.4f, -0.9f);
            // A particle 1.6 wide reaches from -0.8 to 0.8, so without clipping both probes at
            // -0.4 and 0.4 would hit it. Green added to the blue background keeps blue high, which
            // makes cyan.
            Assert.True(glowIn.G > 200 && glowIn.B > 200, $"glow inside {glowIn}");
            Assert.True(glowOut.G < 40 && glowOut.B > 200, $"glow outside {glowOut}");
            // The flash is blended at full alpha, so red replaces the blue instead of adding to
            // it.
            Assert.True(flashIn.R > 200 && flashIn.B < 40, $"flash inside {flashIn}");
            Assert.True(flashOut.R < 40 && flashOut.B > 200, $"flash outside {flashOut}");
        }
        finally
        {
            // The event would otherwise keep feeding this list from later tests.
            Application.LogMessageReceived -= capture;
            VirtualScreen.SetDisplay(display);
        }
    }
}
