using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class FrameRendererTests
{
    private sealed class HookProbe : Behaviour
    {
        public static readonly List<string> Calls = [];
        protected internal override void OnPreRender() => Calls.Add($"pre {SceneObject.Name}");
        protected internal override void OnPostRender() => Calls.Add($"post {SceneObject.Name}");
        protected internal override void OnGUI() => Calls.Add("gui");
    }

    private static (EngineLoop Loop, HeadlessBackend Backend) NewWorld()
    {
        var loop = new EngineLoop(new ManualClock());
        var backend = new HeadlessBackend { RecordCommands = true };
        backend.Open(100, 50, "t");
        loop.Renderer = new FrameRenderer(backend);
        HookProbe.Calls.Clear();
        return (loop, backend);
    }

    private static Camera AddCamera(string name, float depth, int mask = -1)
    {
        var obj = new SceneObject(name);
        Camera cam = obj.AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = mask;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        obj.AddComponent<HookProbe>();
        return cam;
    }

    private static SceneObject AddShape(string name, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad(name);
        obj.AddComponent<MeshRenderer>();
        return obj;
    }

    [Fact]
    public void Cameras_render_by_depth_with_their_hooks_then_the_gui_and_overlay()
    {
        var (loop, backend) = NewWorld();
        AddCamera("high", depth: 5);
        Camera low = AddCamera("low", depth: -1);
        low.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        AddShape("a", layer: 0);
        FontLocator.Default = null; // the backend's built-in font
        Gui.DrawText("hello", new Rect(1, 2, 50, 10), 10, Color.white);

        loop.Step(0.016f);

        Assert.Equal(["pre low", "post low", "pre high", "post high", "gui", "gui"], HookProbe.Calls);
        Assert.Equal(
            ["open 100x50 t", "begin-frame",
             "camera 50,0 50x50 SolidColor RGBA(0.192, 0.302, 0.475, 0.000)", "mesh a 0", "end-camera",
             "camera 0,0 100x50 SolidColor RGBA(0.192, 0.302, 0.475, 0.000)", "mesh a 0", "end-camera",
             "text hello", "end-frame"],
            backend.Commands);
    }

    [Fact]
    public void Culling_mask_inactive_objects_and_disabled_cameras_are_respected()
    {
        var (loop, backend) = NewWorld();
        AddCamera("ui", depth: 0, mask: 1 << 5);
        Camera off = AddCamera("off", depth: 1);
        off.Enabled = false;
        AddShape("world", layer: 0);
        AddShape("panel", layer: 5);
        AddShape("hidden", layer: 5).SetActive(false);

        loop.Step(0.016f);

        Assert.Equal(1, backend.CameraPassCount);
        Assert.Contains("mesh panel 0", backend.Commands);
        Assert.DoesNotContain("mesh world 0", backend.Commands);
        Assert.DoesNotContain("mesh hidden 0", backend.Commands);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_camera_tagged_MainCamera()
    {
        NewWorld();
        Assert.Null(Camera.Main);
        AddCamera("other", 0);
        Camera main = AddCamera("main", 1);
        main.SceneObject.Tag = "MainCamera";
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Each_world_keeps_its_own_cameras_renderers_and_colliders()
    {
        (EngineLoop first, _) = NewWorld();
        Camera oldCamera = AddCamera("old", 0);
        var shape = new SceneObject("shape");
        shape.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        shape.AddComponent<MeshRenderer>();
        shape.AddComponent<Engine.Physics.BoxCollider>();

        (EngineLoop second, HeadlessBackend backend) = NewWorld();
        Assert.Empty(Camera.AllCameras);
        Assert.Empty(second.World.Renderers);
        Assert.Empty(second.World.Colliders);
        Assert.Empty(first.World.Cameras);
        Assert.False(oldCamera.IsAlive());

        Camera cam = AddCamera("new", 0);
        Assert.Equal([cam], Camera.AllCameras);
        second.Step(1f / 30f);
        Assert.Equal(1, backend.CameraPassCount);
        Assert.DoesNotContain(backend.Commands, c => c.StartsWith("mesh", StringComparison.Ordinal));
    }

    [Fact]
    public void Projection_maps_near_and_far_to_clip_depth_and_screen_points_round_trip()
    {
        NewWorld();
        Screen.SetMetrics(200, 100, 0);
        Camera cam = AddCamera("c", 0);
        cam.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Rotation.Euler(10, 30, 0));
        Matrix4x4 proj = cam.ProjectionMatrix;

        Vector4 near = Vector4.Transform(new Vector4(0, 0, cam.NearClipPlane, 1), proj);
        Vector4 far = Vector4.Transform(new Vector4(0, 0, cam.FarClipPlane, 1), proj);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);

        Vector3 world = cam.Transform.Position + cam.Transform.Forward * 10f + cam.Transform.Right * 2f;
        Vector3 screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.X > 100f, "a point to the camera's right lies right of the centre");
        Ray ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Vector3 closest = ray.origin + ray.direction * Vector3.Dot(world - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(closest, world) < 1e-3f);
    }

    private sealed class LineProbe : Behaviour
    {
        public Material? Material;

        protected internal override void OnPostRender()
        {
            GL.PushMatrix();
            Material!.SetPass(0);
            GL.LoadOrtho();
            GL.Begin(GL.LINES);
            GL.Vertex3(0.2f, 0.2f, 0f);
            GL.Vertex3(0.2f, 0.9f, 0f);
            GL.Vertex3(0.2f, 0.8f, 0f); // an unpaired end is dropped
            GL.End();
            GL.PopMatrix();
        }
    }

    [Fact]
    public void Replacement_shader_draws_every_renderer_and_post_render_lines_follow_the_camera_pass()
    {
        var (loop, backend) = NewWorld();
        Camera cam = AddCamera("cam", 0);
        cam.SetReplacementShader(Shader.Find(Shader.OverdrawName), "");
        cam.SceneObject.AddComponent<LineProbe>().Material = new Material(Shader.Find(Shader.ColoredLinesName)!);
        AddShape("a", 0);

        loop.Step(0.016f);

        int mesh = backend.Commands.ToList().IndexOf("mesh a 0 Custom/Overdraw");
        int lines = backend.Commands.ToList().IndexOf("lines 1");
        int end = backend.Commands.ToList().IndexOf("end-camera");
        Assert.True(mesh >= 0 && mesh < lines && lines < end, string.Join(" | ", backend.Commands));

        cam.ResetReplacementShader();
        cam.SetReplacementShader(Shader.Find(Shader.OverdrawName), "RenderType");
        loop.Step(0.016f);
        Assert.Equal(1, backend.MeshDrawCount); // a tagged replacement matches none of our shaders
    }
}
