using System.Numerics;
using Engine.Animation;
using Engine.Backend.Raylib;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>A skinned mesh drawn by the GPU in a window of this process, on a virtual screen the test starts.</summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class SkinnedWindowTests
{
    // Our text format's shader skins through the shared include when it declares the keyword.
    private const string TextShader = """
        shader Test/SkinnedFlat
        keywords SKINNED
        cull off
        property _Color color 1 1 1 1
        glsl
        #include "SkinCommon.glsl"
        uniform mat4 mvp;
        uniform vec4 _Color;
        #ifdef VERTEX
        in vec3 vertexPosition;
        void main() { gl_Position = mvp * vec4(SkinPosition(vertexPosition), 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 finalColor;
        void main() { finalColor = _Color; }
        #endif
        """;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_at_its_end_raises_the_arm_of_a_skinned_doll(bool textShader)
    {
        // Unlit: the vertex colour (white) times the material's red, or the text shader's flat colour.
        Shader shader = textShader ? ShaderFormat.Load(TextShader, "SkinnedFlat.shader") : Shader.Find(Shader.ColoredLinesName)!;
        var material = new Material(shader) { Color = new Color(1f, 0f, 0f, 1f) };
        DrawDoll(material, null, Red);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fading_model_shader_draws_both_passes_of_a_skinned_doll_with_its_renderers_colour(bool overGpuLimit)
    {
        // Both passes of the model shader on the doll: the block's half-transparent red over the blue background.
        // Past the GPU palette's bones the CPU copy draws through the same material binding.
        var material = new Material(MeshMaterialWindowTests.ModelShader("character_unlit_transparent.shader"));
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(1f, 0f, 0f, 0.5f));
        DrawDoll(material, skin =>
        {
            skin.SetPropertyBlock(block);
            if (overGpuLimit) skin.Bones = [.. skin.Bones, .. new Transform?[SkinnedMeshRenderer.GpuBoneLimit - 1]];
        }, c => c.R is > 115 and < 140 && c.G < 20 && c.B is > 115 and < 140);
    }

    private static bool Red((int R, int G, int B) c) => c.R > 200 && c.G < 60 && c.B < 60;

    /// <summary>
    /// Draws a doll whose arm a clip at its end holds raised, in the material, and checks the
    /// body and the raised arm pass <paramref name="drawn"/> while the arm's rest shows the background.
    /// </summary>
    private static void DrawDoll(Material material, Action<SkinnedMeshRenderer>? setup, Func<(int R, int G, int B), bool> drawn)
    {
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
            backend.Open(320, 240, "skinned");
            var renderer = new FrameRenderer(backend);
            var loop = new EngineLoop(new ManualClock()) { Renderer = renderer };

            // An orthographic view 4 units tall from y = -0.8 to 3.2, 16/3 wide about x = 0.
            var camObject = new SceneObject("cam");
            camObject.Transform.Position = new Vector3(0f, 1.2f, -5f);
            Camera cam = camObject.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 2f;
            // This loop has no screen follower: the screen's metrics may still be another window's.
            cam.SetAspect(320f / 240f);
            cam.ClearFlags = Engine.Backend.CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0f, 0f, 1f, 1f);

            // A body 1.5 tall on the hips, an arm stretched out to the right from the shoulder at (0.25, 1.4).
            var doll = new SceneObject("doll");
            var hips = new SceneObject("Hips").Transform;
            hips.SetParent(doll.Transform, false);
            var shoulder = new SceneObject("Shoulder").Transform;
            shoulder.SetParent(hips, false);
            shoulder.LocalPosition = new Vector3(0.25f, 1.4f, 0f);
            var mesh = new Mesh("doll")
            {
                Vertices =
                [
                    new(-0.25f, 0f, 0f), new(0.25f, 0f, 0f), new(-0.25f, 1.5f, 0f), new(0.25f, 1.5f, 0f),
                    new(0.25f, 1.3f, 0f), new(1.25f, 1.3f, 0f), new(0.25f, 1.5f, 0f), new(1.25f, 1.5f, 0f),
                ],
            };
            mesh.Triangles = [0, 2, 1, 1, 2, 3, 4, 6, 5, 5, 6, 7];
            mesh.BoneWeights = [.. Enumerable.Range(0, 8).Select(i => new BoneWeight { boneIndex0 = i < 4 ? 0 : 1, weight0 = 1f })];
            mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-0.25f, -1.4f, 0f)];
            var body = new SceneObject("Body");
            body.Transform.SetParent(doll.Transform, false);
            SkinnedMeshRenderer skin = body.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = mesh;
            skin.BindBones(doll.Transform, ["Hips", "Hips/Shoulder"], "Hips");
            skin.SharedMaterial = material;
            setup?.Invoke(skin);

            var raise = new Quaternion[31];
            for (int f = 0; f <= 30; f++) raise[f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2 * f / 30f);
            var clip = new AnimationClip("raise", 1f, false, [], [new BoneTrack("Hips/Shoulder", raise)]);
            Animator animator = doll.AddComponent<Animator>();
            animator.RuntimeAnimatorController = new AnimatorController("doll", ["raise"], clips: [clip]);
            animator.Speed = 0f;
            animator.Play("raise", 0, 1f);

            string shot = Path.Combine(dir, "skinned.png");
            loop.Step(0.02f);
            renderer.PendingScreenshot = shot;
            loop.Step(0.02f);
            Assert.True(renderer.LastScreenshotSaved);
            // Skinned by the GPU: no shader fell back to the CPU copy.
            Assert.DoesNotContain(logs, l => l.Contains("skinned", StringComparison.Ordinal) || l.Contains("compile", StringComparison.Ordinal));

            ImageResult png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            (int R, int G, int B) At(float x, float y)
            {
                int px = (int)((x + 8f / 3f) / (16f / 3f) * png.Width), py = (int)((3.2f - y) / 4f * png.Height);
                int i = (py * png.Width + px) * 3;
                return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
            }
            bool Blue((int R, int G, int B) c) => c.B > 200 && c.R < 60 && c.G < 60;

            Assert.True(drawn(At(0f, 0.75f)), $"body {At(0f, 0.75f)}");
            // Above the body, where only the raised arm reaches; and where the arm hung out before, only background.
            Assert.True(drawn(At(0.25f, 2.1f)), $"raised arm {At(0.25f, 2.1f)}");
            Assert.True(Blue(At(1f, 1.4f)), $"arm's rest {At(1f, 1.4f)}");
        }
        finally
        {
            Application.LogMessageReceived -= capture;
            VirtualScreen.SetDisplay(display);
        }
    }
}
