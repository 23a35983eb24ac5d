/*
 * Draws small scenes through the real renderer on a virtual screen and compares the pixels read
 * back with colours worked out by hand. One test places several quads in one view, each proving a
 * different material feature at its own spot; the other redraws a single mesh whose geometry
 * changes between frames. The shaders are either short sources held here or the game's model
 * shaders read from the source tree. In both tests a frame goes through the loop's Step,
 * RenderSingle, ReadPixels and Present, in that order.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Backend.Raylib;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>Mesh draws on the GPU carry their material's arrays, matrices, property block, passes and stencil into the pixels.</summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class MeshMaterialWindowTests
{
    // The colour of the palette entry the renderer's own "_Index" picks, moved by the material's "_Shift".
    private const string Palette = """
        shader Test/Palette
        cull off
        property _Palette vectorarray 3
        property _Index float 0
        property _Shift matrix
        glsl
        uniform mat4 mvp;
        uniform vec4 _Palette[3];
        uniform float _Index;
        uniform mat4 _Shift;
        #ifdef VERTEX
        in vec3 vertexPosition;
        void main() { gl_Position = mvp * (_Shift * vec4(vertexPosition, 1.0)); }
        #endif
        #ifdef FRAGMENT
        out vec4 finalColor;
        void main() { finalColor = _Palette[int(_Index + 0.5)]; }
        #endif
        """;

    // Pass 0 marks the stencil without drawing colour; the masked shader draws only where it is marked.
    private const string Mask = """
        shader Test/Mask
        cull off
        zwrite off
        blend Zero One
        stencil ref 1 comp always pass replace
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

    /// <summary>
    /// Draws only where the stencil already holds 1, so it needs the mask drawn before it. The
    /// changing-mesh test reuses this source with the stencil line taken out.
    /// </summary>
    private const string Masked = """
        shader Test/Masked
        cull off
        stencil ref 1 comp equal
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
    /// Climbs from the test's output folder until a folder holds GameClient.slnx, so the shaders
    /// come from the source tree wherever the build put the tests. Throws when no parent has it.
    /// </summary>
    private static string ModelShaderFolder
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "game", "shaders", "model");
            }
            throw new DirectoryNotFoundException("game/shaders/model");
        }
    }

    internal static string ModelShaderPath(string file) => Path.Combine(ModelShaderFolder, file);

    /// <summary>
    /// The callback hands the loader any other file the shader names from the same folder, and
    /// answers null for one that does not exist.
    /// </summary>
    internal static Shader ModelShader(string file)
    {
        string folder = ModelShaderFolder;
        return ShaderFormat.Load(File.ReadAllText(Path.Combine(folder, file)), file,
            n => File.Exists(Path.Combine(folder, n)) ? File.ReadAllText(Path.Combine(folder, n)) : null);
    }

    /// <summary>
    /// Places a quad centred on (x, y) and size units wide and high. The camera looks from negative
    /// z, so a smaller z is nearer to it.
    /// </summary>
    private static MeshRenderer Quad(string name, Material material, float x, float y, float size, float z = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, z);
        obj.Transform.LocalScale = new Vector3(size, size, 1f);
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad(name);
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [SkippableFact]
    public void Array_matrix_block_values_stencil_passes_and_the_model_shaders_show_in_the_pixels()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(!ci && !VirtualScreen.HasXvfb, "Xvfb is not installed");
        using var screen = new VirtualScreen();
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        VirtualScreen.SetDisplay(screen.Display);
        var logs = new List<string>();
        // Collects the log from before the window opens, so that shader compile errors can be
        // looked for at the end. The handler must come off again in the finally block, or it would
        // keep receiving later tests' messages.
        void OnLog(string text, string trace, LogType type) => logs.Add(text);
        Application.LogMessageReceived += OnLog;
        try
        {
            using var backend = new RaylibBackend { TargetFrameRate = 0 };
            backend.Open(320, 240, "materials");
            var renderer = new FrameRenderer(backend);
            var loop = new EngineLoop(new ManualClock()) { Renderer = renderer };
            Screen.SetMetrics(backend.Width, backend.Height, backend.Dpi);
            Camera cam = InProcessWindow.BlackOrthoCamera(new Vector3(0f, 0f, -3f), 1f);

            var palette = new Material(ShaderFormat.Load(Palette, "palette.shader"));
            palette.SetVectorArray("_Palette", [new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 1)]);
            palette.SetMatrix("_Shift", Matrix4x4.CreateTranslation(0f, 0.5f, 0f));
            MeshRenderer picked = Quad("palette", palette, -0.8f, 0f, 0.4f);
            var block = new MaterialPropertyBlock();
            // Index 2 picks the third palette entry, blue. The material itself keeps the default
            // 0, red, so blue pixels prove that the renderer's block won over the material.
            block.SetFloat("_Index", 2f);
            picked.SetPropertyBlock(block);

            Quad("mask", new Material(ShaderFormat.Load(Mask, "mask.shader")), 0.6f, 0f, 0.4f);
            var masked = new Material(ShaderFormat.Load(Masked, "masked.shader"));
            masked.SetColor("_Color", new Color(0f, 1f, 0f, 1f));
            // Three times the mask's size: this quad spans x 0 to 1.2, the mask only 0.4 to 0.8,
            // which leaves bare parts to test.
            Quad("masked", masked, 0.6f, 0f, 1.2f, z: -0.1f);

            var opaque = new Material(ModelShader("character_unlit_texture.shader"));
            opaque.SetColor("_Color", new Color(1f, 0.5f, 0f, 1f));
            opaque.EnableKeyword("SKINNED");
            Quad("model", opaque, 0f, -0.7f, 0.4f);
            var fading = new Material(ModelShader("character_unlit_transparent.shader"));
            // Half-transparent white over the black background should give a grey of about 127 in
            // all three channels.
            fading.SetColor("_Color", new Color(1f, 1f, 1f, 0.5f));
            Quad("fading", fading, -0.8f, -0.7f, 0.4f);

            loop.Step(0.02f);
            renderer.RenderSingle(cam);
            var pixels = new Color32[320 * 240];
            // Read before Present, while the frame just rendered is still the one at hand.
            Assert.True(renderer.ReadPixels(null, new RectInt(0, 0, 320, 240), pixels));
            renderer.Present();
            // World point to pixel: the view is 2 high and 2 * 320 / 240 wide, origin at the bottom left.
            Color32 At(float x, float y) => pixels[(int)((y + 1f) / 2f * 240f) * 320 + (int)((x / (4f / 3f) + 1f) / 2f * 320f)];

            // The shift is in the quad's own space: half a unit of a 0.4 quad moves it up by 0.2.
            Assert.Equal(new Color32(0, 0, 255, 255), At(-0.8f, 0.3f));
            // Unshifted, the quad would span y -0.2 to 0.2 and cover this point; shifted, it spans
            // 0 to 0.4 and leaves it black.
            Assert.Equal(new Color32(0, 0, 0, 255), At(-0.8f, -0.1f));
            Assert.Equal(new Color32(0, 255, 0, 255), At(0.6f, 0f));
            // Inside the masked quad but outside the mask, so black shows that the stencil test
            // held the colour back.
            Assert.Equal(new Color32(0, 0, 0, 255), At(1.1f, 0f));
            Color32 model = At(0f, -0.7f);
            // The colour's green of 0.5 comes to about 127 of 255; the range allows for rounding.
            Assert.True(model.r > 250 && model.g is > 120 and < 135 && model.b < 5, $"model {model}");
            Color32 faded = At(-0.8f, -0.7f);
            Assert.True(faded.r is > 120 and < 135 && faded.g == faded.r && faded.b == faded.r, $"faded {faded}");
            Assert.DoesNotContain(logs, l => l.Contains("did not compile", StringComparison.Ordinal));
        }
        finally
        {
            Application.LogMessageReceived -= OnLog;
            VirtualScreen.SetDisplay(display);
        }
    }

    // One quad a cell of a row of four across the view, at x = -1.2, -0.4, 0.4, 1.2.
    private static void Cells(Mesh mesh, params int[][] submeshes)
    {
        var vertices = new List<Vector3>();
        var triangles = new int[submeshes.Length][];
        for (int s = 0; s < submeshes.Length; s++)
        {
            var tris = new List<int>();
            foreach (int cell in submeshes[s])
            {
                float x = -1.2f + cell * 0.8f;
                // Index of this cell's first corner in the list shared by all submeshes. The
                // second cell added gets 4, so its two triangles are 4, 5, 6 and 4, 6, 7.
                int v = vertices.Count;
                vertices.AddRange([new(x - 0.3f, -0.3f, 0f), new(x + 0.3f, -0.3f, 0f), new(x + 0.3f, 0.3f, 0f), new(x - 0.3f, 0.3f, 0f)]);
                tris.AddRange([v, v + 1, v + 2, v, v + 2, v + 3]);
            }
            triangles[s] = [.. tris];
        }
        // The count and the vertices go in first, since the triangles set afterwards name a
        // submesh and index into those vertices.
        mesh.SubMeshCount = submeshes.Length;
        mesh.Vertices = [.. vertices];
        for (int s = 0; s < submeshes.Length; s++) mesh.SetTriangles(triangles[s], s);
    }

    [SkippableFact]
    public void A_mesh_changed_between_frames_draws_what_it_holds_in_each_whether_it_shrinks_grows_or_splits()
    {
        InProcessWindow.SkipWithoutScreen();
        using var window = new InProcessWindow(320, 240, "changing mesh");
        Camera cam = InProcessWindow.BlackOrthoCamera(new Vector3(0f, 0f, -3f), 1f);
        Material Plain(Color c)
        {
            // Without its stencil line the shader draws its colour everywhere, needing no mask.
            var m = new Material(ShaderFormat.Load(Masked.Replace("stencil ref 1 comp equal\n", ""), "plain.shader"));
            m.SetColor("_Color", c);
            return m;
        }
        var obj = new SceneObject("cells");
        var mesh = new Mesh();
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        // One material for each submesh: the first draws red, the second blue. Cells [2] and [0,
        // 3] therefore read "B.RB".
        r.SharedMaterials = [Plain(new Color(1f, 0f, 0f, 1f)), Plain(new Color(0f, 0f, 1f, 1f))];
        var pixels = new Color32[320 * 240];
        // Renders one frame and sums it up as a letter a cell, so a failed comparison shows at a
        // glance which cell is wrong.
        string Row()
        {
            window.Loop.Step(0.02f);
            window.Renderer.RenderSingle(cam);
            Assert.True(window.Renderer.ReadPixels(null, new RectInt(0, 0, 320, 240), pixels));
            window.Renderer.Present();
            // Each cell's middle: the view is 2 high and 8/3 wide.
            return string.Concat(Enumerable.Range(0, 4).Select(cell =>
            {
                // Row 120 is the middle of the view; the four cells fall at about columns 16, 112,
                // 208 and 304.
                Color32 p = pixels[120 * 320 + (int)((-1.2f + cell * 0.8f) / (4f / 3f) * 160f + 160f)];
                // A dot is an empty cell. The question mark stands for any other colour and
                // matches no expected row.
                return p.r > 200 ? 'R' : p.b > 200 ? 'B' : p.r + p.g + p.b < 30 ? '.' : '?';
            }));
        }

        // Drawn, then moved with as many vertices, grown, shrunk, split in two and joined again.
        (int[][] Cells, string Seen)[] frames =
        [
            ([[0]], "R..."),
            ([[3]], "...R"),
            ([[0, 1, 2, 3]], "RRRR"),
            ([[1]], ".R.."),
            ([[2], [0, 3]], "B.RB"),
            ([[1, 2]], ".RR."),
        ];
        // The same mesh object is refilled each time, so leftovers from an earlier frame would
        // show: if the four cells of "RRRR" stayed behind, the next frame could not read ".R..".
        foreach ((int[][] cells, string seen) in frames)
        {
            Cells(mesh, cells);
            Assert.Equal(seen, Row());
        }
    }
}
