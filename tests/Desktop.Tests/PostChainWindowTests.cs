/*
 * Draws small scenes on the GPU in a window on a virtual screen and judges the pixels read back.
 * Each test passes its body to OnGpu, which opens the backend, builds the renderer and engine
 * loop, registers the chain shaders, runs the body with a Gpu helper and then searches the
 * collected log for compile failures. Bodies build scenes with MakeCamera, Thing and Picture,
 * render with Frame, RenderSingle or Blit, and compare colours at points found by ScreenOf. The
 * display variable, the current engine loop, the active render target and the texture hook are
 * shared by the process, so bodies put back what they change.
 */
using System.Numerics;
using Client.Host;
using Client.Render;
using Engine.Backend;
using Engine.Backend.Raylib;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>
/// The main camera's post chain and the screen distortions on the GPU, in small targets read
/// back: every pass of their shaders compiles; bloom, fog, LUT, depth of field, the player's
/// shadow on the ground, the ripples, the waves and the masked distortion each do to the pixels
/// what they are for.
/// </summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class PostChainWindowTests
{
    /// <summary>
    /// The window, the read-back buffer and the full-size targets share this size, and pixel
    /// indices are computed as y * W + x. Pixel thresholds and fixed probe columns below depend on
    /// it too.
    /// </summary>
    private const int W = 160, H = 120;

    /// <summary>
    /// OnGpu registers these with the ShaderManager before each body; the first test also draws
    /// every pass of them.
    /// </summary>
    private static readonly string[] s_chainShaders =
    [
        "hidden_bloom.shader", "hidden_depth_buff_fog.shader", "hidden_depth_of_filed.shader", "hidden_lutify_2d.shader",
        "hidden_shadow_model.shader", "screen_colour.shader", "screen_wave.shader", "screen_water_wave.shader",
        "screen_distortion.shader", "fx_screen_distortion2.shader", "fx_screen_distortion3.shader", "fx_screen_distortion4.shader",
        "screen_mask_distortion.shader", "screen_mask_obj.shader", "r9_default.shader",
    ];

    // Everything that takes the shared scene light (and, on the ground, the shadow term).
    private static readonly string[] s_sceneShaders =
    [
        "scene_lit.shader", "scene_sprite_order5.shader", "scene_sprite_alpha_order5.shader", "scene_floor_water_flow.shader",
        "scene_floor_water_flow_alpha.shader", "scene_reflect_floor.shader", "scene_flower.shader", "scene_water_tile.shader",
    ];

    // Texture times _Color, no light: a picture the chain can be read against.
    private const string Unlit = """
        shader Test/Unlit
        property _MainTex texture white
        property _Color color 1 1 1 1
        glsl
        uniform mat4 mvp;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        #ifdef VERTEX
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        in vec2 uv;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, uv) * _Color; }
        #endif
        """;

    /// <summary>
    /// Walks up from the folder of the test binary to the first folder that holds GameClient.slnx,
    /// so the tests read the shader sources of the repository and not a copy beside the binary.
    /// Throws when no parent has that file.
    /// </summary>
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

    /// <summary>
    /// The callback looks up further files by name in the same folder and answers null for a name
    /// that is not there, leaving the loader to deal with it.
    /// </summary>
    private static Shader Load(string file)
    {
        string folder = ShaderFolder;
        return ShaderFormat.Load(File.ReadAllText(Path.Combine(folder, file)), file,
            n => File.Exists(Path.Combine(folder, n)) ? File.ReadAllText(Path.Combine(folder, n)) : null);
    }

    /// <summary>
    /// Calls the function once for each pixel and stores the result row by row at y * w + x, the
    /// same layout Gpu.Read returns, so a source picture and a read-back can be compared by the
    /// same x and y.
    /// </summary>
    private static Texture2D Picture(int w, int h, Func<int, int, Color32> pixel, string name)
    {
        var t = new Texture2D(w, h, name: name);
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) pixels[y * w + x] = pixel(x, y);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    private static Texture2D Picture(Func<int, int, Color32> pixel, string name) => Picture(W, H, pixel, name);

    /// <summary>
    /// The red channel alone tells these two apart (255 against 0), so the stripe and checker tests
    /// below compare red only.
    /// </summary>
    private static readonly Color32 White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);

    /// <summary>The window, the frame renderer and a read-back, for one test.</summary>
    private sealed class Gpu(FrameRenderer renderer, List<string> logs)
    {
        /// <summary>
        /// Reused by each read; Read hands out a clone, so a picture kept from before a change is
        /// not overwritten by the picture read after it.
        /// </summary>
        private readonly Color32[] _pixels = new Color32[W * H];

        public FrameRenderer Renderer { get; } = renderer;
        public List<string> Logs { get; } = logs;

        /// <summary>Every pixel of a target (null: the screen), bottom row first.</summary>
        public Color32[] Read(RenderTexture? target)
        {
            Assert.True(Renderer.ReadPixels(target, new RectInt(0, 0, W, H), _pixels));
            return (Color32[])_pixels.Clone();
        }

        /// <summary>
        /// Reads back the whole target for one pixel. For several points of one picture, call Read
        /// or Frame once and index the array.
        /// </summary>
        public Color32 At(RenderTexture? target, int x, int y) => Read(target)[y * W + x];

        /// <summary>One frame of every enabled camera; the screen read back before it is shown.</summary>
        public Color32[] Frame()
        {
            // The order matters: once the buffers are swapped, the content of the back buffer is
            // no longer defined, so the read has to come between drawing and presenting.
            Renderer.RenderCameras();
            Color32[] screen = Read(null);
            Renderer.Present();
            return screen;
        }
    }

    /// <summary>
    /// Runs a body with a window of its own. The backend is declared inside the try, so the window
    /// closes before the finally block restores DISPLAY, and the virtual screen, declared outside,
    /// goes last.
    /// </summary>
    private static void OnGpu(Action<Gpu> body)
    {
        // Without Xvfb the test is skipped on a developer's machine, but not where CI is "true":
        // there a missing Xvfb must not pass unnoticed as a skipped test.
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !VirtualScreen.HasXvfb, "Xvfb is not installed");
        using var screen = new VirtualScreen();
        // Kept for the finally block, null when the variable was not set. DISPLAY has to name the
        // virtual screen before Open creates the window.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        VirtualScreen.SetDisplay(screen.Display);
        var logs = new List<string>();
        // Collects the text of all messages whatever their type; compile failures are found by
        // their wording, so a change of that wording would blind the checks.
        void OnLog(string text, string trace, LogType type) => logs.Add(text);
        Application.LogMessageReceived += OnLog;
        try
        {
            using var backend = new RaylibBackend { TargetFrameRate = 0 };
            backend.Open(W, H, "post chain");
            var renderer = new FrameRenderer(backend);
            // The loop is not kept here; a body that needs time to pass reaches it through
            // EngineLoop.Current and steps it by hand.
            _ = new EngineLoop(new ManualClock()) { Renderer = renderer };
            Screen.SetMetrics(backend.Width, backend.Height, backend.Dpi);
            foreach (string file in s_chainShaders) ShaderManager.GetInstance().AddShader(Load(file));
            body(new Gpu(renderer, logs));
            // Reached only when the body did not throw. It catches shaders that failed to compile
            // while an effect was drawing, even when the pixels happened to pass.
            Assert.DoesNotContain(logs, l => l.Contains("did not compile", StringComparison.Ordinal));
        }
        finally
        {
            Application.LogMessageReceived -= OnLog;
            VirtualScreen.SetDisplay(display);
        }
    }

    /// <summary>
    /// The target point must differ from the position, or normalising the zero vector gives no
    /// direction. The clear colour is opaque black, so a pixel where nothing was drawn reads 0 in
    /// red, green and blue.
    /// </summary>
    private static Camera MakeCamera(string name, Vector3 at, Vector3 lookAt, float far = 50f)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetPositionAndRotation(at, Rotation.LookRotation(Vector3.Normalize(lookAt - at)));
        Camera cam = obj.AddComponent<Camera>();
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = far;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        return cam;
    }

    /// <summary>
    /// The layer decides which cameras draw the object, through their culling masks. The material
    /// is shared, so a later change to it shows on the object; the bloom test relies on this.
    /// </summary>
    private static SceneObject Thing(string name, Mesh mesh, Material material, Vector3 at, Vector3 scale, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>
    /// Without a texture the shader's default white one is used, so the result is the plain colour.
    /// Values above 1 are passed on as they are, which the bloom test needs. Each call builds a
    /// shader and material of its own.
    /// </summary>
    private static Material UnlitMaterial(Color colour, Texture2D? texture = null)
    {
        var m = new Material(ShaderFormat.Load(Unlit, "unlit.shader"));
        m.SetColor("_Color", colour);
        if (texture is not null) m.SetTexture("_MainTex", texture);
        return m;
    }

    /// <summary>
    /// Cuts the position down to whole pixels, counted from the bottom left as in Gpu.Read. Nothing
    /// checks the range: a point out of view gives an index outside the picture or in the wrong
    /// row.
    /// </summary>
    private static (int X, int Y) ScreenOf(Camera cam, Vector3 world)
    {
        Vector3 p = cam.WorldToScreenPoint(world);
        return ((int)p.X, (int)p.Y);
    }

    /// <summary>
    /// Runs from 0 for black to 765 for white. The tests take above 700 as white and below 6 as
    /// black.
    /// </summary>
    private static int Brightness(Color32 c) => c.r + c.g + c.b;

    [SkippableFact]
    public void Every_pass_compiles_and_the_screen_passes_change_the_pixels_as_they_should() => OnGpu(gpu =>
    {
        var target = new RenderTexture(W, H, 0) { Name = "out" };
        Texture2D white = Picture((_, _) => White, "white"), black = Picture((_, _) => Black, "black");

        // Every pass of every shader, and of every keyword and LOD variant, drawn once.
        foreach (string file in s_chainShaders.Concat(s_sceneShaders))
        {
            Shader shader = Load(file);
            // Each number from 0 to 2^n - 1 is one choice of keywords, bit k standing for keyword
            // k. With two keywords, 0 is none, 1 the first, 2 the second and 3 both.
            string[] keywords = shader.Keywords.ToArray();
            foreach (int lod in new[] { 0, 150 })
            {
                // 0 means no limit here; 150 keeps the shader to its variants of LOD 150 and
                // below, so the fallbacks for low detail are drawn as well.
                shader.MaximumLOD = lod == 0 ? int.MaxValue : lod;
                for (int set = 0; set < 1 << keywords.Length; set++)
                {
                    // A new material for each set, so keywords enabled for one set do not carry
                    // over into the next.
                    var m = new Material(shader);
                    for (int k = 0; k < keywords.Length; k++)
                        if ((set & (1 << k)) != 0) m.EnableKeyword(keywords[k]);
                    for (int p = 0; p < m.passCount; p++) Graphics.Blit(white, target, m, p);
                }
            }
        }
        // Checked here as well as at the end of OnGpu, so a shader that does not compile is
        // reported as such and not as a wrong pixel further down.
        Assert.DoesNotContain(gpu.Logs, l => l.Contains("did not compile", StringComparison.Ordinal));

        // A LUT that swaps red and green swaps them; blend 0 keeps the picture.
        const int N = 16;
        // The table is a strip of 16 tiles, 16 by 16 each: red runs along x inside a tile, green
        // along y, and the tile number is blue. Texel x 35, y 5 stands for red 3, green 5, blue 2,
        // and stores green in the red place: (85, 51, 34), each step being worth 17.
        Texture2D lut = Picture(N * N, N, (x, y) =>
        {
            int r = x % N, b = x / N, g = y;
            return new Color32((byte)(g * 255 / (N - 1)), (byte)(r * 255 / (N - 1)), (byte)(b * 255 / (N - 1)), 255);
        }, "swap lut");
        Material lutify = new(Load("hidden_lutify_2d.shader"));
        lutify.SetTexture("_LookupTex2D", lut);
        Texture2D reddish = Picture((_, _) => new Color32(220, 40, 120, 255), "reddish");
        foreach ((float blend, Color32 want) in new[] { (1f, new Color32(40, 220, 120, 255)), (0f, new Color32(220, 40, 120, 255)) })
        {
            // The size of one texel of the strip (1/256 by 1/16), the highest index in a tile
            // (15), and the blend: 1 takes the colour from the table, 0 keeps the source.
            lutify.SetVector("_Params", new Vector4(1f / (N * N), 1f / N, N - 1, blend));
            Graphics.Blit(reddish, target, lutify, 0);
            Color32 got = gpu.At(target, 80, 60);
            // The source values fall between table steps (40 lies between 34 and 51), so the
            // result is interpolated and rounded. A difference of 6 is allowed for that.
            Assert.True(Math.Abs(got.r - want.r) <= 6 && Math.Abs(got.g - want.g) <= 6 && Math.Abs(got.b - want.b) <= 6, $"lut blend {blend}: {got}");
        }

        // Ripples and waves bend a straight vertical stripe where their ring crosses it; the
        // same shaders with the ring far away leave it straight.
        const int StripeX = 48;
        // Three columns wide, 47 to 49, which puts it a fifth of the width left of the middle of
        // the picture.
        Texture2D stripe = Picture((x, _) => Math.Abs(x - StripeX) <= 1 ? White : Black, "stripe");
        Material Of(string file) => new(Load(file));
        // Measures how far the stripe departs from straight, in pixels. Each row gives the centre
        // of its brightness, and the result is the distance between the leftmost and the rightmost
        // centre. A stripe at 47 to 49 in all rows gives 48 - 48 = 0; rows where it moved to 50 to
        // 52 have centre 51 and make it 3.
        float Bend(Action<RenderTexture> draw)
        {
            // Cleared first, because a draw that does not cover the whole target would otherwise
            // leave the stripe of the previous draw to be measured.
            Graphics.Blit(black, target);
            draw(target);
            Color32[] px = gpu.Read(target);
            float min = float.MaxValue, max = float.MinValue;
            for (int y = 20; y < H - 20; y++)
            {
                float sum = 0f, weight = 0f;
                for (int x = StripeX - 14; x <= StripeX + 14; x++)
                {
                    float v = px[y * W + x].r;
                    sum += v * x;
                    weight += v;
                }
                // A row with no stripe in the window has no centre; skipping it also avoids a
                // division by zero.
                if (weight < 1f) continue;
                min = Math.Min(min, sum / weight);
                max = Math.Max(max, sum / weight);
            }
            return max - min;
        }
        // For the shaders drawn on the polygon mesh instead of through Blit. The texture is set
        // before SetPass binds the material, and the target must be active before the draw;
        // afterwards null makes the screen active again.
        void Grid(Material m, RenderTexture into)
        {
            m.SetTexture("_MainTex", stripe);
            RenderTexture.active = into;
            Assert.True(m.SetPass(0));
            Graphics.DrawMeshNow(ImageEffectManager.PolygonMesh, Vector3.Zero, Quaternion.Identity);
            RenderTexture.active = null;
        }
        // Each with the ring over the stripe, then with the ring away from it.
        (string Name, float Over, float Away, Action<Material, float> Set, Action<Material, RenderTexture> Draw)[] benders =
        [
            ("screen_distortion.shader", 0.25f, 0.9f, (m, r) => { m.SetFloat("_Radius", r); m.SetFloat("_WaveSize", 0.2f); }, (m, t) => Graphics.Blit(stripe, t, m)),
            ("fx_screen_distortion2.shader", 0.25f, 0.9f, (m, r) => { m.SetFloat("_Radius", r); m.SetFloat("_WaveSize", 1f); }, Grid),
            ("fx_screen_distortion3.shader", 0.25f, 0.9f, (m, r) => { m.SetFloat("_Radius", r); m.SetFloat("_WaveSize", 0.1f); }, (m, t) => Graphics.Blit(stripe, t, m)),
            ("fx_screen_distortion4.shader", 0.25f, 0.9f, (m, r) =>
            {
                m.SetFloat("_Radius", r);
                m.SetFloat("_WaveSize", 0.5f);
                m.SetFloat("_Amplitude", 0.03f);
                m.SetFloat("_ScreenRate", (float)W / H);
            }, Grid),
            ("screen_wave.shader", 0.25f, 0.05f, (m, r) =>
            {
                // Here the varied value is the width of the wave, not a radius, so "away" is a
                // smaller number (0.05) and not a larger one. The stripe is copied into the target
                // before the mesh is drawn over it.
                m.SetFloat("_WaveWidth", r);
                m.SetFloat("_DistanceFactor", 40f);
                m.SetFloat("_TimeFactor", 0f);
                m.SetFloat("_TotalFactor", 3f);
            }, (m, t) => { Graphics.Blit(stripe, t); Grid(m, t); }),
            ("screen_water_wave.shader", 0.25f, 0.9f, (m, r) =>
            {
                m.SetFloat("_curWaveDis", r);
                m.SetFloat("_totalFactor", 2f);
            }, (m, t) => Graphics.Blit(stripe, t, m)),
        ];
        foreach ((string name, float over, float away, Action<Material, float> set, Action<Material, RenderTexture> draw) in benders)
        {
            // One material serves both runs and only the ring value differs between them, so a
            // bend that appears in the first run and not in the second comes from the ring.
            Material m = Of(name);
            set(m, over);
            float bent = Bend(t => draw(m, t));
            set(m, away);
            float straight = Bend(t => draw(m, t));
            Assert.True(bent >= 1.5f && straight < 0.5f, $"{name}: bent {bent:0.00} px, ring away {straight:0.00} px");
        }

        // The masked distortion: a mask camera draws a quad over the left half with the mask-object
        // shader; the distortion bends the stripes there and leaves the right half as it was.
        const int MaskLayer = 29;
        Camera maskCam = MakeCamera("mask cam", new Vector3(0f, 0f, -5f), Vector3.Zero);
        maskCam.Orthographic = true;
        maskCam.OrthographicSize = 1f;
        // Cleared to zero in all four channels, so everything outside the quad reads as no mask.
        maskCam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        maskCam.CullingMask = 1 << MaskLayer;
        maskCam.SetReplacementShader(Load("screen_mask_obj.shader"), "");
        var mask = new RenderTexture(W, H, 0) { Name = "mask" };
        maskCam.TargetTexture = mask;
        // An orthographic size of 1 makes the view 2 high and 2 * aspect wide, about 2.67. The
        // quad is aspect wide and centred at -aspect / 2, so it spans -1.33 to 0, exactly the left
        // half.
        float aspect = (float)W / H;
        Thing("mask quad", PrimitiveMeshes.Quad("mask quad"), UnlitMaterial(new Color(0f, 0f, 1f, 1f)),
            new Vector3(-aspect / 2f, 0f, 0f), new Vector3(aspect, 2f, 1f), MaskLayer);
        gpu.Renderer.RenderSingle(maskCam);
        maskCam.Enabled = false;
        // The quad's own material is blue with no red in it, so red above 250 shows that the
        // replacement shader drew it. Columns 20 and 140 lie well inside the left and right
        // halves.
        Assert.True(gpu.At(mask, 20, 60).r > 250 && gpu.At(mask, 140, 60).r < 5, $"mask {gpu.At(mask, 20, 60)} {gpu.At(mask, 140, 60)}");
        // A fixed seed gives the same noise, and so the same counts, on each run.
        var random = new Random(7);
        Texture2D noise = Picture(64, 64, (_, _) => new Color32((byte)random.Next(256), (byte)random.Next(256), 0, 255), "noise");
        Texture2D stripes = Picture((x, _) => x % 6 < 3 ? White : Black, "stripes");
        Material masked = Of("screen_mask_distortion.shader");
        masked.SetTexture("_MainTex", stripes);
        masked.SetTexture("_MaskTex", (Texture)mask);
        masked.SetTexture("_NoiseTex", noise);
        masked.SetFloat("_DistortStrength", 0.03f);
        Graphics.Blit(black, target);
        RenderTexture.active = target;
        Assert.True(masked.SetPass(0));
        Graphics.DrawMeshNow(ImageEffectManager.PolygonMesh, Vector3.Zero, Quaternion.Identity);
        RenderTexture.active = null;
        Color32[] bentStripes = gpu.Read(target);
        int insideChanged = 0, outsideChanged = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // The undistorted stripes follow from the column alone: of each six columns the
                // first three are white. That formula is the reference, so no second picture is
                // read. A difference up to 60 does not count as a change.
                bool changed = Math.Abs(bentStripes[y * W + x].r - (x % 6 < 3 ? 255 : 0)) > 60;
                // Columns 78 to 82, around the edge of the mask, belong to neither count, since a
                // pixel there may take its colour from across the edge. The left side must have
                // more than 1920 changed pixels, the right side none.
                if (x < W / 2 - 2 && changed) insideChanged++;
                if (x > W / 2 + 2 && changed) outsideChanged++;
            }
        Assert.True(insideChanged > W * H / 10 && outsideChanged == 0, $"masked: inside {insideChanged} changed, outside {outsideChanged}");
    });

    // A particle effect opens the masked distortion on the main camera: its child "mask" moves to
    // the mask layer, which the main camera does not draw; the mask camera does, and the main
    // camera's picture of vertical stripes bends there and nowhere else.
    [SkippableFact]
    public void A_particle_effect_bends_the_main_cameras_picture_where_its_mask_child_is() => OnGpu(gpu =>
    {
        var random = new Random(11);
        Texture2D noise = Picture(64, 64, (_, _) => new Color32((byte)random.Next(256), (byte)random.Next(256), 0, 255), "noise");
        // A hook for the whole process: it serves the noise for a path ending in "noise" and null
        // for others. The finally block clears it, so later tests do not get this texture.
        EngineHooks.LoadTextureFromBundle = path => path.EndsWith("noise", StringComparison.Ordinal) ? noise : null;
        try
        {
            Camera main = MakeCamera("Main Camera", new Vector3(0f, 0f, -5f), Vector3.Zero);
            // The distortion component is expected on this object further down, so the effect has
            // to recognise this camera as the main one.
            main.SceneObject.Tag = "MainCamera";
            main.Orthographic = true;
            main.OrthographicSize = 1f;
            int maskLayer = MaskScreenDistortionEffect.MaskLayer;
            main.CullingMask = ~(1 << maskLayer);
            float aspect = (float)W / H;
            Texture2D stripes = Picture((x, _) => x % 6 < 3 ? White : Black, "stripes");
            // The wall fills the view exactly, so each of its 160 texture columns lands on one
            // screen column. Point filtering keeps the stripes hard, which the column formula
            // below depends on.
            stripes.FilterMode = FilterMode.Point;
            SceneObject wall = Thing("stripes", PrimitiveMeshes.Quad("stripes"), UnlitMaterial(new Color(1f, 1f, 1f, 1f), stripes),
                new Vector3(0f, 0f, 1f), new Vector3(2f * aspect, 2f, 1f));
            // The effect: a root and its child over the left half of the screen.
            var effect = new SceneObject("fx");
            SceneObject child = Thing("mask", PrimitiveMeshes.Quad("mask"), UnlitMaterial(new Color(1f, 1f, 1f, 1f)),
                new Vector3(-aspect / 2f, 0f, 0f), new Vector3(aspect, 2f, 1f));
            child.Transform.SetParent(effect.Transform, true);
            var instance = new Client.Fx.ParticleInstance();
            // The effect object is handed over and marked as loaded by hand, so no bundle has to
            // be loaded before the distortion can be opened.
            instance.SetInstance(effect, false);
            instance.SetLoaded(true);

            EngineLoop.Current.Step(0.02f);
            gpu.Frame();
            instance.SetMaskDistortionEffect("mask", 0f, 0.03f, 0f, 10f, false, "noise", 1f, 1f);
            // Checked before the next step: the child has to change layer, and the component has
            // to be enabled, within the call itself and not a frame later.
            Assert.Equal(maskLayer, child.Layer);
            MaskScreenDistortionEffect mask = main.SceneObject.GetComponent<MaskScreenDistortionEffect>()!;
            Assert.True(mask.Enabled);
            EngineLoop.Current.Step(0.02f);
            Color32[] bent = gpu.Frame();
            int insideChanged = 0, outsideChanged = 0;
            // Four pixels along the border and on each side of the middle are left out, more than
            // in the direct test, because here the whole camera chain lies between the stripes and
            // the screen.
            for (int y = 4; y < H - 4; y++)
                for (int x = 4; x < W - 4; x++)
                {
                    bool changed = Math.Abs(bent[y * W + x].r - (x % 6 < 3 ? 255 : 0)) > 60;
                    if (x < W / 2 - 4 && changed) insideChanged++;
                    if (x > W / 2 + 4 && changed) outsideChanged++;
                }
            // On failure the message prints the red of row 60, column by column, scaled to one
            // digit: 255 / 26 gives 9 and black gives 0, so shifted stripes can be seen in the
            // text.
            Assert.True(insideChanged > W * H / 10 && outsideChanged == 0, $"masked: inside {insideChanged} changed, outside {outsideChanged}: " +
                string.Join(",", Enumerable.Range(0, W).Select(x => bent[60 * W + x].r / 26)));
            EngineObject.DestroyImmediate(main.SceneObject);
            EngineObject.DestroyImmediate(wall);
            EngineObject.DestroyImmediate(effect);
        }
        finally
        {
            EngineHooks.LoadTextureFromBundle = null;
        }
    });

    [SkippableFact]
    public void The_chain_on_the_main_camera_blooms_fogs_blurs_and_shadows_as_it_should() => OnGpu(gpu =>
    {
        // Bloom: a small quad on black lights the black around it; without bloom it stays black.
        // The camera draws into "colorRT1" in half floats: a quad three times white keeps its
        // brightness above a threshold of 1.5 and blooms, a white one stays below it and does not.
        Camera main = MakeCamera("bloom cam", new Vector3(0f, 0f, -5f), Vector3.Zero);
        Material brightMaterial = UnlitMaterial(new Color(1f, 1f, 1f, 1f));
        SceneObject bright = Thing("bright", PrimitiveMeshes.Quad("bright"), brightMaterial, Vector3.Zero, new Vector3(0.6f, 0.6f, 1f));
        PostRenderEffect post = main.SceneObject.AddComponent<PostRenderEffect>();
        (int bx, int by) = ScreenOf(main, Vector3.Zero);
        (int ex, _) = ScreenOf(main, new Vector3(0.3f, 0f, 0f));
        // The quad reaches 0.3 from its middle, so ex is its right edge. Four pixels further lies
        // the black background, which only light spread from the quad can brighten.
        int around = ex + 4;
        int Around(Color32[] screen) => Brightness(screen[by * W + around]);
        // After each change one frame is drawn and ignored and the next one measured, so whatever
        // the chain sets up on its first frame stays out of the result. The fog and shadow checks
        // do the same.
        gpu.Frame();
        int before = Around(gpu.Frame());
        post.OpenBloom(true);
        post.ChangeBloomInfo(false, 10f, 1.5f, 0f, 0f, 10f, new Color(0f, 0f, 0f, 0f));
        gpu.Frame();
        int white = Around(gpu.Frame());
        // The quad uses this same material, so it turns three times white without being rebuilt: 3
        // lies above the threshold of 1.5, the former 1 below it.
        brightMaterial.SetColor("_Color", new Color(3f, 3f, 3f, 1f));
        gpu.Frame();
        Color32[] bloomed = gpu.Frame();
        Assert.True(before < 6 && white < 6 && Around(bloomed) > before + 30, $"bloom around the quad: {before}, white {white}, three times white {Around(bloomed)}");
        // The screen holds no more than 255 a channel, so the quad reads as plain white; above 700
        // of 765 shows that the chain did not darken the source of the light.
        Assert.True(Brightness(bloomed[by * W + bx]) > 700, $"the quad itself {bloomed[by * W + bx]}");
        // Frame draws each enabled camera, so this scene has to be gone before the next one is
        // built, or its camera would still draw to the same screen.
        EngineObject.DestroyImmediate(main.SceneObject);
        EngineObject.DestroyImmediate(bright);

        // Black fog: a long white floor darkens far away more than near.
        main = MakeCamera("fog cam", new Vector3(0f, 2f, -6f), new Vector3(0f, 0f, 6f));
        SceneObject floor = Thing("floor", PrimitiveMeshes.Plane(80f, "floor"), UnlitMaterial(new Color(1f, 1f, 1f, 1f)), new Vector3(0f, 0f, 30f), Vector3.One);
        post = main.SceneObject.AddComponent<PostRenderEffect>();
        (int nx, int ny) = ScreenOf(main, new Vector3(0f, 0f, -2f));
        (int fx, int fy) = ScreenOf(main, new Vector3(0f, 0f, 14f));
        gpu.Frame();
        Color32[] clear = gpu.Frame();
        post.OpenFog(true);
        post.ChangeFogInfo(false, true, 1f, 10f, 1000f, 2f, 50f, new Color(0f, 0f, 0f, 1f));
        gpu.Frame();
        Color32[] fogged = gpu.Frame();
        int nearBefore = Brightness(clear[ny * W + nx]), farBefore = Brightness(clear[fy * W + fx]);
        int nearAfter = Brightness(fogged[ny * W + nx]), farAfter = Brightness(fogged[fy * W + fx]);
        // Both points, about 4.5 and 20.1 units from the camera, must be white first. A point that
        // missed the floor would show the black background and pass for fogged.
        Assert.True(nearBefore > 700 && farBefore > 700, $"the floor before the fog: near {nearBefore} far {farBefore}");
        // The near point must lose some brightness too, so a fog that starts beyond it fails; the
        // far point has to end up at least 100 of 765 darker than the near one.
        Assert.True(farAfter < nearAfter - 100 && nearAfter < nearBefore, $"fog near {nearAfter} far {farAfter}");
        EngineObject.DestroyImmediate(main.SceneObject);
        EngineObject.DestroyImmediate(floor);

        // Both build and destroy their own scenes in this same window, after the scenes above are
        // gone.
        DepthOfField(gpu);
        GroundShadow(gpu);
    });

    // Depth of field: a checked model in focus near the camera stays sharp, the checked wall far behind it blurs.
    private static void DepthOfField(Gpu gpu)
    {
        // Squares of 4 by 4 pixels: x 5, y 0 gives 1 + 0, which is odd, so black. Dense edges make
        // even a slight blur change many pixels.
        Texture2D checks = Picture(64, 64, (x, y) => ((x / 4) + (y / 4)) % 2 == 0 ? White : Black, "checks");
        checks.FilterMode = FilterMode.Point;
        Camera cam = MakeCamera("dof cam", Vector3.Zero, new Vector3(0f, 0f, 1f));
        var colour = new RenderTexture(W, H, 0) { Name = "dof colour" };
        // Depth goes into a texture of its own, because the effect reads it afterwards to tell the
        // model from the wall.
        var depth = new RenderTexture(W, H, 24, RenderTextureFormat.Depth) { Name = "dof depth" };
        cam.TargetTexture = colour;
        cam.SetDepthTarget(depth);
        // Taken from the camera that draws the depth, here (0.3, 50, 0.02, 0), so the values stay
        // in agreement if its clip planes are changed.
        Shader.SetGlobalVector("_gCameraNearFar", new Vector4(cam.NearClipPlane, cam.FarClipPlane, 1f / cam.FarClipPlane, 0f));
        SceneObject model = Thing("focused", PrimitiveMeshes.Quad("focused"), UnlitMaterial(new Color(1f, 1f, 1f, 1f), checks), new Vector3(-0.2f, 0f, 0.8f), new Vector3(0.3f, 0.3f, 1f));
        SceneObject wall = Thing("wall", PrimitiveMeshes.Quad("wall"), UnlitMaterial(new Color(1f, 1f, 1f, 1f), checks), new Vector3(0f, 0f, 30f), new Vector3(40f, 40f, 1f));
        gpu.Renderer.RenderSingle(cam);
        cam.Enabled = false;
        // The picture before the effect, which the output is compared with pixel by pixel.
        Color32[] sharp = gpu.Read(colour);
        var dof = new PostDofEffect();
        // The focus is given as the model's transform, so the sharp region goes with the model and
        // not with a fixed distance.
        dof.Init(cam, model.Transform, 0.02f, 0.5f, 0.6f, 3, 2);
        dof.SetDepthTexture(depth);
        Assert.True(dof.Tick());
        var output = new RenderTexture(W, H, 0) { Name = "dof out" };
        dof.Render(colour, output);
        Color32[] blurred = gpu.Read(output);
        (int mx, int my) = ScreenOf(cam, model.Transform.Position);
        // The mean change in red over a square of 2 * size pixels a side, centred on the point;
        // size 8 covers 16 by 16 = 256 pixels, which is 4 * 8 * 8. The square must lie inside the
        // picture.
        double Change(int x0, int y0, int size)
        {
            double sum = 0;
            for (int y = y0 - size; y < y0 + size; y++)
                for (int x = x0 - size; x < x0 + size; x++) sum += Math.Abs(blurred[y * W + x].r - sharp[y * W + x].r);
            return sum / (4 * size * size);
        }
        // The model stands left of the middle, so the square around column 130, columns 122 to
        // 137, shows the wall alone.
        double inFocus = Change(mx, my, 8), far = Change(130, 60, 8);
        Assert.True(inFocus < 8 && far > 25, $"depth of field: focused model changed {inFocus:0.0}, far wall {far:0.0}");
        EngineObject.DestroyImmediate(cam.SceneObject);
        EngineObject.DestroyImmediate(model);
        EngineObject.DestroyImmediate(wall);
    }

    // The player's shadow: the real shadow camera renders a caster on the "User" layer with the
    // shadow-model shader; every ground shader darkens the ground under it, on the side the light
    // throws it to, and nowhere else; closing the shadow lights the ground again.
    private static void GroundShadow(Gpu gpu)
    {
        Camera main = MakeCamera("shadow main", new Vector3(0f, 9f, -7f), new Vector3(0f, 0f, 0.5f));
        // The main camera leaves out the caster's layer, so the cube never covers the ground being
        // probed; what darkens there can only be its shadow.
        main.CullingMask = ~(1 << CommonConst.UserLayer);
        var groundMaterial = new Material(Load("scene_lit.shader"));
        SceneObject ground = Thing("ground", PrimitiveMeshes.Plane(20f, "ground"), groundMaterial, Vector3.Zero, Vector3.One);
        SceneObject caster = Thing("caster", PrimitiveMeshes.Cube("caster"), UnlitMaterial(new Color(1f, 1f, 1f, 1f)),
            new Vector3(1.5f, 0.5f, 0.5f), Vector3.One, CommonConst.UserLayer);
        PostRenderEffect post = main.SceneObject.AddComponent<PostRenderEffect>();
        // Red is the one component below 1 in the shadow colour, so the comparisons below read the
        // red channel.
        post.OpenShadow(null, new Vector3(0f, 10f, -10f), new Color(0.55f, 1f, 1f, 1f), 256, 6f);
        // The shadow camera is looked up by name after this frame, which has to come first so that
        // the effect has had a frame in which to make it.
        gpu.Frame();
        SceneObject? shadowCamera = SceneObject.Find(PostRenderEffect.ShadowCameraName);
        Assert.NotNull(shadowCamera);
        // Where the shadow camera of the town stands for a player at the origin.
        var from = new Vector3(0f, 10f, -10f);
        shadowCamera!.Transform.SetPositionAndRotation(from, Rotation.LookRotation(Vector3.Normalize(-from)));

        // The light comes down from +y, -z: the cube at x 1..2, z 0..1 throws its shadow over z 0..2.
        var under = new Vector3(1.5f, 0f, 1.5f);
        // One point mirrored in x, one on the side the light comes from, one mirrored both ways
        // and one further out in x, so a shadow thrown the wrong way or spread too wide is caught.
        Vector3[] lit = [new(-1.5f, 0f, 1.5f), new(1.5f, 0f, -1.5f), new(-1.5f, 0f, -1.5f), new(4f, 0f, 1.5f)];
        (string Shader, int Lod)[] grounds =
        [
            ("scene_lit.shader", 0), ("scene_lit.shader", 150), ("scene_sprite_order5.shader", 0), ("scene_sprite_alpha_order5.shader", 0),
            ("scene_floor_water_flow.shader", 0), ("scene_floor_water_flow_alpha.shader", 0), ("scene_reflect_floor.shader", 0),
        ];
        Color32 Pixel(Color32[] screen, Vector3 world)
        {
            (int x, int y) = ScreenOf(main, world);
            return screen[y * W + x];
        }
        foreach ((string file, int lod) in grounds)
        {
            Shader shader = Load(file);
            // 0 keeps the limit the shader was loaded with; 150 tests the low-detail variant of
            // the same file.
            if (lod != 0) shader.MaximumLOD = lod;
            var m = new Material(shader);
            // Keeps the lit ground at about 0.6 * 1.2 = 0.72, below the point where a channel
            // clips. Clipped ground would make the ratio checked below wrong.
            m.SetColor("_Color", new Color(0.6f, 0.6f, 0.6f, 1f));
            // Straight down, unlike the shadow camera, so the flat ground is lit evenly and
            // differences between the points come from the shadow.
            m.SetVector("_LightDir", new Vector4(0f, -1f, 0f, 0f));
            m.SetColor("_LightColor", new Color(1f, 1f, 1f, 1f));
            m.SetColor("_AmbientColor", new Color(0.2f, 0.2f, 0.2f, 1f));
            ground.GetComponent<MeshRenderer>()!.SharedMaterial = m;
            gpu.Frame();
            Color32[] screen = gpu.Frame();
            int shaded = Pixel(screen, under).r;
            foreach (Vector3 p in lit)
            {
                int light = Pixel(screen, p).r;
                Assert.True(shaded < light * 0.8f, $"{file} LOD {lod}: under the caster {shaded}, at {p} {light}");
            }
            // Ambient 0.2 and the light left in shadow 0.55 of the sun's 1: about 0.75 / 1.2 of the lit ground.
            Assert.InRange(shaded / (float)Pixel(screen, lit[0]).r, 0.5f, 0.75f);
        }

        // The ground still wears the last material of the loop, so closing the shadow is checked
        // with that shader.
        post.CloseShadow();
        gpu.Frame();
        Color32[] closed = gpu.Frame();
        Assert.True(Math.Abs(Pixel(closed, under).r - Pixel(closed, lit[0]).r) <= 3, $"closed: under {Pixel(closed, under)} lit {Pixel(closed, lit[0])}");
        EngineObject.DestroyImmediate(main.SceneObject);
        EngineObject.DestroyImmediate(ground);
        EngineObject.DestroyImmediate(caster);
    }
}
