using Engine.Backend;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Rendering;

/// <summary>Full-screen passes, immediate meshes and global shader values.</summary>
public class BlitTests
{
    private static HeadlessBackend World()
    {
        var loop = new EngineLoop(new ManualClock());
        var backend = new HeadlessBackend { RecordCommands = true };
        backend.Open(32, 16, "t");
        loop.Renderer = new FrameRenderer(backend);
        return backend;
    }

    private static Material Material(int passes) =>
        new(new Shader(ShaderFormat.Parse("shader Test/P\nproperty _MainTex texture white\n" + string.Concat(Enumerable.Repeat("pass\n", passes)) + "glsl\nvoid main() {}\n", "p.shader")));

    [Theory]
    [InlineData(3, -1, "0,1,2")]
    [InlineData(3, 1, "1")]
    [InlineData(2, 5, "1")]
    public void A_material_draws_the_pass_asked_for_or_every_pass_in_turn(int passes, int pass, string drawn)
    {
        HeadlessBackend backend = World();
        var source = new RenderTexture(8, 8, 0);
        var destination = new RenderTexture(8, 8, 0);
        Material m = Material(passes);

        Graphics.Blit(source, destination, m, pass);

        Assert.Equal(drawn, string.Join(",", backend.Blits.Select(b => b.Pass)));
        Assert.All(backend.Blits, b => Assert.Same(m, b.Material));
        // The source is what the pass samples as its main texture.
        Assert.Same(source, m.GetRenderTexture(Engine.Rendering.Material.MainTexId));
    }

    [Fact]
    public void The_device_keeps_the_passes_of_the_last_finished_frame_and_the_one_being_drawn_only()
    {
        HeadlessBackend backend = World();
        var source = new RenderTexture(8, 8, 0);
        var destination = new RenderTexture(8, 8, 0);
        void Frame(int passes)
        {
            for (int i = 0; i < passes; i++) Graphics.Blit(source, destination);
            EngineLoop.Current.Step(0.02f);
        }
        for (int i = 0; i < 1000; i++) Frame(3);
        Frame(2);
        Assert.Equal(2, backend.Blits.Count);
        Graphics.Blit(source, destination);
        Assert.Equal(3, backend.Blits.Count);
        Frame(0);
        Assert.Single(backend.Blits);
    }

    [Fact]
    public void Without_a_material_a_blit_copies_and_the_copy_carries_the_source_picture()
    {
        HeadlessBackend backend = World();
        var source = new RenderTexture(8, 8, 0) { ClearColor = new Engine.Math.Color(1f, 0f, 0f, 1f) };
        var destination = new RenderTexture(8, 8, 0);
        int version = destination.ContentVersion;

        Graphics.Blit(source, destination, null, 2);

        Assert.Null(Assert.Single(backend.Blits).Material);
        Assert.Equal(source.ClearColor, destination.ClearColor);
        Assert.True(destination.ContentVersion > version);
    }

    [Fact]
    public void A_render_target_set_on_a_material_replaces_the_texture_of_that_name_and_back()
    {
        Material m = Material(1);
        var picture = new Texture2D(2, 2) { Name = "pic" };
        var target = new RenderTexture(4, 4, 0);
        m.SetTexture("_BlurTex", picture);
        m.SetTexture("_BlurTex", (Texture)target);
        Assert.Null(m.GetTexture("_BlurTex"));
        Assert.Same(target, m.GetRenderTexture("_BlurTex"));
        m.SetTexture("_BlurTex", (Texture)picture);
        Assert.Null(m.GetRenderTexture("_BlurTex"));
        Assert.Same(picture, m.GetTexture("_BlurTex"));
    }

    [Fact]
    public void An_immediate_mesh_draws_with_the_pass_made_active_into_the_active_target()
    {
        HeadlessBackend backend = World();
        Material m = Material(3);
        var target = new RenderTexture(8, 8, 0) { Name = "grid" };
        Mesh mesh = PrimitiveMeshes.Quad("quad");

        Graphics.DrawMeshNow(mesh, System.Numerics.Matrix4x4.Identity);
        Assert.DoesNotContain(backend.Commands, c => c.StartsWith("mesh-now"));

        RenderTexture.active = target;
        Assert.True(m.SetPass(2));
        Graphics.DrawMeshNow(mesh, System.Numerics.Matrix4x4.Identity);
        Assert.Matches("^mesh-now quad \"Test/P\" pass 2 -> grid#\\d+ 8x8 Default$", backend.Commands[^1]);
        RenderTexture.active = null;
        GL.Reset();
    }

    [Fact]
    public void Global_values_are_kept_by_name_and_a_matrix_never_set_reads_as_the_identity()
    {
        Shader.SetGlobalFloat("_gTestFloat", 2.5f);
        Shader.SetGlobalColor("_gTestColor", new Engine.Math.Color(1f, 0.5f, 0f, 1f));
        Shader.SetGlobalMatrix("_gTestMatrix", System.Numerics.Matrix4x4.CreateScale(3f));
        Assert.Equal(2.5f, Shader.GetGlobalFloat("_gTestFloat"));
        Assert.Equal(new System.Numerics.Vector4(1f, 0.5f, 0f, 1f), Shader.GetGlobalVector("_gTestColor"));
        Assert.Equal(3f, Shader.GetGlobalMatrix("_gTestMatrix").M22);
        Assert.Equal(System.Numerics.Matrix4x4.Identity, Shader.GetGlobalMatrix("_gNeverSet"));
    }

    [Fact]
    public void A_draw_binds_a_global_value_for_a_property_its_material_never_set()
    {
        var m = new Material(new Shader(ShaderFormat.Parse("shader Test/G\nproperty _gWet float 0\nproperty _gTint vector 0 0 0 0\nglsl\nvoid main() {}\n", "g.shader")));
        Shader.SetGlobalFloat("_gWet", 0.75f);
        Shader.SetGlobalVector("_gTint", new System.Numerics.Vector4(1f, 2f, 3f, 4f));
        Assert.Equal("_gWet 0.75 _gTint 1,2,3,4", MaterialValues.Describe(m, null));
        m.SetFloat("_gWet", 0.25f);
        Assert.Equal("_gWet 0.25 _gTint 1,2,3,4", MaterialValues.Describe(m, null));
        Shader.ResetGlobals();
        Assert.Equal("_gWet 0.25 _gTint 0,0,0,0", MaterialValues.Describe(m, null));
    }
}
