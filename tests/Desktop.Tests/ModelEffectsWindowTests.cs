/*
 * Draws small scenes with the game's model shaders in a 320 by 240 window and judges them by the
 * pixels read back. The tests share one path: skip without a screen, open an InProcessWindow,
 * build camera, meshes and materials, step the loop once, render the camera, read the frame and
 * only then present it. Shaders are loaded through MeshMaterialWindowTests, so the game's own
 * shader files are compiled. The assertions use wide colour ranges rather than exact values, which
 * leaves room for small differences in rasterising and rounding.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Backend.Raylib;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Desktop.Tests;

/// <summary>The model effect shaders compile on the GPU, and the rim light brightens a sphere's edge, not its middle.</summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class ModelEffectsWindowTests
{
    /// <summary>
    /// Pixel arrays here hold W * H entries row by row, so (x, y) sits at y * W + x. The middle
    /// (160, 120) is entry 120 * 320 + 160 = 38560.
    /// </summary>
    private const int W = 320, H = 240;

    /// <summary>
    /// One frame serves two checks: pixels along the sphere's middle row prove the rim light, and
    /// the window's log proves that the five other shaders compiled. Those shaders are judged by
    /// the log alone, not by how their quads look.
    /// </summary>
    [SkippableFact]
    public void The_rim_light_colours_the_edge_of_a_sphere_and_every_effect_shader_compiles()
    {
        InProcessWindow.SkipWithoutScreen();
        using var window = new InProcessWindow(W, H, "model effects");
        (FrameRenderer renderer, EngineLoop loop) = (window.Renderer, window.Loop);
        var camObject = new SceneObject("cam");
        camObject.Transform.Position = new Vector3(0f, 0f, -3f);
        Camera cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // The outline search below compares with exactly this black, so another background colour
        // would need the same change there.
        cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);

        // The base is a dark grey of 0.2, about 51 of 255, and the rim pure red. Any clear lead of
        // red over green in a pixel therefore comes from the rim term.
        var rim = new Material(MeshMaterialWindowTests.ModelShader("rim_light.shader"));
        rim.SetColor("_Color", new Color(0.2f, 0.2f, 0.2f, 1f));
        rim.SetColor("_RimColor", new Color(1f, 0f, 0f, 1f));
        rim.SetFloat("_RimPower", 3f);
        var sphere = new SceneObject("sphere");
        sphere.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Sphere(48, 32);
        sphere.AddComponent<MeshRenderer>().SharedMaterial = rim;

        // The other effect shaders draw small quads off the sphere, so each is compiled and used.
        string[] others = ["model_wave.shader", "soul_model.shader", "soul_model_transparent.shader", "raw_model.shader", "motion_ghost.shader"];
        // The quads stand in a row at x = -0.9, -0.45, 0, 0.45 and 0.9, low in the view, so they
        // stay clear of the sphere's middle row that is measured later.
        for (int i = 0; i < others.Length; i++)
        {
            var quad = new SceneObject(others[i]);
            quad.Transform.Position = new Vector3(-0.9f + i * 0.45f, -0.85f, 0f);
            quad.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
            quad.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad(others[i]);
            quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(MeshMaterialWindowTests.ModelShader(others[i]));
        }

        // The order matters: the step advances the scene, RenderSingle draws the frame, and the
        // pixels are read before Present, because a swapped back buffer no longer has dependable
        // content.
        loop.Step(0.02f);
        renderer.RenderSingle(cam);
        var pixels = new Color32[W * H];
        Assert.True(renderer.ReadPixels(null, new RectInt(0, 0, W, H), pixels));
        renderer.Present();

        // The sphere's middle shows its dark base; towards its outline the red rim takes over.
        (int X, int Y) middle = (W / 2, H / 2);
        // Walks right from the middle until the next pixel is the exact background colour, so
        // radius ends as the distance to the last sphere pixel. A missing sphere leaves it near 0
        // and fails the check that it exceeds 20, before the edge pixel is looked up.
        int radius = 0;
        while (radius < W / 2 && pixels[middle.Y * W + middle.X + radius + 1] != new Color32(0, 0, 0, 255)) radius++;
        Assert.True(radius > 20, $"the sphere is {radius} pixels wide from its middle");
        Color32 centre = pixels[middle.Y * W + middle.X];
        // Two pixels inside the outline, where the surface is nearly edge-on to the camera but the
        // pixel still belongs to the sphere.
        Color32 edge = pixels[middle.Y * W + middle.X + radius - 2];
        // The grey base gives about 51 in each channel. Red and green within 12 of each other mean
        // that no rim red has reached the middle.
        Assert.True(centre.r < 90 && System.Math.Abs(centre.r - centre.g) < 12, $"middle {centre}");
        Assert.True(edge.r > centre.r + 60 && edge.r > edge.g + 60, $"edge {edge}, middle {centre}");
        // Checked after the frame is drawn, since drawing is what puts the shaders to use.
        Assert.DoesNotContain(window.Logs, l => l.Contains("did not compile", StringComparison.Ordinal));
    }

    /// <summary>
    /// Draws the same quad at dissolve values 0, 0.45 and 1 and compares counts of blue and rim
    /// pixels. Before any window opens, it checks that the game's material file names the very
    /// shader tested here.
    /// </summary>
    [SkippableFact]
    public void The_dissolve_material_cuts_the_model_away_by_the_value_the_dissolve_writes_with_a_glowing_rim()
    {
        InProcessWindow.SkipWithoutScreen();
        // The dissolve's material is on the shader that reads what the dissolve writes.
        string game = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(MeshMaterialWindowTests.ModelShaderPath("model_dissolve.shader"))!, "..", ".."));
        // A dissolve material moved to another shader fails here, rather than leaving the pixel
        // checks passing on a shader the game's material no longer uses.
        using (var material = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(game, "bundles", "model", "model_dissolve", "dissolve.mat.json"))))
        {
            Shader named = MeshMaterialWindowTests.ModelShader("model_dissolve.shader");
            Assert.Equal(named.Name, material.RootElement.GetProperty("shader").GetString());
        }
        using var window = new InProcessWindow(W, H, "dissolve");
        (RaylibBackend backend, FrameRenderer renderer, EngineLoop loop) = (window.Backend, window.Renderer, window.Loop);
        // With an orthographic size of 0.6 the 240 rows span 1.2 units, so one unit is 200 pixels.
        Camera cam = InProcessWindow.BlackOrthoCamera(new Vector3(0f, 0f, -2f), 0.6f);

        // Noise rising from left to right over the quad: the dissolve eats it from the left.
        var noise = new Texture2D(64, 1) { WrapMode = TextureWrapMode.Clamp };
        var ramp = new Color32[64];
        // The steps of 4 run from 0 to 63 * 4 = 252, so the byte cast never overflows. The
        // brightest texel is 252 / 255 = 0.988, just under the final dissolve value of 1.
        for (int x = 0; x < 64; x++) ramp[x] = new Color32((byte)(x * 4), (byte)(x * 4), (byte)(x * 4), 255);
        noise.SetPixels32(ramp);
        noise.Apply();
        var dissolve = new Material(MeshMaterialWindowTests.ModelShader("model_dissolve.shader"));
        dissolve.SetColor("_Color", new Color(0f, 0f, 1f, 1f));
        dissolve.SetTexture("_NoiseTex", noise);
        dissolve.SetFloat("_NoiseScale", 1f);
        // The property ids come from the client's ShaderManager, so the test writes the same
        // properties as code that uses those ids. The vector is the lower left corner of a unit
        // quad centred on the origin.
        dissolve.SetVector(Client.Render.ShaderManager.ZeroPosId, new Vector4(-0.5f, -0.5f, 0f, 0f));
        var quad = new SceneObject("guest");
        quad.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad("guest");
        quad.AddComponent<MeshRenderer>().SharedMaterial = dissolve;

        // Renders one frame at the given dissolve value and returns its pixels in a new array.
        // Scene and material are shared between calls, so the value is the only thing the test
        // changes from one frame to the next.
        Color32[] Draw(float value)
        {
            dissolve.SetFloat(Client.Render.ShaderManager.DissloveId, value);
            loop.Step(0.02f);
            renderer.RenderSingle(cam);
            var pixels = new Color32[W * H];
            Assert.True(renderer.ReadPixels(null, new RectInt(0, 0, W, H), pixels));
            renderer.Present();
            return pixels;
        }
        // Blue is the untouched model and Rim the glowing cut. The black background has neither
        // strong blue nor strong red, so it falls into neither count.
        static (int Blue, int Rim) Count(Color32[] pixels) =>
            (pixels.Count(p => p.b > 200 && p.r < 60), pixels.Count(p => p.r > 150 && p.b < 150));
        (int whole, int wholeRim) = Count(Draw(0f));
        (int half, int rim) = Count(Draw(0.45f));
        (int gone, _) = Count(Draw(1f));
        // A quad of 200 by 200 pixels would give 40000 blue ones, so the floor of 10000 leaves
        // ample room. At value 0 there is no cut yet and hence no rim pixel.
        Assert.True(whole > 100 * 100 && wholeRim == 0, $"whole: {whole} blue, {wholeRim} rim");
        // At 0.45 the ramp is passed up to about texel 28 of 64, which leaves roughly 55% of the
        // quad less the rim. The limits of one eighth and two thirds hold that with a margin on
        // both sides.
        Assert.True(half > whole / 8 && half < whole * 2 / 3, $"half dissolved: {half} blue of {whole}");
        Assert.True(rim > 50, $"only {rim} rim pixels at the cut");
        Assert.True(gone == 0, $"{gone} blue pixels left at the end");
    }

    /// <summary>
    /// The shadow's colour, direction and receiver matrix are set on Shader, not on the board's
    /// material. A red middle pixel thus proves both that the replacement shader drew the board and
    /// that it received the globals.
    /// </summary>
    [SkippableFact]
    public void A_cameras_replacement_shader_draws_with_the_global_values_the_scripts_set()
    {
        InProcessWindow.SkipWithoutScreen();
        using var window = new InProcessWindow(W, H, "replacement");
        (RaylibBackend backend, FrameRenderer renderer, EngineLoop loop) = (window.Backend, window.Renderer, window.Loop);
        // A shadow camera looking down on a flat board 1 above the ground, as the planar shadow films its characters.
        var camObject = new SceneObject("shadow cam");
        camObject.Transform.Position = new Vector3(0f, 5f, 0f);
        // Turned 90 degrees about X, the camera looks straight down, so the board's shadow on the
        // ground lies in the middle of the view.
        camObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        Camera cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        cam.SetReplacementShader(MeshMaterialWindowTests.ModelShader("scene_plane_shadow.shader"), "");
        var board = new SceneObject("board");
        board.Transform.Position = new Vector3(0f, 1f, 0f);
        board.Transform.LocalScale = new Vector3(0.1f, 1f, 0.1f);
        board.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane(8f);
        board.AddComponent<MeshRenderer>().SharedMaterial = new Material(MeshMaterialWindowTests.ModelShader("raw_model.shader"));
        Shader.SetGlobalMatrix("_World2Receiver", Matrix4x4.Identity);
        Shader.SetGlobalColor("_ShadowColor", new Color(1f, 0f, 0f, 1f));
        // An upright light direction drops the shadow straight below the board. A slanted one
        // would shift it away from the middle pixel that is tested.
        Shader.SetGlobalVector("_LightDirection", new Vector4(0f, 1f, 0f, 0f));

        loop.Step(0.02f);
        renderer.RenderSingle(cam);
        var pixels = new Color32[W * H];
        Assert.True(renderer.ReadPixels(null, new RectInt(0, 0, W, H), pixels));
        renderer.Present();
        // The board flattened onto the ground in the shadow colour.
        Color32 middle = pixels[H / 2 * W + W / 2];
        Assert.True(middle.r > 200 && middle.g < 40 && middle.b < 40, $"middle {middle}");
    }

    /// <summary>
    /// Two cameras work in a chain: film draws a green subject on blue into a render texture, and
    /// main draws a quad textured with it. Main clears to black and cannot see the subject's layer,
    /// so green and blue in its picture can only arrive through the texture.
    /// </summary>
    [SkippableFact]
    public void A_render_texture_standing_in_as_a_texture_shows_what_its_camera_filmed()
    {
        InProcessWindow.SkipWithoutScreen();
        using var window = new InProcessWindow(W, H, "portrait");
        (RaylibBackend backend, FrameRenderer renderer, EngineLoop loop) = (window.Backend, window.Renderer, window.Loop);

        // Far below, a green quad filmed by its own camera into a render texture (layer 8 only).
        RenderTexture target = RenderTexture.GetTemporary(64, 64, 24, RenderTextureFormat.ARGB32);
        var filmObject = new SceneObject("film");
        filmObject.Transform.Position = new Vector3(0f, -100f, -2f);
        Camera film = filmObject.AddComponent<Camera>();
        // The mask has one bit per layer: 1 << 8 admits layer 8 alone, while main's mask of 1
        // admits layer 0 alone. This and the distance of 100 units keep the two scenes apart.
        film.CullingMask = 1 << 8;
        film.ClearFlags = CameraClearFlags.SolidColor;
        film.BackgroundColor = new Color(0f, 0f, 1f, 1f);
        film.TargetTexture = target;
        var green = new Material(MeshMaterialWindowTests.ModelShader("raw_model.shader"));
        green.SetColor("_Color", new Color(0f, 1f, 0f, 1f));
        var subject = new SceneObject("subject") { Layer = 8 };
        subject.Transform.Position = new Vector3(0f, -100f, 0f);
        subject.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        subject.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad("subject");
        subject.AddComponent<MeshRenderer>().SharedMaterial = green;

        // The main camera sees a quad textured with the stand-in of that render texture.
        var mainObject = new SceneObject("main");
        mainObject.Transform.Position = new Vector3(0f, 0f, -3f);
        Camera main = mainObject.AddComponent<Camera>();
        main.Depth = 1f;
        main.CullingMask = 1;
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        var shown = new Material(MeshMaterialWindowTests.ModelShader("raw_model.shader")) { MainTexture = RenderTextureView.Of(target) };
        var portrait = new SceneObject("portrait");
        portrait.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        portrait.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad("portrait");
        portrait.AddComponent<MeshRenderer>().SharedMaterial = shown;

        loop.Step(0.02f);
        // The film camera renders before main, so the portrait samples a finished picture.
        film.Render();
        renderer.RenderSingle(main);
        var pixels = new Color32[W * H];
        Assert.True(renderer.ReadPixels(null, new RectInt(0, 0, W, H), pixels));
        renderer.Present();
        // The portrait's middle shows the green subject; its corner the film camera's blue.
        Color32 middle = pixels[H / 2 * W + W / 2];
        Assert.True(middle.g > 200 && middle.r < 40 && middle.b < 40, $"middle {middle}");
        (int X, int Y) corner = (W / 2 + 50, H / 2 + 50);
        // The point (210, 170) lies on the portrait but outside the smaller subject. Both are
        // centred, so the check holds whichever way up the rows are stored.
        Color32 edge = pixels[corner.Y * W + corner.X];
        Assert.True(edge.b > 200 && edge.g < 40, $"corner {edge}");
    }
}
