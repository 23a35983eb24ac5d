using System.Numerics;
using Engine.Backend;
using Engine.Math;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class BackendTests
{
    [Fact]
    public void The_engine_and_its_tests_run_without_the_window_library()
    {
        Assert.DoesNotContain(typeof(IRenderBackend).Assembly.GetReferencedAssemblies(), a => a.Name!.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(Directory.EnumerateFiles(AppContext.BaseDirectory, "*raylib*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Headless_backend_records_the_frame_and_reads_back_the_clear_colour()
    {
        var backend = new HeadlessBackend { RecordCommands = true };
        backend.Open(64, 32, "t");
        backend.BeginFrame();
        backend.BeginCamera(new CameraPass(new RectInt(0, 0, 64, 32), CameraClearFlags.SolidColor, new Color(1f, 0f, 0f), Matrix4x4.Identity, Matrix4x4.Identity));
        backend.DrawMesh(PrimitiveMeshes.Quad(), 0, Matrix4x4.Identity, Shader.Find(Shader.StandardName)!, Color.white);
        backend.EndCamera();
        backend.DrawText("hi", Vector2.Zero, 10, Color.white);

        string path = Path.Combine(Path.GetTempPath(), $"headless-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(backend.SaveScreenshot(path));
            byte[] png = File.ReadAllBytes(path);
            Assert.Equal(0x89, png[0]);
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            File.Delete(path);
        }
        backend.EndFrame();

        Assert.Equal(["open 64x32 t", "begin-frame", "camera 0,0 64x32 SolidColor RGBA(1.000, 0.000, 0.000, 1.000)", "mesh Quad 0", "end-camera", "text hi", "end-frame"], backend.Commands);
        Assert.Equal(1, backend.FrameCount);
    }

    [Fact]
    public void Headless_backend_rejects_draws_outside_their_pass()
    {
        var backend = new HeadlessBackend();
        Assert.Throws<InvalidOperationException>(() => backend.DrawText("x", Vector2.Zero, 1, Color.white));
        backend.BeginFrame();
        Assert.Throws<InvalidOperationException>(() => backend.DrawMesh(PrimitiveMeshes.Quad(), 0, Matrix4x4.Identity, Shader.Find(Shader.StandardName)!, Color.white));
        Assert.Throws<InvalidOperationException>(backend.EndCamera);
    }

    [Theory]
    // Opaque geometry hides what lies behind it; lines blend over it; the overdraw view adds up every layer.
    [InlineData(Shader.StandardName, false, true, true, CullMode.Back)]
    [InlineData(Shader.ColoredLinesName, true, false, true, CullMode.Off)]
    [InlineData(Shader.OverdrawName, true, false, false, CullMode.Off)]
    public void Built_in_shaders_blend_and_use_depth_as_their_pass_needs(string name, bool blend, bool zWrite, bool zTest, CullMode cull)
    {
        RenderState state = Shader.Find(name)!.State;
        Assert.Equal((blend, zWrite, zTest, cull), (state.Blend, state.ZWrite, state.ZTest, state.Cull));
    }
}
