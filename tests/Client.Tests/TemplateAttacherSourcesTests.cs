using System.Numerics;
using Client.Fx;
using Engine.Assets;
using Engine.Core;
using Engine.Effects;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The effect sources of the game that use the effect components, read and played on game time.</summary>
public sealed class TemplateAttacherSourcesTests
{
    private readonly EngineLoop _loop = new(new ManualClock());

    public TemplateAttacherSourcesTests() => Client.UI.UISchemas.RegisterAll();

    private static SceneObject Play(string name)
    {
        string dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "game", "effects"))) dir = Path.GetDirectoryName(dir)!;
        string file = Path.Combine(dir ?? throw new DirectoryNotFoundException("game/effects"), "game", "effects", name + ".json");
        return Instantiation.Instantiate(new Template(TemplateReader.Parse(File.ReadAllBytes(file), name), name));
    }

    private void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) _loop.Step(0.05f);
    }

    [Fact]
    public void The_petal_ring_spreads_six_timed_petals_from_its_hidden_part_and_they_go_when_their_time_is_up()
    {
        SceneObject fx = Play("fx_petal_ring");
        Assert.Equal(2f, fx.GetComponent<ParticleTimeout>()!.Timeout);
        NcAttachPrefab attacher = fx.GetComponent<NcAttachPrefab>()!;
        Assert.True(attacher.IsDealyCreate());
        Assert.Empty(attacher.GetInstanceObjects());

        Run(0.25f);
        SceneObject?[] petals = attacher.GetInstanceObjects();
        Assert.Equal(6, petals.Length);
        Assert.Equal([60f, 120f, 180f, 240f, 300f, 0f], petals.Select(p => MathF.Round(p!.Transform.LocalEulerAngles.Y) % 360f));
        Assert.All(petals, p => Assert.Equal(1.6f, p!.GetComponent<AutoDestruct>()!.LifeTime));
        Assert.False(fx.Transform.Find("petal")!.SceneObject.ActiveSelf);
        // The curve pushes each leaf outward along its petal's forward: six directions around the ring.
        Run(0.5f);
        Vector3[] leaves = petals.Select(p => p!.Transform.Find("leaf")!.Position - fx.Transform.Position).ToArray();
        Assert.All(leaves, l => Assert.True(new Vector2(l.X, l.Z).Length() > 0.5f, $"leaf at {l}"));
        Assert.Equal(6, leaves.Select(l => MathF.Round(MathF.Atan2(l.X, l.Z) * 180f / MathF.PI)).Distinct().Count());
        Assert.True(petals[0]!.Transform.Find("leaf")!.LocalScale.X < 0.4f);

        Run(1.5f);
        Assert.All(petals, p => Assert.False(p.IsAlive()));
        Assert.Equal(0, attacher.GetAnimationState());
    }

    [Fact]
    public void The_comet_circles_and_leaves_a_trail_with_a_flickering_head()
    {
        SceneObject fx = Play("fx_comet_trail");
        Camera cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -6);
        TrailRenderer trail = fx.GetComponentInChildren<TrailRenderer>()!;
        Run(0.5f);
        Assert.InRange(trail.positionCount, 5, 13);
        Assert.NotEqual(0f, fx.Transform.LocalEulerAngles.Y);
        Assert.Equal(1, EffectRuntime.GetAnimationState(fx));
        SpriteFactory head = fx.GetComponentInChildren<SpriteFactory>()!;
        Assert.InRange(head.CurrentFrame, 0, 3);
        Assert.True(Vector3.Distance(cam.Transform.Forward, head.Transform.Forward) < 1e-3f);
    }
}
