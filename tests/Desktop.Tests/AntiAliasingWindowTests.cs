using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>The window's multisampling comes from the quality level it opens at and smooths slanted edges drawn on it.</summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class AntiAliasingWindowTests
{
    /// <summary>The window's multisamples, and how many pixels lie between black and white after a white quad turned by 30 degrees is drawn on black straight onto it.</summary>
    private static (int Samples, int Partial, List<string> Logs) DrawTurnedQuad(int level)
    {
        QualitySettings.QualityLevel = level;
        using var window = new InProcessWindow(160, 120, "anti-aliasing");
        Camera cam = InProcessWindow.BlackOrthoCamera(new Vector3(0f, 0f, -3f), 1f);
        var quad = new SceneObject("quad");
        quad.Transform.LocalRotation = Rotation.Euler(0f, 0f, 30f);
        quad.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad("quad");
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderFormat.Load(ImageEffectWindowTests.Solid, "solid.shader"));

        window.Loop.Step(0.02f);
        window.Renderer.RenderSingle(cam);
        var pixels = new Color32[160 * 120];
        Assert.True(window.Renderer.ReadPixels(null, new RectInt(0, 0, 160, 120), pixels));
        window.Renderer.Present();
        Assert.DoesNotContain(window.Logs, l => l.Contains("did not compile", StringComparison.Ordinal));
        // The quad covers about a quarter of the view.
        int white = pixels.Count(p => p.r >= 240);
        Assert.True(white > 160 * 120 / 6, $"{white} white pixels");
        return (window.Backend.ScreenSamples, pixels.Count(p => p.r is > 16 and < 240), [.. window.Logs]);
    }

    [SkippableFact]
    public void The_window_asks_for_multisampling_at_a_level_with_anti_aliasing_and_says_what_the_display_gave()
    {
        InProcessWindow.SkipWithoutScreen();
        try
        {
            // A level without anti-aliasing: no multisamples, hard edges.
            (int samples, int partial, _) = DrawTurnedQuad(1);
            Assert.Equal((0, 0), (samples, partial));

            // With it (the start-up level has it), the window asks for 4; a display that gives fewer
            // says so once, and the window still draws. Given them, the read-back is the resolved
            // picture: the edge's pixels lie between black and white.
            QualitySettings.ResetLevels();
            (samples, partial, List<string> logs) = DrawTurnedQuad(QualitySettings.QualityLevel);
            Assert.True(samples is 0 or 4, $"{samples} multisamples");
            string warning = string.Format(System.Globalization.CultureInfo.InvariantCulture, Engine.Backend.Raylib.RaylibBackend.ScreenSamplesWarning, 4, samples);
            Assert.Equal(samples < 4 ? 1 : 0, logs.Count(l => l == warning));
            if (samples == 4) Assert.True(partial > 100, $"{partial} smoothed pixels");
        }
        finally
        {
            QualitySettings.ResetLevels();
        }
    }
}
