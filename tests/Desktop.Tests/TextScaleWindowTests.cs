/*
 * Draws a row of identical thin letters through a nested canvas in a real window and checks that
 * each stroke reaches the screen with the ink its glyph has in the font atlas. The test points
 * DISPLAY at its own virtual screen, opens the backend, builds the canvases, steps the loop and
 * reads back a saved screenshot. It then adds up brightness by screen column, groups neighbouring
 * inked columns into strokes, and compares each group with the atlas sum from AtlasInk. DISPLAY
 * belongs to the whole process, so it has to be set before the backend opens and put back
 * afterwards.
 */
using System.Numerics;
using Engine.Backend.Raylib;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tests.UI;
using Engine.UI;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>Text on a canvas scaled to the window, drawn on the GPU and read back from the screen.</summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class TextScaleWindowTests
{
    /// <summary>The coverage of one glyph as made in its font's atlas, in pixels (255 a pixel).</summary>
    private static double AtlasInk(Font font, Glyph g)
    {
        // The atlas holds one coverage value per pixel, row after row, so a row starts at y times
        // the atlas width, not the glyph's width.
        double sum = 0;
        for (int y = g.AtlasY; y < g.AtlasY + g.Height; y++)
        {
            for (int x = g.AtlasX; x < g.AtlasX + g.Width; x++) sum += font.Atlas.Pixels[y * font.Atlas.Width + x];
        }
        return sum / 255.0;
    }

    /// <summary>
    /// Expand takes the smaller of the two window-to-reference ratios: 1024/1280 = 0.8 against
    /// 720/720 = 1, and 800/1280 = 0.625 against 600/720 = 0.83.
    /// </summary>
    [SkippableTheory]
    [InlineData(1024, 720, 0.8f)]
    [InlineData(800, 600, 0.625f)]
    public void Every_thin_stroke_of_a_text_on_a_nested_canvas_shows_whole_at_the_windows_scale(int width, int height, float scale)
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !VirtualScreen.HasXvfb, "Xvfb is not installed");
        string dir = ProgramRunner.TempDir();
        using var screen = new VirtualScreen();
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        VirtualScreen.SetDisplay(screen.Display);
        try
        {
            using var backend = new RaylibBackend { TargetFrameRate = 0 };
            backend.Open(width, height, "text");
            var renderer = new FrameRenderer(backend);
            var loop = new EngineLoop(new ManualClock()) { Renderer = renderer };
            // Nothing in this loop follows the window's size, so the metrics are set by hand;
            // otherwise an earlier window's could decide the canvas scale.
            Screen.SetMetrics(backend.Width, backend.Height, backend.Dpi);

            Camera cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.ClearFlags = Engine.Backend.CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);
            // As the game's UI: a root canvas scaled to the window, the texts on a nested layer canvas.
            var rootObject = new SceneObject("UICanvas");
            rootObject.AddComponent<RectTransform>();
            Canvas root = rootObject.AddComponent<Canvas>();
            CanvasScaler scaler = rootObject.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = new Vector2(1280, 720);
            scaler.screenMatchMode = ScreenMatchMode.Expand;
            var layer = new SceneObject("UINormal");
            layer.AddComponent<RectTransform>().SetParent(rootObject.Transform, false);
            layer.AddComponent<Canvas>().overrideSorting = true;
            var label = new SceneObject("line");
            RectTransform rect = label.AddComponent<RectTransform>();
            rect.SetParent(layer.Transform, false);
            rect.SizeDelta = new Vector2(600, 80);
            Font font = TestFonts.LatinFont();
            Text text = label.AddComponent<Text>();
            text.font = font;
            text.fontSize = 30;
            text.color = Color.white;
            text.alignment = TextAnchor.MiddleCenter;
            // Stems of 40 units: about one pixel wide at this size, each at another fraction of a pixel.
            const int Stems = 12;
            text.text = new string('l', Stems);

            string shot = Path.Combine(dir, "text.png");
            loop.Step(0.02f);
            // Requested between the steps, so the second one writes the file that is read below.
            renderer.PendingScreenshot = shot;
            loop.Step(0.02f);
            Assert.Equal(scale, root.scaleFactor);

            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.Grey);
            Assert.Equal((width, height), (image.Width, image.Height));
            // Ink of each screen column; the stems are runs of inked columns with dark gaps between.
            var columns = new double[image.Width];
            // With a black background only the text adds ink. A stroke lying across two columns,
            // say 0.3 and 0.7 of each pixel row, still sums to the same total.
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++) columns[x] += image.Data[y * image.Width + x] / 255.0;
            }
            var stems = new List<double>();
            for (int x = 0; x < columns.Length; x++)
            {
                if (columns[x] < 0.05) continue;
                double ink = 0;
                // Moves the outer loop's x to the first dark column after the stroke, which the
                // outer increment may then skip. Strokes that touch would merge into one and fail
                // the count below.
                for (; x < columns.Length && columns[x] >= 0.05; x++) ink += columns[x];
                stems.Add(ink);
            }
            // The glyph size is a whole number of pixels: 30 * 0.8 gives 24, and 30 * 0.625 =
            // 18.75 gives 19.
            int px = (int)MathF.Round(30 * scale);
            double reference = AtlasInk(font, font.GetGlyph('l', px));
            Assert.True(stems.Count == Stems, $"{stems.Count} strokes: {string.Join(", ", stems.Select(s => s.ToString("F1")))}");
            foreach (double ink in stems)
            {
                Assert.True(System.Math.Abs(ink - reference) <= 0.1 * reference, $"a stroke of {ink:F1} pixels of ink where the glyph made at {px} pixels has {reference:F1}: {string.Join(", ", stems.Select(s => s.ToString("F1")))}");
            }
        }
        finally
        {
            // The backend, declared inside the try, is disposed before this runs, and the virtual
            // screen only after it.
            VirtualScreen.SetDisplay(display);
        }
    }
}
