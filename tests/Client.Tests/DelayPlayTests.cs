using Client.Fx;
using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>Delayed parts and the effect-wide restart, stepped on frame time.</summary>
public sealed class DelayPlayTests
{
    private readonly EngineLoop _loop = new(new ManualClock());

    private void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) _loop.Step(0.05f);
    }

    private static ParticleSystem Particles(SceneObject obj, bool loop = true)
    {
        ParticleSystem ps = obj.AddComponent<ParticleSystem>();
        ps.main.duration = 1f;
        ps.main.loop = loop;
        ps.main.startLifetime = 5f;
        ps.emission.rateOverTime = 20f;
        return ps;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>An effect root with a delayed part that holds a particle system and two children with their own.</summary>
    private static (SceneObject Root, SceneObject Part, DelayPlay Delay) Effect(float delay)
    {
        var root = new SceneObject("fx");
        root.SetActive(false);
        SceneObject part = Child(root, "flash");
        Particles(part);
        Particles(Child(part, "a"));
        Particles(Child(part, "b"));
        DelayPlay d = part.AddComponent<DelayPlay>();
        d.delayTime = delay;
        return (root, part, d);
    }

    [Fact]
    public void A_delayed_part_waits_off_with_its_children_then_everything_restarts_cleared_and_not_looping()
    {
        (SceneObject root, SceneObject part, _) = Effect(0.3f);
        root.SetActive(true);
        _loop.Step(0.05f);
        Assert.False(part.GetComponent<ParticleSystem>()!.isPlaying);
        Assert.All(part.Transform.ChildList, c => Assert.False(c.SceneObject.ActiveSelf));

        Run(0.2f);
        Assert.False(part.GetComponent<ParticleSystem>()!.isPlaying);
        Run(0.15f);
        ParticleSystem[] all = part.GetComponentsInChildren<ParticleSystem>(true);
        Assert.Equal(3, all.Length);
        Assert.All(part.Transform.ChildList, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.All(all, ps =>
        {
            Assert.True(ps.isPlaying);
            Assert.False(ps.loop);
            Assert.InRange(ps.particleCount, 0, 3);
        });
    }

    [Fact]
    public void A_pooled_part_does_not_play_early_when_reused_and_a_destroyed_one_is_never_called()
    {
        (SceneObject root, SceneObject part, _) = Effect(0.3f);
        root.SetActive(true);
        Run(0.1f);
        root.SetActive(false);
        root.SetActive(true);
        // The plays scheduled before pooling would land now; only the new one, 0.3 s after reuse, counts.
        Run(0.25f);
        Assert.False(part.GetComponent<ParticleSystem>()!.isPlaying);
        Run(0.1f);
        Assert.True(part.GetComponent<ParticleSystem>()!.isPlaying);

        (SceneObject other, SceneObject otherPart, _) = Effect(0.2f);
        other.SetActive(true);
        EngineObject.DestroyImmediate(otherPart);
        Run(0.5f);
        Assert.True(otherPart.IsDestroyed);
    }

    [Fact]
    public void Play_loop_loops_plain_parts_at_once_and_plays_a_delayed_part_once_after_its_delay()
    {
        var root = new SceneObject("fx");
        root.SetActive(false);
        ParticleAndAnimation top = root.AddComponent<ParticleAndAnimation>();
        ParticleSystem plain = Particles(Child(root, "glow"), loop: false);
        SceneObject part = Child(root, "flash");
        ParticleSystem delayed = Particles(part, loop: true);
        part.AddComponent<DelayPlay>().delayTime = 0.3f;
        root.SetActive(true);
        Run(0.5f);

        top.PlayLoop();
        Assert.True(plain.loop);
        Assert.True(plain.isPlaying);
        Run(0.35f);
        Assert.True(delayed.isPlaying);
        Assert.False(delayed.loop);
    }

    [Fact]
    public void A_negative_delay_leaves_the_part_alone_but_not_its_children()
    {
        var root = new SceneObject("fx");
        root.SetActive(false);
        ParticleAndAnimation top = root.AddComponent<ParticleAndAnimation>();
        SceneObject part = Child(root, "held");
        ParticleSystem own = Particles(part, loop: false);
        ParticleSystem child = Particles(Child(part, "spark"), loop: false);
        DelayPlay d = part.AddComponent<DelayPlay>();
        d.delayTime = 5f;
        root.SetActive(true);
        d.delayTime = -1f;
        part.Transform.GetChild(0).SceneObject.SetActive(true);

        top.PlayLoop();
        Assert.False(own.loop);
        Assert.False(own.isPlaying);
        Assert.True(child.loop);
        Assert.True(child.isPlaying);
    }

    [Fact]
    public void Play_object_sets_the_wrap_of_animations_and_an_animator_without_a_clip_is_left_alone()
    {
        var clip = new AnimationClip("spin", 1f, loop: false, []);
        var obj = new SceneObject("part");
        ClipAnimation legacy = obj.AddComponent<ClipAnimation>();
        legacy.Clip = clip;
        Animator animator = obj.AddComponent<Animator>();
        ParticleAndAnimation top = obj.AddComponent<ParticleAndAnimation>();

        top.PlayObject(obj, true);
        Assert.Equal(WrapMode.Loop, legacy.WrapMode);
        Assert.True(legacy.IsPlaying);
        Assert.Equal(0, animator.PlayCount);
        top.PlayObject(null, true);
    }

    [Fact]
    public void Enabling_children_goes_from_the_last_child_to_the_first()
    {
        var root = new SceneObject("fx");
        var order = new List<string>();
        foreach (string name in new[] { "c0", "c1", "c2" })
        {
            SceneObject c = Child(root, name);
            c.SetActive(false);
            c.AddComponent<EnableProbe>().Seen = order;
        }
        root.AddComponent<ParticleAndAnimation>().EnableChildrenAll(root, true);
        Assert.Equal(["c2", "c1", "c0"], order);
    }

    private sealed class EnableProbe : Behaviour
    {
        public List<string>? Seen;

        protected internal override void OnEnable() => Seen?.Add(Name);
    }
}

/// <summary>The game's sprite-sheet flash: a sheet that plays one pass and a burst that waits for its delay.</summary>
public sealed class DelayPlaySourceTests
{
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _loop;

    public DelayPlaySourceTests()
    {
        _loop = new EngineLoop(_clock);
        Client.UI.UISchemas.RegisterAll();
        foreach (string file in EffectShaderFiles.All())
            Client.Render.ShaderManager.Instance.AddShader(Engine.Rendering.ShaderFormat.Load(File.ReadAllText(file), file));
    }

    internal static SceneObject Play(string name)
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "game", "effects"))) dir = Path.GetDirectoryName(dir);
        string file = Path.Combine(dir ?? throw new DirectoryNotFoundException("game/effects"), "game", "effects", name + ".json");
        return Engine.Assets.Instantiation.Instantiate(new Engine.Assets.Template(Engine.Assets.TemplateReader.Parse(File.ReadAllBytes(file), name), name));
    }

    private void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f)
        {
            _clock.Advance(0.05);
            _loop.Step();
        }
    }

    [Fact]
    public void The_flash_plays_its_sheet_once_while_the_burst_waits_then_bursts_with_its_embers()
    {
        SceneObject fx = Play("fx_sheet_flash");
        EffectMaterialScript sheet = fx.GetComponentInChildren<EffectMaterialScript>()!;
        Assert.Equal("R9/Effect/Additive", sheet.material!.Shader.Name);
        Assert.Equal(3002, sheet.material.RenderQueue);
        SceneObject burst = fx.Transform.Find("burst")!.SceneObject;
        ParticleSystem burstSystem = burst.GetComponent<ParticleSystem>()!;
        SceneObject embers = burst.Transform.Find("embers_zj")!.SceneObject;

        Run(0.2f);
        Assert.False(burstSystem.isPlaying);
        Assert.False(embers.ActiveSelf);
        Assert.InRange(sheet.Frame, 1, 4);

        Run(0.2f);
        Assert.True(burstSystem.isPlaying);
        Assert.True(embers.ActiveSelf);
        Assert.True(embers.GetComponent<ParticleSystem>()!.isPlaying);

        // Frames of 0.05 s show each cell for two frames: the eight cells are through by 0.8 s.
        Run(0.5f);
        Assert.True(sheet.SheetFinished);
        Assert.Equal(0f, sheet.material.Color.a);
    }
}
