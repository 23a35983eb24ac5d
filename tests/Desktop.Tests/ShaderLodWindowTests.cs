using System.Numerics;
using Engine.Backend;
using Engine.Backend.Raylib;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>On the GPU: the sub-shader the LOD limits pick, the per-layer cull distances and the town's lit shader.</summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class ShaderLodWindowTests
{
    private const int W = 160, H = 120;

    // Red from the LOD 300 sub-shader, green from the LOD 100 one.
    private const string TwoLods = """
        shader Test/TwoLods
        cull off
        subshader 300
        subshader 100
        glsl
        uniform mat4 mvp;
        #ifdef VERTEX
        in vec3 vertexPosition;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 finalColor;
        void main()
        {
        #if SUBSHADER_LOD >= 300
            finalColor = vec4(1.0, 0.0, 0.0, 1.0);
        #else
            finalColor = vec4(0.0, 1.0, 0.0, 1.0);
        #endif
        }
        #endif
        """;

    private static string GameShaders
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "game", "shaders");
            }
            throw new DirectoryNotFoundException("game/shaders");
        }
    }

    private static Shader SceneLit() => ShaderFormat.Load(File.ReadAllText(Path.Combine(GameShaders, "scene_lit.shader")), "scene_lit.shader",
        n => File.Exists(Path.Combine(GameShaders, n)) ? File.ReadAllText(Path.Combine(GameShaders, n)) : null);

    private sealed class Window : IDisposable
    {
        private readonly VirtualScreen _screen = new();
        private readonly string? _display = Environment.GetEnvironmentVariable("DISPLAY");
        private readonly LogCallback _onLog;
        public readonly List<string> Logs = [];
        public readonly RaylibBackend Backend = new() { TargetFrameRate = 0 };
        public readonly FrameRenderer Renderer;
        public readonly EngineLoop Loop;
        public readonly Camera Camera;

        public Window()
        {
            VirtualScreen.SetDisplay(_screen.Display);
            _onLog = (text, _, _) => Logs.Add(text);
            Application.LogMessageReceived += _onLog;
            Backend.Open(W, H, "lod");
            Renderer = new FrameRenderer(Backend);
            Loop = new EngineLoop(new ManualClock()) { Renderer = Renderer };
            Screen.SetMetrics(Backend.Width, Backend.Height, Backend.Dpi);
            Camera = new SceneObject("cam").AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0f, 0f, -3f);
            Camera.ClearFlags = CameraClearFlags.SolidColor;
            Camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
            Shader.ResetGlobals();
            RenderSettings.Reset();
        }

        /// <summary>One frame; the colour at the middle of the screen.</summary>
        public Color32 Middle()
        {
            Loop.Step(0.02f);
            Renderer.RenderSingle(Camera);
            var pixels = new Color32[W * H];
            Assert.True(Renderer.ReadPixels(null, new RectInt(0, 0, W, H), pixels));
            Renderer.Present();
            return pixels[H / 2 * W + W / 2];
        }

        public void Dispose()
        {
            Shader.ResetGlobals();
            RenderSettings.Reset();
            QualitySettings.ResetLevels();
            Backend.Dispose();
            Application.LogMessageReceived -= _onLog;
            VirtualScreen.SetDisplay(_display);
            _screen.Dispose();
        }
    }

    private static SceneObject Shape(string name, Mesh mesh, Material material, Vector3 at, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    private static void SkipWithoutScreen() =>
        Skip.If(Environment.GetEnvironmentVariable("CI") != "true" && !VirtualScreen.HasXvfb, "Xvfb is not installed");

    [SkippableFact]
    public void A_lower_lod_limit_switches_to_the_next_sub_shader_and_below_the_last_nothing_draws()
    {
        SkipWithoutScreen();
        using var w = new Window();
        Assert.NotEqual("Headless", SystemInfo.GraphicsDeviceName);
        Assert.NotEqual("", SystemInfo.GraphicsDeviceVersion);
        Shader shader = ShaderFormat.Load(TwoLods, "two.shader");
        Assert.True(shader.IsSupported);
        Shape("quad", PrimitiveMeshes.Quad("quad"), new Material(shader), Vector3.Zero);
        Assert.Equal(new Color32(255, 0, 0, 255), w.Middle());
        Shader.GlobalMaximumLOD = 200;
        Assert.Equal(new Color32(0, 255, 0, 255), w.Middle());
        shader.MaximumLOD = 50;
        Assert.Equal(new Color32(0, 0, 0, 255), w.Middle());
        Assert.DoesNotContain(w.Logs, l => l.Contains("did not compile", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_cube_past_its_layers_cull_distance_is_gone()
    {
        SkipWithoutScreen();
        using var w = new Window();
        var material = new Material(ShaderFormat.Load(TwoLods, "two.shader"));
        Shape("cube", PrimitiveMeshes.Cube("cube"), material, new Vector3(0f, 0f, 7f), layer: 9);
        var distances = new float[32];
        distances[9] = 12f;
        w.Camera.LayerCullDistances = distances;
        Assert.Equal(new Color32(255, 0, 0, 255), w.Middle());
        distances[9] = 8f;
        w.Camera.LayerCullDistances = distances;
        Assert.Equal(new Color32(0, 0, 0, 255), w.Middle());
    }

    [SkippableFact]
    public void The_town_shader_lights_with_the_sun_and_the_nearest_lamp_per_pixel_and_with_the_sun_alone_per_vertex()
    {
        SkipWithoutScreen();
        using var w = new Window();
        Shader lit = SceneLit();
        Assert.True(lit.IsSupported);
        var material = new Material(lit) { Color = new Color(0.5f, 0.5f, 0.5f, 1f) };
        // The quad faces the camera (its normal towards -Z); the sun shines straight into it.
        Shape("wall", PrimitiveMeshes.Quad("wall"), material, Vector3.Zero);
        RenderSettings.LightDirection = new Vector3(0f, 0f, 1f);
        RenderSettings.LightIntensity = 1f;
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
        Color32 sun = w.Middle();
        Assert.True(sun.r is > 140 and < 165 && sun.g == sun.r && sun.b == sun.r, $"sun {sun}");

        var lamp = new SceneObject("lamp");
        lamp.Transform.Position = new Vector3(0f, 0f, -1f);
        Light light = lamp.AddComponent<Light>();
        light.Color = new Color(1f, 0f, 0f, 1f);
        light.Range = 5f;
        Color32 lamped = w.Middle();
        Assert.True(lamped.r > sun.r + 40 && lamped.g == sun.g, $"lamp {lamped}, sun {sun}");

        Shader.GlobalMaximumLOD = 200;
        Assert.Equal(1, lit.ActiveSubShader);
        Color32 vertexLit = w.Middle();
        Assert.True(System.Math.Abs(vertexLit.r - sun.r) <= 2 && vertexLit.g == vertexLit.r, $"per vertex {vertexLit}, sun {sun}");

        // The wet keyword from the globals: darker, with the sun's highlight over it.
        Shader.EnableKeyword("WET_ON");
        Assert.NotEqual(vertexLit, w.Middle());
        Assert.DoesNotContain(w.Logs, l => l.Contains("did not compile", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Lying_snow_whitens_the_ground_under_it()
    {
        SkipWithoutScreen();
        using var w = new Window();
        RenderSettings.LightDirection = new Vector3(0f, 0f, 1f);
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
        Shape("ground", PrimitiveMeshes.Quad("ground"), new Material(SceneLit()) { Color = new Color(0.3f, 0.4f, 0.25f, 1f) }, Vector3.Zero);
        Color32 bare = w.Middle();

        Shader snow = ShaderFormat.Load(File.ReadAllText(Path.Combine(GameShaders, "scene_snow_lie.shader")), "scene_snow_lie.shader");
        var patch = new Texture2D(4, 4, name: "patch");
        patch.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 200), 16).ToArray());
        patch.Apply();
        var lying = new Material(snow);
        lying.SetTexture("_MainTex", patch);
        Shape("snow", PrimitiveMeshes.Quad("snow"), lying, new Vector3(0f, 0f, -0.05f));
        Color32 snowy = w.Middle();
        Assert.True(snowy.r > bare.r + 80 && snowy.g > bare.g + 80 && snowy.b > bare.b + 80 && snowy.b > 200, $"bare {bare}, under snow {snowy}");
        Assert.DoesNotContain(w.Logs, l => l.Contains("did not compile", StringComparison.Ordinal));
    }
}
