using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Runtime;
using UI;

namespace Client.Tests;

/// <summary>A depth applied through the renderers: mesh and particle renderers alike take the layer and order.</summary>
public sealed class UIDepthRenderersTests
{
    private readonly EngineLoop _loop = new(new ManualClock());

    [Fact]
    public void Renderers_on_the_object_and_its_active_children_take_the_sorting_and_inactive_ones_keep_theirs()
    {
        _ = _loop;
        var fx = new SceneObject("fx");
        MeshRenderer mesh = fx.AddComponent<MeshRenderer>();
        var glow = new SceneObject("glow");
        glow.Transform.SetParent(fx.Transform, false);
        ParticleSystemRenderer particles = glow.AddComponent<ParticleSystemRenderer>();
        var off = new SceneObject("off");
        off.Transform.SetParent(fx.Transform, false);
        ParticleSystemRenderer hidden = off.AddComponent<ParticleSystemRenderer>();
        off.SetActive(false);

        UIDepth depth = fx.AddComponent<UIDepth>();
        depth.SetDepth((int)UIDepth.DepthType.Renderers, "UITop", 301);

        Assert.Equal(("UITop", 301), (mesh.sortingLayerName, mesh.sortingOrder));
        Assert.Equal(("UITop", 301), (particles.sortingLayerName, particles.sortingOrder));
        Assert.Equal(("Default", 0), (hidden.sortingLayerName, hidden.sortingOrder));
        Assert.Null(fx.GetComponent<Engine.UI.Canvas>());
    }
}
