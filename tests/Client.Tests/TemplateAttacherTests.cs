using System.Numerics;
using System.Text;
using Client.Fx;
using Engine.Assets;
using Engine.Core;
using Engine.Effects;
using Engine.Math;
using Engine.Runtime;
using static Client.Fx.NcAttachPrefab;

namespace Client.Tests;

public sealed class TemplateAttacherTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private float _now;

    public TemplateAttacherTests()
    {
        FxSchemas.Register();
        EffectRuntime.UseClock(() => _now);
    }

    public void Dispose() => EffectRuntime.UseClock(null);

    /// <summary>The copied template: a root with quality parts and a ground-following core.</summary>
    private static Template Spark() => new(TemplateReader.Parse(Encoding.UTF8.GetBytes("""
        { "version": 1, "root": { "id": 1, "name": "spark", "children": [
            { "id": 2, "name": "wing_gj" },
            { "id": 3, "name": "trail_zj" },
            { "id": 4, "name": "core", "active": false, "components": [ { "type": "EffectChangeTrans" } ] } ] } }
        """), "spark"), "spark");

    /// <summary>An attacher set up on an inactive object, then switched on: its creation step runs as in a template copy.</summary>
    private static NcAttachPrefab Attacher(Action<NcAttachPrefab> setup, SceneObject? parent = null)
    {
        var obj = new SceneObject("attacher");
        if (parent is not null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.SetActive(false);
        NcAttachPrefab a = obj.AddComponent<NcAttachPrefab>();
        a.m_AttachPrefab = Spark();
        setup(a);
        obj.SetActive(true);
        return a;
    }

    private void At(float time)
    {
        _now = time;
        _loop.Step(0.01f);
    }

    public static TheoryData<string, float, float, int, AttachTrigger, float[], int[]> Schedules => new()
    {
        // case, delay, interval, count, trigger, clock of each frame, copies made by then (the first at the creation step)
        { "all at once at the creation step", 0f, 0f, 3, AttachTrigger.Start, [0f, 5f], [3, 3, 3] },
        { "a delay, then one each interval without end", 2f, 0.5f, 0, AttachTrigger.Start, [1.9f, 2f, 2.4f, 2.5f, 3f], [0, 0, 1, 1, 2, 3] },
        { "two triggers a second apart", 0f, 1f, 2, AttachTrigger.Start, [0.9f, 1f, 5f], [1, 1, 2, 2] },
        { "count 0 without interval: one copy", 0f, 0f, 0, AttachTrigger.Start, [1f], [1, 1] },
        { "a destroy trigger past its delay makes all at creation", 0f, 1f, 2, AttachTrigger.Destroy, [3f], [2, 2] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Copies_come_on_the_schedule_of_the_runtime_clock(string name, float delay, float interval, int count, AttachTrigger trigger, float[] frames, int[] made)
    {
        NcAttachPrefab a = Attacher(x =>
        {
            x.m_fDelayTime = delay;
            x.m_fRepeatTime = interval;
            x.m_nRepeatCount = count;
            x.m_AttachType = trigger;
        });
        var counts = new List<int> { a.GetInstanceObjects().Length };
        foreach (float t in frames)
        {
            At(t);
            counts.Add(a.GetInstanceObjects().Length);
        }
        Assert.True(made.SequenceEqual(counts), $"{name}: {string.Join(", ", counts)}");
    }

    [Fact]
    public void Copies_are_named_clone_turned_by_their_number_placed_and_put_on_the_parents_layer()
    {
        var turned = new SceneObject("turned");
        turned.Transform.Rotation = Rotation.Euler(0, 90, 0);
        turned.Layer = 3;
        NcAttachPrefab a = Attacher(x =>
        {
            x.m_nRepeatCount = 3;
            x.m_AccumStartRot = new Vector3(0, 10, 0);
            x.m_AddStartPos = new Vector3(0, 1, 0);
            x.SceneObject.Layer = 7;
        }, turned);

        SceneObject[] copies = a.GetInstanceObjects()!;
        Assert.Equal([10f, 20f, 30f], copies.Select(c => MathF.Round(c.Transform.LocalEulerAngles.Y, 2)));
        Assert.All(copies, c =>
        {
            Assert.Equal("clone", c.Name);
            Assert.Same(a.Transform, c.Transform.Parent);
            Assert.True(Vector3.Distance(new Vector3(0, 1, 0), c.Transform.Position) < 1e-4f);
            Assert.All(c.Transform.DepthFirst(includeInactive: true), t => Assert.Equal(7, t.SceneObject.Layer));
        });
        // Ground-following parts learn the spawn origin and the spawner's yaw (world yaw minus local yaw), inactive ones too.
        EffectChangeTrans change = copies[0].GetComponentInChildren<EffectChangeTrans>(includeInactive: true)!;
        Assert.Equal((true, 90f, EffectChangeMode.FollowTerrain), (change.UseOrigin, MathF.Round(change.BaseYaw, 3), change.effectchange));
        Assert.Same(a.SceneObject, a.GetInstanceObject()!.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void World_space_copies_go_under_the_runtime_root_at_the_attacher()
    {
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(4, 0, 2);
        NcAttachPrefab a = Attacher(x => x.m_bWorldSpace = true, holder);
        SceneObject copy = a.GetInstanceObject()!;
        Assert.Same(EffectRuntime.Root.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(4, 0, 2), copy.Transform.Position);
    }

    [Fact]
    public void The_random_spread_stays_within_its_half_widths()
    {
        NcAttachPrefab a = Attacher(x =>
        {
            x.m_nRepeatCount = 50;
            x.m_RandomRange = new Vector3(1, 0, 2);
        });
        Assert.All(a.GetInstanceObjects()!, c =>
        {
            Vector3 p = c!.Transform.Position;
            Assert.InRange(p.X, -1f, 1f);
            Assert.Equal(0f, p.Y);
            Assert.InRange(p.Z, -2f, 2f);
        });
        Assert.Contains(a.GetInstanceObjects()!, c => c!.Transform.Position.X != 0f);
    }

    [Fact]
    public void A_disabled_attacher_parks_its_copies_and_replays_with_them_the_delay_now_holding_the_interval()
    {
        NcAttachPrefab a = Attacher(x =>
        {
            x.m_fDelayTime = 2f;
            x.m_fRepeatTime = 0.5f;
        });
        At(2f);
        At(2.5f);
        SceneObject?[] first = a.GetInstanceObjects();
        Assert.Equal(2, first.Length);

        a.SceneObject.SetActive(false);
        Assert.All(first, c => Assert.False(c!.ActiveSelf));
        Assert.Equal(0, a.GetAnimationState());
        _now = 10f;
        a.SceneObject.SetActive(true);
        At(10f);
        At(10.4f);
        Assert.Equal(0, a.m_nCreatedCount);
        At(10.5f);
        At(11f);
        Assert.Equal(2, a.m_nCreatedCount);
        Assert.Equal(first, a.GetInstanceObjects());
        Assert.All(first, c => Assert.True(c!.ActiveSelf));
        At(11.5f);
        Assert.Equal(3, a.GetInstanceObjects().Length);
    }

    [Fact]
    public void A_destroy_attacher_makes_its_remaining_copies_when_destroyed_and_a_finished_one_nothing()
    {
        NcAttachPrefab waiting = Attacher(x =>
        {
            x.m_AttachType = AttachTrigger.Destroy;
            x.m_fDelayTime = 1f;
            x.m_nRepeatCount = 2;
        });
        waiting.Transform.Position = new Vector3(0, 0, 5);
        Assert.Empty(waiting.GetInstanceObjects());
        Assert.Equal(1, waiting.GetAnimationState());
        int before = EffectRuntime.Root.Transform.ChildCount;
        EngineObject.DestroyImmediate(waiting.SceneObject);
        Assert.Equal(before + 2, EffectRuntime.Root.Transform.ChildCount);
        Assert.Equal(new Vector3(0, 0, 5), EffectRuntime.Root.Transform.GetChild(before).Position);

        NcAttachPrefab done = Attacher(x =>
        {
            x.m_AttachType = AttachTrigger.Destroy;
            x.m_nRepeatCount = 2;
        });
        Assert.Equal(before + 4, EffectRuntime.Root.Transform.ChildCount);
        EngineObject.DestroyImmediate(done.SceneObject);
        Assert.Equal(before + 4, EffectRuntime.Root.Transform.ChildCount);
    }

    public static TheoryData<HideMode, bool, bool> HideModes => new()
    {
        // mode, wing_gj active, trail_zj active
        { HideMode.HideHighAndMidLevel, false, false },
        { HideMode.HideHighLevel, false, true },
        { HideMode.NoStrategy, false, true },
        { HideMode.ShowAllLevels, true, true },
    };

    [Theory]
    [MemberData(nameof(HideModes))]
    public void New_copies_hide_their_quality_parts_by_the_hide_mode(HideMode mode, bool wing, bool trail)
    {
        NcAttachPrefab a = Attacher(x =>
        {
            x.m_fDelayTime = 1f;
            x.SetHideMode(mode);
        });
        Assert.True(a.IsDealyCreate());
        At(1f);
        Transform copy = a.GetInstanceObject()!.Transform;
        Assert.Equal((wing, trail, false), (copy.Find("wing_gj")!.SceneObject.ActiveSelf, copy.Find("trail_zj")!.SceneObject.ActiveSelf, copy.Find("core")!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_copy_that_cannot_be_made_ends_the_run_and_a_destroyed_one_is_made_anew_in_its_place()
    {
        NcAttachPrefab a = Attacher(x => x.m_nRepeatCount = 2);
        SceneObject?[] copies = a.GetInstanceObjects();
        a.SceneObject.SetActive(false);
        EngineObject.DestroyImmediate(copies[0]);
        a.SceneObject.SetActive(true);
        At(1f);
        SceneObject?[] again = a.GetInstanceObjects();
        Assert.Equal(2, again.Length);
        Assert.True(again[0].IsAlive());
        Assert.Same(copies[1], again[1]);

        // While objects may not be made (a quit under way), nothing is made and the attacher waits.
        _loop.RequestQuit();
        NcAttachPrefab stuck = Attacher(x => x.m_nRepeatCount = 3);
        Assert.Equal((0, 0, true), (stuck.GetInstanceObjects().Length, stuck.m_nCreatedCount, stuck.m_bAttachEnabled));
    }

    [Fact]
    public void Copies_get_the_play_speed_lifetime_detach_and_sprite_asked_for()
    {
        var source = new SceneObject("sprite");
        source.SetActive(false);
        SpriteFactory sprites = source.AddComponent<SpriteFactory>();
        sprites.SpriteTexts = ["idle 0 1 1 loop", "hit 1 1 1 once"];
        NcAttachPrefab a = Attacher(x =>
        {
            x.m_AttachPrefab = source;
            x.m_fPrefabSpeed = 2f;
            x.m_fPrefabLifeTime = 1.5f;
            x.m_bDetachParent = true;
            x.m_nSpriteFactoryIndex = 1;
        });
        SceneObject copy = a.GetInstanceObject()!;
        Assert.Equal(2f, EffectRuntime.GetPlaySpeed(copy));
        // The lifetime is set after the speed: it is not divided again.
        Assert.Equal(1.5f, copy.GetComponent<AutoDestruct>()!.LifeTime);
        Assert.Single(copy.GetComponents<DetachFromParent>());
        Assert.Equal(1, copy.GetComponent<SpriteFactory>()!.SpriteIndex);
    }

    [Fact]
    public void A_speed_change_halves_the_waits_and_the_lifetime_and_doubles_the_copy_speed()
    {
        NcAttachPrefab a = Attacher(x =>
        {
            x.m_fDelayTime = 2f;
            x.m_fRepeatTime = 1f;
            x.m_fPrefabLifeTime = 3f;
        });
        EffectRuntime.SetPlaySpeed(a.SceneObject, 2f);
        Assert.Equal((1f, 0.5f, 2f, 1.5f), (a.m_fDelayTime, a.m_fRepeatTime, a.m_fPrefabSpeed, a.m_fPrefabLifeTime));
        a.OnUpdateEffectSpeed(0f, true);
        Assert.Equal(1f, a.m_fDelayTime);
    }

    [Fact]
    public void Recursive_activation_reaches_the_copies_under_the_runtime_root()
    {
        NcAttachPrefab a = Attacher(x => x.m_bWorldSpace = true);
        SceneObject copy = a.GetInstanceObject()!;
        EffectRuntime.SetActiveRecursively(a.SceneObject, false);
        Assert.False(copy.ActiveSelf);
        EffectRuntime.SetActiveRecursively(a.SceneObject, true);
        Assert.True(copy.Transform.Find("core")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Replaying_effects_mark_their_copies_for_replay()
    {
        NcAttachPrefab a = Attacher(x =>
        {
            x.m_fDelayTime = 1f;
            x.m_AttachPrefab = Nested();
        });
        a.IsReplay = true;
        At(1f);
        Assert.True(a.GetInstanceObject()!.GetComponent<NcAttachPrefab>()!.IsReplay);
    }

    private static Template Nested() => new(TemplateReader.Parse(Encoding.UTF8.GetBytes("""
        { "version": 1, "root": { "id": 1, "name": "nested", "components": [ { "type": "NcAttachPrefab" } ] } }
        """), "nested"), "nested");

    public static TheoryData<AttachTrigger, float, int, int, int> States => new()
    {
        // trigger, interval, count, made, state
        { AttachTrigger.Destroy, 0f, 2, 2, 1 },
        { AttachTrigger.Start, 0f, 0, 0, 1 },
        { AttachTrigger.Start, 0f, 0, 1, 0 },
        { AttachTrigger.Start, 1f, 0, 9, 1 },
        { AttachTrigger.Start, 0f, 3, 2, 1 },
        { AttachTrigger.Start, 0f, 3, 3, 0 },
        { (AttachTrigger)5, 0f, 3, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_animation_state_says_whether_copies_remain(AttachTrigger trigger, float interval, int count, int made, int state)
    {
        NcAttachPrefab a = Attacher(x => x.m_fDelayTime = 100f);
        (a.m_AttachType, a.m_fRepeatTime, a.m_nRepeatCount, a.m_nCreatedCount) = (trigger, interval, count, made);
        Assert.Equal(state, a.GetAnimationState());
        a.Enabled = false;
        Assert.Equal(0, a.GetAnimationState());
    }

    [Theory]
    [InlineData("", "", false)]
    [InlineData("", "wing", false)]
    [InlineData("wing", "wing", true)]
    [InlineData("wing", "Wing", false)]
    [InlineData("wing", null, false)]
    public void Only_a_named_animation_is_claimed(string claimed, string? asked, bool expected)
    {
        NcAttachPrefab a = Attacher(x => x.m_AnimationName = claimed);
        Assert.Equal(expected, a.IsPlayAnimationByAttach(asked));
    }

    [Theory]
    [InlineData("wing_gj", "_gj", true)]
    [InlineData("gj", "_gj", false)]
    [InlineData("wing_GJ", "_gj", false)]
    [InlineData("wing_gj_x", "_gj", false)]
    [InlineData("anything", "", true)]
    [InlineData("", "", true)]
    public void Endings_compare_ordinally_from_the_back(string text, string ending, bool expected) =>
        Assert.Equal(expected, CustomEndsWith(text, ending));

    [Fact]
    public void Before_its_creation_step_an_attacher_lists_nothing_until_asked_for_its_first_copy()
    {
        var obj = new SceneObject("idle");
        obj.SetActive(false);
        NcAttachPrefab a = obj.AddComponent<NcAttachPrefab>();
        a.m_AttachPrefab = Spark();
        Assert.Empty(a.GetInstanceObjects());
        SceneObject copy = a.GetInstanceObject()!;
        Assert.Equal("clone", copy.Name);
        // Taken on first need when the creation step had no template to take it from.
        Assert.Equal(Quaternion.Identity, a.m_TemplateRotation);
    }

    [Fact]
    public void A_template_carries_the_attacher_and_its_part_to_copy()
    {
        Template fx = new(TemplateReader.Parse(Encoding.UTF8.GetBytes("""
            { "version": 1, "root": { "id": 1, "name": "fx", "components": [
                { "type": "ParticleTimeout", "fields": { "Timeout": 2.5 } },
                { "type": "NcAttachPrefab", "fields": { "m_AttachType": "Start", "m_fDelayTime": 0, "m_fRepeatTime": 0, "m_nRepeatCount": 2,
                    "m_AttachObject": { "ref": 2 }, "m_fPrefabSpeed": 1.5, "m_fPrefabLifeTime": 4, "m_bWorldSpace": false,
                    "m_AddStartPos": [0, 0.5, 0], "m_AccumStartRot": [0, 45, 0], "m_RandomRange": [0, 0, 0],
                    "m_nSpriteFactoryIndex": -1, "m_bDetachParent": false, "m_AnimationName": "spin" } } ],
              "children": [ { "id": 2, "name": "petal", "active": false, "components": [
                { "type": "EffectChangeTrans", "fields": { "distance": 1, "angle": 30, "effectchange": "FollowTerrain" } } ] } ] } }
            """), "fx"), "fx");
        SceneObject obj = Instantiation.Instantiate(fx);
        Assert.Equal(2.5f, obj.GetComponent<ParticleTimeout>()!.Timeout);
        NcAttachPrefab a = obj.GetComponent<NcAttachPrefab>()!;
        Assert.Equal((2, 1.5f, 4f, "spin"), (a.m_nRepeatCount, a.m_fPrefabSpeed, a.m_fPrefabLifeTime, a.m_AnimationName));
        Assert.Same(obj.Transform.Find("petal")!.SceneObject, a.m_AttachPrefab);
        SceneObject?[] copies = a.GetInstanceObjects();
        Assert.Equal(2, copies.Length);
        Assert.All(copies, c => Assert.True(c!.ActiveSelf));
        Assert.Equal(0.5f, copies[0]!.Transform.LocalPosition.Y, 4);

        // A copy of the live effect copies from its own part, not the original's.
        SceneObject again = Instantiation.Instantiate(obj);
        Assert.Same(again.Transform.Find("petal")!.SceneObject, again.GetComponent<NcAttachPrefab>()!.m_AttachPrefab);
    }
}
