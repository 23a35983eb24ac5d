using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Rendering;

public class HighlightTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f), Blue = new(0f, 0f, 1f, 1f);

    private static (EngineLoop Loop, HeadlessBackend Backend) NewWorld()
    {
        var loop = new EngineLoop(new ManualClock());
        var backend = new HeadlessBackend();
        backend.Open(64, 64, "t");
        loop.Renderer = new FrameRenderer(backend);
        return (loop, backend);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.125f, 0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.375f, 0.5f)]
    public void Flashing_goes_from_the_first_colour_to_the_second_and_back_each_period(float time, float towardsSecond)
    {
        NewWorld();
        Highlighter h = Highlighter.Add(new SceneObject("target"));
        // Twice a second: the second colour a quarter second in.
        h.FlashingOn(Red, Blue, 2f);
        Color c = h.ColorAt(time)!.Value;
        Assert.Equal(1f - towardsSecond, c.r, 3);
        Assert.Equal(towardsSecond, c.b, 3);
    }

    [Fact]
    public void Flashing_wins_over_the_constant_outline_and_off_gives_it_back()
    {
        NewWorld();
        var target = new SceneObject("target");
        Highlighter h = Highlighter.Add(target);
        Assert.Same(h, Highlighter.Add(target));
        Assert.Null(h.ColorAt(0f));

        h.ConstantOn(Red);
        Assert.Equal(Red, h.ColorAt(3f));
        h.FlashingOn(Blue, Red, 0f);
        Assert.Equal(Blue, h.ColorAt(0.3f));
        h.FlashingOff();
        Assert.Equal(Red, h.ColorAt(0.3f));

        h.Enabled = false;
        Assert.Null(h.ColorAt(0f));
        h.Enabled = true;
        h.ConstantOff();
        Assert.Null(h.ColorAt(0f));
    }

    [Fact]
    public void The_outline_pass_draws_each_renderer_below_in_the_colour_until_disposed()
    {
        var (loop, backend) = NewWorld();
        var outline = new Shader(Highlighter.OutlineShaderName, RenderState.Opaque, ShaderProgram.VertexColor);
        Shader.Register(outline);
        new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -5f);
        var target = new SceneObject("target");
        var part = new SceneObject("part");
        part.Transform.SetParent(target.Transform);
        part.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad("part");
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        Highlighter h = Highlighter.Add(target);

        loop.Step(0.016f);
        Assert.DoesNotContain(backend.LastFrameRendererDraws, d => d.Material.Shader == outline);

        h.ConstantOn(Red);
        loop.Step(0.016f);
        RendererDraw draw = Assert.Single(backend.LastFrameRendererDraws, d => d.Material.Shader == outline);
        Assert.Same(renderer, draw.Renderer);
        Assert.Equal(Red, draw.Block!.GetColor(Highlighter.OutlineColorId));

        h.Dispose();
        loop.Step(0.016f);
        Assert.False(h.IsAlive());
        Assert.DoesNotContain(backend.LastFrameRendererDraws, d => d.Material.Shader == outline);
    }
}
