using System.Numerics;
using Engine.Backend;
using Engine.Backend.Raylib;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>
/// The screen-effect shaders on the GPU: every pass of each compiles, and each family does to
/// the pixels what it is for; targets of half floats keep values above 1, a depth target tells
/// near from far, an immediate grid covers the screen.
/// </summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class ImageEffectWindowTests
{
    private const int W = 160, H = 120;

    private static readonly string[] s_effectShaders =
    [
        "screen_gray.shader", "screen_red.shader", "screen_blur.shader", "screen_twirl.shader", "screen_colour.shader",
        "screen_rapid_blur.shader", "screen_radial_blur.shader", "model_motion_blur.shader", "fx_screen_fade_out.shader",
        "hidden_fade_border.shader", "model/model_burn.shader", "screen_script_overlay.shader",
    ];

    // Writes _Value into every channel; reads back a quarter of its source.
    private const string Constant = """
        shader Test/Constant
        blend off
        property _Value float 2
        pass
        pass
        glsl
        #include "ScreenCommon.glsl"
        uniform float _Value;
        #ifdef VERTEX
        void main() { ScreenVertex(); }
        #endif
        #ifdef FRAGMENT
        void main()
        {
        #if PASS == 0
            finalColor = vec4(_Value);
        #else
            finalColor = vec4(texture(_MainTex, uv0).rgb * 0.25, 1.0);
        #endif
        }
        #endif
        """;

    // White, back faces culled.
    internal const string Solid = """
        shader Test/Solid
        cull back
        glsl
        uniform mat4 mvp;
        #ifdef VERTEX
        in vec3 vertexPosition;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        #endif
        """;

    private static string ShaderFolder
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

    private static Shader Load(string file) => ShaderFormat.Load(File.ReadAllText(Path.Combine(ShaderFolder, file)), file);

    private static Texture2D Picture(Func<int, int, Color32> pixel, string name)
    {
        var t = new Texture2D(W, H, name: name);
        var pixels = new Color32[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++) pixels[y * W + x] = pixel(x, y);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    [SkippableFact]
    public void Every_pass_compiles_and_each_family_changes_the_pixels_as_it_should()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !VirtualScreen.HasXvfb, "Xvfb is not installed");
        using var screen = new VirtualScreen();
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        VirtualScreen.SetDisplay(screen.Display);
        var logs = new List<string>();
        void OnLog(string text, string trace, LogType type) => logs.Add(text);
        Application.LogMessageReceived += OnLog;
        try
        {
            using var backend = new RaylibBackend { TargetFrameRate = 0 };
            backend.Open(W, H, "effects");
            var renderer = new FrameRenderer(backend);
            _ = new EngineLoop(new ManualClock()) { Renderer = renderer };
            Screen.SetMetrics(backend.Width, backend.Height, backend.Dpi);
            var pixels = new Color32[W * H];
            Color32 At(RenderTexture? target, int x, int y)
            {
                Assert.True(renderer.ReadPixels(target, new RectInt(0, 0, W, H), pixels));
                return pixels[y * W + x];
            }
            var target = new RenderTexture(W, H, 0) { Name = "out" };

            // Every pass of every shader, drawn once; a failure names its shader and variant.
            Texture2D white = Picture((_, _) => new Color32(255, 255, 255, 255), "white");
            foreach (string file in s_effectShaders)
            {
                var m = new Material(Load(file));
                for (int p = 0; p < m.passCount; p++) Graphics.Blit(white, target, m, p);
            }
            Assert.DoesNotContain(logs, l => l.Contains("did not compile", StringComparison.Ordinal));

            Texture2D colourful = Picture((x, y) => new Color32((byte)(x * 255 / W), (byte)(y * 255 / H), 200, 255), "colourful");
            Material Of(string file) => new(Load(file));
            bool Grey(Color32 c) => Math.Abs(c.r - c.g) <= 2 && Math.Abs(c.g - c.b) <= 2;

            // Grey, and saturation 0, give r = g = b.
            Graphics.Blit(colourful, target, Of("screen_gray.shader"));
            Assert.True(Grey(At(target, 120, 30)), $"grey {At(target, 120, 30)}");
            Material grade = Of("screen_colour.shader");
            grade.SetFloat("_Saturation", 0f);
            Graphics.Blit(colourful, target, grade, 0);
            Assert.True(Grey(At(target, 30, 90)), $"saturation 0 {At(target, 30, 90)}");

            // Red raises red towards the borders.
            Texture2D mid = Picture((_, _) => new Color32(100, 100, 100, 255), "mid");
            Material red = Of("screen_red.shader");
            red.SetTexture("_RedScreen", Picture((x, y) => new Color32((byte)(x < 20 || y < 20 ? 255 : 0), 0, 0, 255), "vignette"));
            red.SetFloat("_Speed", 0.8f);
            Graphics.Blit(mid, target, red);
            Color32 corner = At(target, 5, 5), centre = At(target, 80, 60);
            Assert.True(corner.r > 200 && corner.g < 40, $"red corner {corner}");
            Assert.Equal(new Color32(100, 100, 100, 255), centre);

            // Blur softens an edge: left half black, right half white.
            Texture2D edge = Picture((x, _) => x < W / 2 ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255), "edge");
            Graphics.Blit(edge, target, Of("screen_blur.shader"));
            Color32 soft = At(target, W / 2, 60);
            Assert.InRange(soft.r, 40, 215);

            // A twirl bends a vertical line through the centre.
            Texture2D line = Picture((x, _) => Math.Abs(x - W / 2) <= 1 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255), "line");
            Material twirl = Of("screen_twirl.shader");
            twirl.SetVector("_CenterRadius", new Vector4(0.5f, 0.5f, 0.4f, 0.4f));
            twirl.SetFloat("_Angle", 1.3f * 0.017453292f);
            Graphics.Blit(line, target, twirl);
            Assert.True(At(target, W / 2, 60 + 18).r < 128, "the line stays straight under the twirl");

            // The radial blur smears the borders more than the centre.
            Texture2D checks = Picture((x, y) => ((x / 4) + (y / 4)) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255), "checks");
            Material radial = Of("screen_radial_blur.shader");
            radial.SetFloat("_SampleDist", 0.5f);
            var small = new RenderTexture(W / 2, H / 2, 0) { Name = "smear" };
            Graphics.Blit(checks, small, radial, 0);
            radial.SetTexture("_BlurTex", (Texture)small);
            Graphics.Blit(checks, target, radial, 1);
            int Change(int x, int y)
            {
                Color32 got = At(target, x, y);
                int want = ((x / 4) + (y / 4)) % 2 == 0 ? 255 : 0;
                return Math.Abs(got.r - want);
            }
            Assert.True(Change(2, 2) > Change(W / 2 + 1, H / 2 + 1) + 60, $"radial edge {Change(2, 2)} centre {Change(W / 2 + 1, H / 2 + 1)}");

            // Fade at 1 is black; the border fade darkens the corners and keeps the middle.
            Material fade = Of("fx_screen_fade_out.shader");
            fade.SetFloat("_colorFloat", 1f);
            Graphics.Blit(white, target, fade);
            Assert.Equal(new Color32(0, 0, 0, 255), At(target, 80, 60));
            Material border = Of("hidden_fade_border.shader");
            border.SetFloat("_borderWidth", 30f);
            Graphics.Blit(white, target, border);
            Assert.True(At(target, 1, 1).r < 20 && At(target, 80, 60).r > 250, $"border {At(target, 1, 1)} {At(target, 80, 60)}");

            // Dissolve at 1 leaves nothing of the panel over what was there.
            Graphics.Blit(Picture((_, _) => new Color32(0, 0, 255, 255), "blue"), target);
            Assert.Equal(new Color32(0, 0, 255, 255), At(target, 80, 60));
            Material dissolve = Of("model/model_burn.shader");
            dissolve.EnableKeyword("DISSOLVE_MAP");
            dissolve.SetFloat("_DissolveThreshold", 1f);
            Graphics.Blit(white, target, dissolve);
            Assert.Equal(new Color32(0, 0, 255, 255), At(target, 80, 60));
            dissolve.SetFloat("_DissolveThreshold", 0f);
            Graphics.Blit(white, target, dissolve);
            Assert.Equal(new Color32(255, 255, 255, 255), At(target, 80, 60));

            // A value above 1 survives a half-float target: 2 read back at a quarter is a half.
            var constant = new Material(ShaderFormat.Load(Constant, "constant.shader"));
            var half = new RenderTexture(W, H, 0, RenderTextureFormat.ARGBHalf) { Name = "half" };
            Assert.True(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf));
            foreach ((float value, int low, int high) in new[] { (2f, 124, 131), (3f, 188, 195), (0.5f, 29, 35) })
            {
                constant.SetFloat("_Value", value);
                Graphics.Blit(null, half, constant, 0);
                Graphics.Blit(half, target, constant, 1);
                Assert.InRange(At(target, 80, 60).r, low, high);
            }
            constant.SetFloat("_Value", 2f);
            var eight = new RenderTexture(W, H, 0) { Name = "eight" };
            Graphics.Blit(null, eight, constant, 0);
            Graphics.Blit(eight, target, constant, 1);
            Assert.InRange(At(target, 80, 60).r, 60, 68);

            // A depth target: a near quad on the left, a far one on the right, read through its depth.
            var depth = new RenderTexture(W, H, 24, RenderTextureFormat.Depth) { Name = "depth" };
            var camObject = new SceneObject("cam");
            camObject.Transform.Position = new Vector3(0f, 0f, -5f);
            Camera cam = camObject.AddComponent<Camera>();
            cam.NearClipPlane = 1f;
            cam.FarClipPlane = 20f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.TargetTexture = depth;
            Quad("near", -1.5f, 0f, -2f);
            Quad("far", 1.5f, 0f, 10f);
            renderer.RenderSingle(cam);
            Graphics.Blit(depth, target);
            Color32 near = At(target, W / 4, H / 2), far = At(target, 3 * W / 4, H / 2);
            Assert.True(near.r + 10 < far.r, $"depth near {near} far {far}");
            cam.Enabled = false;

            // A skybox fills what the camera clears; a quad seen from behind shows only with culling inverted.
            var skyObject = new SceneObject("sky cam");
            skyObject.Transform.Position = new Vector3(0f, 0f, -5f);
            Camera skyCam = skyObject.AddComponent<Camera>();
            skyCam.ClearFlags = CameraClearFlags.Skybox;
            skyCam.TargetTexture = target;
            skyCam.CullingMask = 1 << 30;
            var skyMaterial = new Material(ShaderFormat.Load(Constant, "sky.shader"));
            skyMaterial.SetFloat("_Value", 0.5f);
            skyObject.AddComponent<Skybox>().material = skyMaterial;
            var back = new SceneObject("back") { Layer = 30 };
            back.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            back.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            back.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad("back");
            var culled = new Material(ShaderFormat.Load(Solid, "culled.shader"));
            back.AddComponent<MeshRenderer>().SharedMaterial = culled;
            renderer.RenderSingle(skyCam);
            Assert.InRange(At(target, 5, 5).g, 124, 131);
            Assert.InRange(At(target, W / 2, H / 2).g, 124, 131);
            GL.invertCulling = true;
            renderer.RenderSingle(skyCam);
            GL.invertCulling = false;
            Assert.Equal(255, At(target, W / 2, H / 2).g);
            Assert.InRange(At(target, 5, 5).g, 124, 131);
            skyCam.Enabled = false;

            // An immediate grid with a pass made active covers the whole screen.
            var grid = new Mesh { Name = "grid" };
            var vertices = new List<Vector3>();
            var indices = new List<int>();
            for (int j = 0; j < 5; j++)
                for (int i = 0; i < 6; i++) vertices.Add(new Vector3(2f * (i / 5f - 0.5f), 2f * (j / 4f - 0.5f), 0f));
            for (int j = 0; j < 4; j++)
                for (int i = 0; i < 5; i++)
                {
                    int v = i + j * 6;
                    indices.AddRange([v, v + 6, v + 7, v, v + 7, v + 1]);
                }
            grid.Vertices = [.. vertices];
            grid.Triangles = [.. indices];
            Material solid = Of("fx_screen_fade_out.shader");
            solid.SetFloat("_colorFloat", 1f);
            Graphics.Blit(white, target);
            RenderTexture.active = target;
            Assert.True(solid.SetPass(0));
            Graphics.DrawMeshNow(grid, Matrix4x4.Identity);
            RenderTexture.active = null;
            foreach ((int x, int y) in new[] { (0, 0), (W - 1, H - 1), (80, 60), (3, H - 2) })
                Assert.Equal(new Color32(0, 0, 0, 255), At(target, x, y));
            renderer.Present();
            Assert.DoesNotContain(logs, l => l.Contains("did not compile", StringComparison.Ordinal));
        }
        finally
        {
            Application.LogMessageReceived -= OnLog;
            VirtualScreen.SetDisplay(display);
        }
    }

    private static void Quad(string name, float x, float y, float z)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, z);
        obj.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad(name);
        obj.AddComponent<MeshRenderer>();
    }
    [SkippableFact]
    public void A_target_asked_for_without_depth_has_a_depth_buffer_only_once_a_camera_draws_into_it()
    {
        InProcessWindow.SkipWithoutScreen();
        using var window = new InProcessWindow(W, H, "depth on demand");
        var pixels = new Color32[W * H];
        Color32 At(RenderTexture target, int x, int y)
        {
            Assert.True(window.Renderer.ReadPixels(target, new RectInt(0, 0, W, H), pixels));
            return pixels[y * W + x];
        }
        Texture2D grey = Picture((_, _) => new Color32(128, 128, 128, 255), "grey");
        var white = new Material(ShaderFormat.Load(Solid, "white.shader"));
        var dark = new Material(ShaderFormat.Load(Solid.Replace("Test/Solid", "Test/Dark").Replace("vec4(1.0)", "vec4(0.25, 0.25, 0.25, 1.0)"), "dark.shader"));
        SceneObject Square(string name, float z, float scale, int layer, Material material)
        {
            var obj = new SceneObject(name) { Layer = layer };
            obj.Transform.Position = new Vector3(0f, 0f, z);
            obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
            obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad(name);
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
            return obj;
        }
        // The near square in one pass, a larger far one over it in a second pass that keeps the picture.
        Square("near", 0f, 2f, 20, white);
        Square("far", 8f, 40f, 21, dark);
        Camera Pass(int layer, CameraClearFlags clear, RenderTexture target)
        {
            Camera cam = InProcessWindow.BlackOrthoCamera(new Vector3(0f, 0f, -5f), 3f);
            cam.NearClipPlane = 1f;
            cam.FarClipPlane = 30f;
            cam.CullingMask = 1 << layer;
            cam.ClearFlags = clear;
            cam.TargetTexture = target;
            return cam;
        }
        foreach (RenderTextureFormat format in new[] { RenderTextureFormat.ARGB32, RenderTextureFormat.ARGBHalf })
        {
            // Only blitted: no depth buffer.
            var target = new RenderTexture(W, H, 0, format) { Name = "no depth " + format };
            Graphics.Blit(grey, target);
            Assert.False(window.Backend.HasOwnDepth(target), format.ToString());
            Assert.InRange(At(target, W / 2, H / 2).r, 120, 136);

            // A pass that keeps the picture draws into a depth buffer made for it and cleared: the
            // far square shows over the grey, and a later pass tests against what the first one drew.
            Camera keep = Pass(21, CameraClearFlags.Nothing, target);
            window.Renderer.RenderSingle(keep);
            Assert.True(window.Backend.HasOwnDepth(target), format.ToString());
            Assert.InRange(At(target, W / 2, H / 2).r, 56, 72);
            Camera first = Pass(20, CameraClearFlags.SolidColor, target);
            window.Renderer.RenderSingle(first);
            window.Renderer.RenderSingle(keep);
            Assert.Equal(255, At(target, W / 2, H / 2).r);
            Assert.InRange(At(target, 5, 5).r, 56, 72);
            keep.Enabled = first.Enabled = false;
            EngineObject.DestroyImmediate(target);
        }
        Assert.DoesNotContain(window.Logs, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("not supported", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void Targets_drawn_sampled_and_destroyed_while_the_window_draws_are_let_go()
    {
        Skip.If(Environment.GetEnvironmentVariable("CI") != "true" && !VirtualScreen.HasXvfb, "Xvfb is not installed");
        using var window = new InProcessWindow(W, H, "targets");
        var target = new RenderTexture(W, H, 0) { Name = "out" };
        Texture2D white = Picture((_, _) => new Color32(255, 255, 255, 255), "white");
        var gone = new List<WeakReference<RenderTexture>>();
        // As the post chain's short-lived targets come and go: drawn, sampled as a target and
        // through its picture stand-in, then destroyed; nothing the device keeps may hold them.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        void OneTarget(int i)
        {
            var t = new RenderTexture(W / 2 + i % 7, H / 2, 0) { Name = "short " + i, filterMode = i % 2 == 0 ? FilterMode.Point : FilterMode.Bilinear };
            Graphics.Blit(white, t);
            Graphics.Blit(t, target);
            Graphics.Blit(RenderTextureView.Of(t), target);
            EngineObject.DestroyImmediate(t);
            gone.Add(new WeakReference<RenderTexture>(t));
        }
        for (int i = 0; i < 300; i++) OneTarget(i);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int alive = gone.Count(w => w.TryGetTarget(out _));
        Assert.True(alive <= 2, $"{alive} of {gone.Count} destroyed targets are still held");
        Assert.DoesNotContain(window.Logs, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
