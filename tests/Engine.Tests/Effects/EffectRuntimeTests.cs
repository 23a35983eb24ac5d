/*
 * Checks the EffectRuntime helpers on small object trees: copying effects, the shared root,
 * recursive switching, replay marks, play speed and the clock. The base class installs a clock
 * that reads the Now field, so a test sets the time by assigning it. EffectProbe components record
 * what the runtime tells them, in their own fields or in a static journal that the constructor
 * replaces, and the tests compare those records with the expected outcome.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Effects;
using Engine.Math;
using Engine.Particles;

namespace Engine.Tests.Effects;

public class EffectRuntimeTests : EffectTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, but the journal is static, so without this reset
    /// earlier entries would remain in it.
    /// </summary>
    public EffectRuntimeTests() => EffectProbe.Journal = [];

    private static Template SparkTemplate() => new(TemplateReader.Parse(Encoding.UTF8.GetBytes("""
        { "version": 1, "root": { "id": 1, "name": "spark", "transform": { "position": [0, 1, 0], "rotation": [0, 90, 0] },
          "children": [ { "id": 2, "name": "glow", "transform": { "position": [0, 0, 2] } } ] } }
        """), "spark"), "spark");

    [Fact]
    public void A_copy_with_a_placement_starts_there_and_one_without_keeps_its_saved_local_placement()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var anchor = new SceneObject("anchor");
        anchor.Transform.SetPositionAndRotation(new Vector3(0, 0, 10), Rotation.Euler(0, 90, 0));

        SceneObject local = EffectRuntime.CreateCopy(SparkTemplate(), parent, null)!;
        Assert.Same(parent.Transform, local.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), local.Transform.LocalPosition);

        // The anchor's position is taken in world space: the copy sits at (0, 0, 10) although its
        // parent is at x = 5.
        SceneObject placed = EffectRuntime.CreateCopy(SparkTemplate(), parent, anchor.Transform)!;
        Assert.Same(parent.Transform, placed.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 10), placed.Transform.Position);
        // The anchor's turn comes on top of the saved one: 90 + 90 degrees of yaw.
        Assert.Equal(180f, placed.Transform.EulerAngles.Y, 2);

        SceneObject fromLive = EffectRuntime.CreateCopy(local, parent, null)!;
        Assert.Equal(local.Transform.LocalPosition, fromLive.Transform.LocalPosition);
        Assert.Equal("glow", fromLive.Transform.GetChild(0).Name);
    }

    [Fact]
    public void No_copy_is_made_without_a_prefab_or_once_a_quit_is_under_way()
    {
        var parent = new SceneObject("parent");
        Assert.Null(EffectRuntime.CreateCopy(null, parent, null));
        Assert.True(EffectRuntime.IsSafeToCreate);
        // The template below is a valid one, so the null comes from the quit and not from a
        // missing prefab.
        Loop.RequestQuit();
        Assert.False(EffectRuntime.IsSafeToCreate);
        Assert.Null(EffectRuntime.CreateCopy(SparkTemplate(), parent, null));
    }

    [Fact]
    public void The_root_of_world_space_effects_is_one_object_that_survives_scene_loads()
    {
        SceneObject root = EffectRuntime.Root;
        Assert.Same(root, EffectRuntime.Root);
        Assert.Equal(EffectRuntime.RootName, root.Name);
        Assert.True(root.SurvivesSceneLoad);
        // Destroying the root leaves a dead object behind, and the next read has to build another.
        EngineObject.DestroyImmediate(root);
        Assert.NotSame(root, EffectRuntime.Root);
    }

    [Fact]
    public void Recursive_activation_reaches_inactive_parts_and_tells_effects_after_on_and_before_off()
    {
        var root = new SceneObject("root");
        var inner = new SceneObject("inner");
        inner.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(inner.Transform);
        // Leaf stays on in itself but is off in the hierarchy, so the call must walk through
        // inactive branches to reach it.
        inner.SetActive(false);
        root.AddComponent<EffectProbe>();
        leaf.AddComponent<EffectProbe>();
        root.SetActive(false);

        EffectRuntime.SetActiveRecursively(root, true);
        Assert.All(new[] { root, inner, leaf }, o => Assert.True(o.ActiveInHierarchy));
        EffectRuntime.SetActiveRecursively(root, false);
        Assert.All(new[] { root, inner, leaf }, o => Assert.False(o.ActiveSelf));
        // An entry reads name, new state, then the object's own active flag at the time of the
        // call. Root started off, so True:True shows it was told after switching on; False:True
        // shows it was told before switching off.
        Assert.Equal(["root:True:True", "leaf:True:True", "root:False:True", "leaf:False:True"], EffectProbe.Journal);
    }

    [Fact]
    public void Replay_marks_every_effect_component_of_a_copy_and_animation_state_is_any_active_one()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        EffectProbe a = root.AddComponent<EffectProbe>();
        EffectProbe b = child.AddComponent<EffectProbe>();
        child.SetActive(false);

        EffectRuntime.MarkReplay(root);
        Assert.True(a.IsReplay && b.IsReplay);

        // The state of an inactive part is left out, so this 1 counts only once child is active
        // again.
        b.State = 1;
        Assert.Equal(0, EffectRuntime.GetAnimationState(root));
        child.SetActive(true);
        Assert.Equal(1, EffectRuntime.GetAnimationState(root));
        Assert.Equal(0, EffectRuntime.GetAnimationState(null));
    }

    [Fact]
    public void Play_speed_is_set_not_added_and_reaches_effects_and_particle_systems_inactive_ones_too()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.SetActive(false);
        EffectProbe probe = child.AddComponent<EffectProbe>();
        ParticleSystem ps = child.AddComponent<ParticleSystem>();

        // The probe multiplies its rate by each factor it gets, so it ends at 2 only if the
        // runtime passes the change relative to the current speed. Going from 2 to 0.5 must then
        // pass 0.25.
        Assert.True(EffectRuntime.SetPlaySpeed(root, 2f));
        Assert.True(EffectRuntime.SetPlaySpeed(root, 2f));
        Assert.Equal((2f, 2f, 2f), (probe.Rate, ps.playbackSpeed, EffectRuntime.GetPlaySpeed(root)));
        Assert.True(EffectRuntime.SetPlaySpeed(root, 0.5f));
        Assert.Equal((0.5f, 0.5f), (probe.Rate, ps.playbackSpeed));

        // Zero and NaN are refused with false, and the last accepted speed stays.
        Assert.False(EffectRuntime.SetPlaySpeed(root, 0f));
        Assert.False(EffectRuntime.SetPlaySpeed(root, float.NaN));
        Assert.Equal(0.5f, EffectRuntime.GetPlaySpeed(root));
    }

    [Fact]
    public void The_clock_is_game_time_unless_one_is_given()
    {
        Now = 42f;
        Assert.Equal(42f, EffectRuntime.Clock);
        // Null drops the given clock, so Now no longer counts.
        EffectRuntime.UseClock(null);
        Loop.Step(0.5f);
        Assert.Equal(Engine.Runtime.Time.GameTime, EffectRuntime.Clock);
    }
}
