using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Rendering;

/// <summary>The camera's image step: effects in component order, each writing the next one's source, through the pool.</summary>
public class CameraStepsTests
{
    /// <summary>Copies its source through one pass of its material, noting what it was given and the pool level.</summary>
    private sealed class Pass : Behaviour
    {
        public static readonly List<string> Seen = [];
        public Material? Material;
        public string Label = "";

        protected internal override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
        {
            Seen.Add($"{Label} {(source is null ? "screen" : source.Name)} -> {(destination is null ? "screen" : destination.Name)} in use {RenderTexture.TemporaryCounts.InUse}");
            Graphics.Blit(source, destination, Material, 0);
        }
    }

    private static (EngineLoop Loop, HeadlessBackend Backend, Camera Camera) World(int width = 64, int height = 32)
    {
        var loop = new EngineLoop(new ManualClock());
        var backend = new HeadlessBackend { RecordCommands = true };
        backend.Open(width, height, "t");
        loop.Renderer = new FrameRenderer(backend);
        Pass.Seen.Clear();
        Camera cam = new SceneObject("cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        return (loop, backend, cam);
    }

    private static string[] Steps(HeadlessBackend backend) =>
        backend.Commands.Where(c => c.StartsWith("target") || c.StartsWith("camera") || c.StartsWith("blit")).ToArray();

    private static Shader TwoPasses() => new(ShaderFormat.Parse("shader Test/Two\npass\npass\nglsl\nvoid main() {}\n", "two.shader"));

    [Fact]
    public void Effects_run_in_component_order_and_the_last_writes_the_screen_with_the_pool_level_again()
    {
        var (loop, backend, cam) = World();
        Pass first = cam.SceneObject.AddComponent<Pass>();
        first.Label = "first";
        Pass off = cam.SceneObject.AddComponent<Pass>();
        off.Label = "off";
        off.Enabled = false;
        Pass second = cam.SceneObject.AddComponent<Pass>();
        second.Label = "second";
        second.Material = new Material(TwoPasses());

        loop.Step();

        Assert.Equal(["first TempBuffer -> TempBuffer in use 2", "second TempBuffer -> screen in use 1"], Pass.Seen);
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
        string[] frame = Steps(backend);
        Assert.StartsWith("target TempBuffer", frame[0]);
        Assert.StartsWith("camera 0,0 64x32", frame[1]);
        Assert.Equal("target screen", frame[2]);
        Assert.Matches(@"^blit TempBuffer#\d+ 64x32 Default -> TempBuffer#\d+ 64x32 Default copy pool 2$", frame[3]);
        Assert.Matches("^blit TempBuffer#\\d+ 64x32 Default -> screen \"Test/Two\" pass 0 pool 1$", frame[4]);
    }

    [Fact]
    public void A_camera_with_its_own_target_gets_the_last_effect_written_there_and_keeps_that_target()
    {
        var (loop, backend, cam) = World();
        var own = new RenderTexture(16, 8, 0) { Name = "own" };
        cam.TargetTexture = own;
        cam.SceneObject.AddComponent<Pass>().Label = "only";

        loop.Step();

        Assert.Equal(["only TempBuffer -> own in use 1"], Pass.Seen);
        Assert.Same(own, cam.TargetTexture);
        Assert.Contains(backend.Commands, c => c.StartsWith("camera 0,0 16x8"));
    }

    [Fact]
    public void A_camera_without_effects_draws_straight_to_the_screen()
    {
        var (loop, backend, _) = World();
        loop.Step();
        Assert.DoesNotContain(backend.Commands, c => c.StartsWith("target") || c.StartsWith("blit"));
        Assert.Equal((0, 0), RenderTexture.TemporaryCounts);
    }

    /// <summary>Points its camera at a pooled picture of its own before the camera renders.</summary>
    private abstract class RedirectBeforeRender : Behaviour
    {
        public RenderTexture? Frame;

        protected internal override void OnPreRender()
        {
            Frame = RenderTexture.GetTemporary(64, 32, 16);
            SceneObject.GetComponent<Camera>()!.TargetTexture = Frame;
        }
    }

    /// <summary>Draws the source to the screen from inside its post-render step, as a colour grade does.</summary>
    private sealed class GradeAfterRender : RedirectBeforeRender
    {
        protected internal override void OnPostRender()
        {
            SceneObject.GetComponent<Camera>()!.TargetTexture = null;
            Graphics.Blit(Frame, null);
            RenderTexture.ReleaseTemporary(Frame);
        }
    }

    [Fact]
    public void A_pass_from_a_post_render_step_steps_out_of_the_camera_pass_and_back_without_clearing()
    {
        var (loop, backend, cam) = World();
        cam.SceneObject.AddComponent<GradeAfterRender>();
        loop.Step();
        string[] frame = Steps(backend);
        Assert.StartsWith("target TempBuffer", frame[0]);
        Assert.Contains("SolidColor", frame[1]);
        Assert.Equal("target screen", frame[2]);
        Assert.StartsWith("blit TempBuffer", frame[3]);
        Assert.StartsWith("target TempBuffer", frame[4]);
        Assert.Contains("Nothing", frame[5]);
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
    }

    /// <summary>Asks the camera to draw its picture for the image step into a target of its own.</summary>
    private sealed class OwnSource : Behaviour
    {
        public RenderTexture? Source;

        protected internal override void OnPreRender() => SceneObject.GetComponent<Camera>()!.ImageEffectSource = Source;
    }

    [Theory]
    [InlineData(64, 32, "half")]
    [InlineData(32, 32, "TempBuffer")]
    public void An_image_source_asked_for_in_pre_render_is_drawn_into_when_it_fits_and_stays_out_of_the_pool(int width, int height, string drawnInto)
    {
        var (loop, backend, cam) = World();
        var half = new RenderTexture(width, height, 0, RenderTextureFormat.ARGBHalf) { Name = "half" };
        var depth = new RenderTexture(64, 32, 24, RenderTextureFormat.Depth) { Name = "depth" };
        cam.SetDepthTarget(depth);
        cam.SceneObject.AddComponent<OwnSource>().Source = half;
        cam.SceneObject.AddComponent<Pass>().Label = "only";

        loop.Step();

        Assert.Equal([$"only {drawnInto} -> screen in use {(drawnInto == "half" ? 0 : 1)}"], Pass.Seen);
        string[] frame = backend.Commands.Where(c => c.StartsWith("target") || c.StartsWith("depth-target") || c.StartsWith("camera")).ToArray();
        Assert.StartsWith($"target {drawnInto}", frame[0]);
        Assert.StartsWith("depth-target depth", frame[1]);
        Assert.StartsWith("camera 0,0 64x32", frame[2]);
        Assert.False(half.IsDestroyed);
        // Used for one render: a frame without the ask draws into the pool again.
        Assert.Null(cam.ImageEffectSource);
        EngineObject.DestroyImmediate(cam.SceneObject.GetComponent<OwnSource>()!);
        Pass.Seen.Clear();
        loop.Step();
        Assert.Equal(["only TempBuffer -> screen in use 1"], Pass.Seen);
        Assert.Equal(0, RenderTexture.TemporaryCounts.InUse);
    }

    /// <summary>Draws the camera's own picture back onto the screen on a mesh from inside its post-render step, as the grid distortions do.</summary>
    private sealed class GridAfterRender : RedirectBeforeRender
    {
        public Material? Material;

        protected internal override void OnPostRender()
        {
            SceneObject.GetComponent<Camera>()!.TargetTexture = null;
            RenderTexture.active = null;
            Material!.SetTexture(Engine.Rendering.Material.MainTexId, Frame);
            Material.SetPass(0);
            Graphics.DrawMeshNow(PrimitiveMeshes.Quad("grid"), Matrix4x4.Identity);
            RenderTexture.ReleaseTemporary(Frame);
        }
    }

    [Fact]
    public void An_immediate_mesh_for_the_screen_from_a_post_render_step_steps_out_of_the_camera_pass()
    {
        var (loop, backend, cam) = World();
        cam.SceneObject.AddComponent<GridAfterRender>().Material = new Material(TwoPasses());
        loop.Step();
        string[] frame = backend.Commands.Where(c => c.StartsWith("target") || c.StartsWith("camera") || c.StartsWith("mesh-now") || c == "end-camera").ToArray();
        int mesh = Array.FindIndex(frame, c => c.StartsWith("mesh-now grid", StringComparison.Ordinal));
        Assert.True(mesh > 2, string.Join("\n", frame));
        Assert.EndsWith("-> screen", frame[mesh]);
        // Out of the camera's pass into its own picture first, and back in after, keeping what it drew.
        Assert.Equal(["end-camera", "target screen"], frame[(mesh - 2)..mesh]);
        Assert.StartsWith("target TempBuffer", frame[mesh + 1]);
        Assert.Contains("Nothing", frame[mesh + 2]);
    }

    [Fact]
    public void View_and_projection_overrides_hold_until_reset_and_copying_takes_them_with_the_settings()
    {
        var (_, _, cam) = World();
        Matrix4x4 view = Matrix4x4.CreateTranslation(1f, 2f, 3f), projection = Matrix4x4.CreateScale(2f);
        cam.SetWorldToCameraMatrix(view);
        cam.SetProjectionMatrix(projection);
        cam.Depth = 7f;
        cam.CullingMask = 1 << 5;
        cam.Transform.Position = new Vector3(4f, 5f, 6f);
        Camera other = new SceneObject("other").AddComponent<Camera>();

        other.CopyFrom(cam);

        Assert.Equal((view, projection), (other.WorldToCameraMatrix, other.ProjectionMatrix));
        Assert.Equal((7f, 1 << 5, new Vector3(4f, 5f, 6f)), (other.Depth, other.CullingMask, other.Transform.Position));
        cam.ResetWorldToCameraMatrix();
        cam.ResetProjectionMatrix();
        Assert.NotEqual(view, cam.WorldToCameraMatrix);
        Assert.Equal(Camera.PerspectiveProjection(cam.FieldOfView, cam.Aspect, cam.NearClipPlane, cam.FarClipPlane), cam.ProjectionMatrix);
    }

    [Fact]
    public void A_screen_point_at_a_depth_lies_that_far_in_front_of_the_camera_and_projects_back()
    {
        var (_, _, cam) = World(1280, 720);
        cam.Transform.Position = new Vector3(3f, 1f, -10f);
        foreach (Vector3 screen in new[] { new Vector3(0f, 0f, 1f), new Vector3(1280f, 720f, 1f), new Vector3(640f, 100f, 5f) })
        {
            Vector3 world = cam.ScreenToWorldPoint(screen);
            Vector3 back = cam.WorldToScreenPoint(world);
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
            Assert.Equal(screen.Z, back.Z, 3);
        }
    }

    [Fact]
    public void A_skybox_is_a_full_screen_pass_before_the_camera_which_then_clears_only_depth()
    {
        var (loop, backend, cam) = World();
        cam.ClearFlags = CameraClearFlags.Skybox;
        var sky = new Material(TwoPasses());
        cam.SceneObject.AddComponent<Skybox>().material = sky;
        loop.Step();
        string[] frame = Steps(backend);
        Assert.Equal("blit screen -> screen \"Test/Two\" pass 0 pool 0", frame[0]);
        Assert.Contains(" Depth ", frame[1]);
        Matrix4x4 viewProjection = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        Assert.Equal(Matrix4x4.Identity, Matrix4x4.Multiply(viewProjection, sky.GetMatrix(Skybox.InverseViewProjectionId)), new MatrixNear());

        // Without a material the camera clears to its background as before.
        cam.SceneObject.GetComponent<Skybox>()!.material = null;
        int mark = backend.Commands.Count;
        loop.Step();
        Assert.Contains(backend.Commands.Skip(mark), c => c.StartsWith("camera") && c.Contains(" Skybox "));
    }

    private sealed class MatrixNear : IEqualityComparer<Matrix4x4>
    {
        public bool Equals(Matrix4x4 a, Matrix4x4 b)
        {
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    if (MathF.Abs(a[r, c] - b[r, c]) > 1e-3f) return false;
            return true;
        }

        public int GetHashCode(Matrix4x4 m) => 0;
    }

    [Fact]
    public void Separate_colour_and_depth_targets_wrap_the_camera_pass_and_clearing_the_colour_drops_the_depth()
    {
        var (loop, backend, cam) = World();
        var colour = new RenderTexture(32, 16, 0) { Name = "colour" };
        var depth = new RenderTexture(32, 16, 24, RenderTextureFormat.Depth) { Name = "depth" };
        cam.SetTargetBuffers(colour, depth);
        loop.Step();
        string[] frame = backend.Commands.Where(c => c.StartsWith("target") || c.StartsWith("depth-target") || c.StartsWith("camera")).ToArray();
        Assert.Matches("^target colour#", frame[0]);
        Assert.Matches("^depth-target depth#\\d+ 32x16 Depth$", frame[1]);
        Assert.StartsWith("camera 0,0 32x16", frame[2]);
        Assert.Equal(["depth-target own", "target screen"], frame[3..]);
        cam.SetTargetBuffers(null, depth);
        Assert.Null(cam.DepthTarget);
    }
}
