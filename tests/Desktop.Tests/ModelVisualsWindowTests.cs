/*
 * Renders one scene from straight above, holding a lit patch of ground, a pale patch, a steep
 * slope and a highlighted ball, and checks chosen ground points in the frame. The test opens its
 * own virtual screen, backend, renderer and loop, then steps, renders, reads the pixels and
 * presents. DISPLAY and the log event are shared by the whole process, so both are put back in the
 * finally block. Flat and Filled supply a plain shader and generated textures, which keeps the
 * expected colours easy to work out.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Backend.Raylib;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>A model's own visuals on the GPU: the projected head light on the ground and the highlight outline.</summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class ModelVisualsWindowTests
{
    private const int Width = 320, Height = 240;

    // The ground: flat grey, whatever the light of the scene.
    internal const string Flat = """
        shader Test/Flat
        cull off
        property _Color color 1 1 1 1
        glsl
        uniform mat4 mvp;
        uniform vec4 _Color;
        #ifdef VERTEX
        in vec3 vertexPosition;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 finalColor;
        void main() { finalColor = _Color; }
        #endif
        """;

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds GameClient.slnx and
    /// builds the path from there, so the working directory does not matter. Reaching the drive's
    /// root without finding it throws.
    /// </summary>
    private static string GameShader(string relative)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "game", "shaders", relative);
        }
        throw new DirectoryNotFoundException("game/shaders");
    }

    /// <summary>
    /// Builds a square texture by asking pixel for each texel, row by row. Clamping stops a
    /// projected texture from repeating beyond its own square.
    /// </summary>
    internal static Texture2D Filled(int size, Func<int, int, Color32> pixel)
    {
        var texture = new Texture2D(size, size);
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) pixels[y * size + x] = pixel(x, y);
        texture.SetPixels32(pixels);
        texture.Apply();
        texture.WrapMode = TextureWrapMode.Clamp;
        return texture;
    }

    [SkippableFact]
    public void The_head_light_brightens_the_ground_under_it_and_the_outline_rings_the_highlighted_box()
    {
        // A machine without Xvfb skips the test, but with CI set to "true" it is not skipped, so a
        // build server cannot pass over it unnoticed.
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !VirtualScreen.HasXvfb, "Xvfb is not installed");
        using var screen = new VirtualScreen();
        // Saved before the switch to the virtual screen, so that finally can restore it for code
        // that runs later in this process.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        VirtualScreen.SetDisplay(screen.Display);
        var logs = new List<string>();
        void OnLog(string text, string trace, LogType type) => logs.Add(text);
        Application.LogMessageReceived += OnLog;
        try
        {
            // Declared inside the try block, so the backend is disposed before finally switches
            // DISPLAY back. The virtual screen is declared outside and outlives both.
            using var backend = new RaylibBackend { TargetFrameRate = 0 };
            backend.Open(Width, Height, "visuals");
            var renderer = new FrameRenderer(backend);
            var loop = new EngineLoop(new ManualClock()) { Renderer = renderer };
            Screen.SetMetrics(backend.Width, backend.Height, backend.Dpi);
            // Looking straight down on the ground: 6 high, 8 wide.
            var camObject = new SceneObject("cam");
            camObject.Transform.Position = new Vector3(0f, 10f, 0f);
            camObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
            Camera cam = camObject.AddComponent<Camera>();
            cam.Orthographic = true;
            // Half the view's height: 240 rows over 6 units and 320 columns over 8 units both give
            // 40 pixels per unit.
            cam.OrthographicSize = 3f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);

            var ground = new SceneObject("ground");
            ground.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane(8f);
            var grey = new Material(ShaderFormat.Load(Flat, "flat.shader"));
            // 0.3 * 255 = 76.5, hence the range 70 to 85 used below for ground without light.
            grey.SetColor("_Color", new Color(0.3f, 0.3f, 0.3f, 1f));
            ground.AddComponent<MeshRenderer>().SharedMaterial = grey;

            string modelShaders = Path.GetDirectoryName(GameShader("model/projector_light.shader"))!;
            // The last argument resolves files the shader includes: it looks in the shader's own
            // folder and answers null for a name that is not there.
            Shader lightShader = ShaderFormat.Load(File.ReadAllText(GameShader("model/projector_light.shader")), "projector_light.shader",
                n => File.Exists(Path.Combine(modelShaders, n)) ? File.ReadAllText(Path.Combine(modelShaders, n)) : null);
            var light = new Material(lightShader);
            // A full disc of light, no fall-off before the far plane.
            light.SetTexture("_ShadowTex", Filled(32, (x, y) => (x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f) < 15f * 15f ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0)));
            light.SetTexture("_FalloffTex", Filled(4, (_, _) => new Color32(255, 255, 255, 255)));
            light.SetFloat("_intensity", 1f);
            light.SetColor("_Color", new Color(0.6f, 0.5f, 0.2f, 1f));
            var lamp = new SceneObject("HeadLight3D");
            // Pointing down with size 1, the lamp covers x from -3 to -1 and z from -1 to 1. The
            // ground is 5 units below it, well inside the far plane at 10.
            lamp.Transform.Position = new Vector3(-2f, 5f, 0f);
            lamp.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
            Projector projector = lamp.AddComponent<Projector>();
            projector.Orthographic = true;
            projector.OrthographicSize = 1f;
            projector.FarClipPlane = 10f;
            projector.Material = light;

            // A pale patch in the light, and a steep slope the light meets at a grazing angle.
            var pale = new Material(ShaderFormat.Load(Flat, "flat.shader"));
            pale.SetColor("_Color", new Color(0.85f, 0.85f, 0.85f, 1f));
            var patch = new SceneObject("patch");
            // Raised by 0.02 so that the patch does not fight with the ground for depth.
            patch.Transform.Position = new Vector3(-2.5f, 0.02f, -0.5f);
            patch.Transform.LocalScale = new Vector3(0.05f, 1f, 0.05f);
            patch.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane(8f);
            patch.AddComponent<MeshRenderer>().SharedMaterial = pale;
            var slope = new SceneObject("slope");
            slope.Transform.Position = new Vector3(-2f, 0f, 0f);
            // At 85 degrees the surface runs almost parallel to the light, rising about 11 units
            // for each unit across.
            slope.Transform.EulerAngles = new Vector3(0f, 0f, 85f);
            slope.Transform.LocalScale = new Vector3(1f, 1f, 0.1f);
            slope.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane(8f);
            slope.AddComponent<MeshRenderer>().SharedMaterial = grey;

            Shader outline = ShaderFormat.Load(File.ReadAllText(GameShader("highlighted_outline.shader")), "highlighted_outline.shader");
            // No material here is given the outline shader, so registering it is what makes it
            // available to the highlighter. It is done before the highlight is added.
            Shader.Register(outline);
            var box = new SceneObject("ball");
            box.Transform.Position = new Vector3(2f, 1f, 0f);
            box.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Sphere();
            var dark = new Material(ShaderFormat.Load(Flat, "flat.shader"));
            dark.SetColor("_Color", new Color(0f, 0f, 0.5f, 1f));
            box.AddComponent<MeshRenderer>().SharedMaterial = dark;
            Highlighter highlight = Highlighter.Add(box);
            highlight.OutlineWidth = 0.2f;
            highlight.ConstantOn(new Color(1f, 0f, 0f, 1f));

            loop.Step(0.02f);
            renderer.RenderSingle(cam);
            var pixels = new Color32[Width * Height];
            Assert.True(renderer.ReadPixels(null, new RectInt(0, 0, Width, Height), pixels));
            renderer.Present();
            // Ground point to pixel: x across, z up the picture (the camera looks down with +Z at the top).
            Color32 At(float x, float z) => pixels[(int)((z / 3f + 1f) / 2f * Height) * Width + (int)((x / 4f + 1f) / 2f * Width)];

            // At(-2, 0.6) is column 80 and about row 144, 0.6 from the light's centre and inside
            // the disc, whose radius is about 0.94. At(-2, 2) is near row 200 and outside it.
            Color32 lit = At(-2f, 0.6f), plain = At(-2f, 2f);
            Assert.True(plain.r is > 70 and < 85, $"ground {plain}");
            Assert.True(lit.r > plain.r + 90 && lit.g > plain.g + 70 && lit.b > plain.b + 20, $"lit {lit}, ground {plain}");
            // The light lifts the pale patch without washing it out to white: its warm hue stays.
            Color32 patchLit = At(-2.5f, -0.5f);
            // The patch starts at 0.85 * 255 = 217, so red above 220 shows added light. Blue below
            // 240 and at least 9 under red shows that the channels did not all run into white.
            Assert.True(patchLit.r > 220 && patchLit.b < 240 && patchLit.r > patchLit.b + 8, $"pale patch in the light {patchLit}");
            // The slope along the light takes none of it: no streak.
            Color32 grazed = At(-1.85f, 0f);
            // The slope has the ground's grey material, so without light it must fall in the same
            // range as the bare ground.
            Assert.True(grazed.r is > 70 and < 85, $"slope in the light {grazed}");
            Assert.Contains(projector.Receivers, r => r.SceneObject == ground);

            // The probes lie 0, 0.6 and 1 unit from the ball's centre at x = 2: on the ball, in
            // the ring of width 0.2 round it, and past the ring on plain ground.
            Color32 inside = At(2f, 0f), rim = At(2.6f, 0f), beyond = At(3f, 0f);
            Assert.True(inside.b > 100 && inside.r < 20, $"box {inside}");
            Assert.True(rim.r > 200 && rim.g < 30 && rim.b < 30, $"outline {rim}");
            Assert.True(beyond.r is > 70 and < 85, $"beyond the outline {beyond}");
            Assert.DoesNotContain(logs, l => l.Contains("did not compile", StringComparison.Ordinal));
        }
        finally
        {
            Application.LogMessageReceived -= OnLog;
            VirtualScreen.SetDisplay(display);
        }
    }
}
