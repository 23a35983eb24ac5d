/*
 * Tests the two trails of fading copies that a model leaves behind: the motion ghost, which runs
 * until it is closed, and the skill ghost, which makes a fixed number of copies and ends by
 * itself. Both expose a list of live ghosts and a list of free ones, and ghosts move between the
 * two instead of being created again. The tests choose frame lengths that match the trail's
 * interval, so each frame makes at most one ghost. They then check alpha, position, reuse and
 * clean-up.
 */
using System.Numerics;
using Client.Model;
using Client.Model.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Client.Tests.Render;

public sealed class GhostTests : IDisposable
{
    private readonly EffectsFixture _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Listed in the order of the live list, oldest ghost first. Rounding to four places lets tests
    /// compare the values exactly.
    /// </summary>
    private static float[] Alphas(GhostTrail trail) =>
        trail.LiveGhosts.Select(g => MathF.Round(g.GetComponentInChildren<SkinnedMeshRenderer>()!.Materials[0]!.Color.a, 4)).ToArray();

    private static bool Shown(SceneObject ghost) => ghost.GetComponentInChildren<SkinnedMeshRenderer>()!.Enabled;

    [Fact]
    public void A_fractional_count_keeps_its_whole_part_and_the_falloff_follows_it()
    {
        ModelObject hero = _e.Ready(1);
        hero.OpenMotionGhost(false, Color.white, 0.03f, 3.7f, 1.5f);
        MotionGhost2 ghost = hero.GetMotionGhost()!;
        // 3.7 is cut to 3, and the falloff is 1 / (3 + 1) = 0.25. It is worked out from the cut
        // count, not from 3.7.
        Assert.Equal((3, 0.25f), (ghost.MaxCount, ghost.FalloffFactor));
    }

    [Fact]
    public void The_trail_starts_two_intervals_after_opening_and_climbs_the_alpha_ladder()
    {
        ModelObject hero = _e.Ready(1);
        hero.OpenMotionGhost(false, Color.white, 0.1f, 3f, 1.5f);
        MotionGhost2 trail = hero.GetMotionGhost()!;
        _e.Frame(0.1);
        Assert.Empty(trail.LiveGhosts);
        _e.Frame(0.1);
        SceneObject first = Assert.Single(trail.LiveGhosts);
        // A copy from the spawn is scaled down; it stands where the model stood.
        Assert.Equal(new Vector3(0.667f), first.Transform.LocalScale);
        Assert.Equal(hero.GetInstanceObj()!.Transform.Position, first.Transform.Position);
        _e.Frame(0.1, 3);
        // Ghosts appear in frames 2 to 5, and each new one lowers the older ones by 0.25. The
        // first has therefore lost three steps and stands at 0.25.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], Alphas(trail));
        _e.Frame(0.1);
        // The ghost that reached 0 was retired, and the same frame's snapshot took it back from the pool.
        Assert.Equal(4, trail.LiveGhosts.Count);
        Assert.Same(first, trail.LiveGhosts[^1]);
        Assert.Equal(1f, Alphas(trail)[^1]);
        Assert.True(Shown(first));
        // A copy of an existing ghost keeps that ghost's scale.
        Assert.All(trail.LiveGhosts, g => Assert.Equal(new Vector3(0.667f), g.Transform.LocalScale));
    }

    [Fact]
    public void A_running_trail_reuses_its_ghosts_and_makes_no_new_objects()
    {
        ModelObject hero = _e.Ready(1);
        hero.OpenMotionGhost(false, Color.white, 0.1f, 3f, 1.5f);
        MotionGhost2 trail = hero.GetMotionGhost()!;
        // Enough frames for ghosts to fade out and be reused, so the set taken next holds every
        // object the trail needs.
        _e.Frame(0.1, 12);
        var warm = trail.LiveGhosts.Concat(trail.FreeGhosts).ToHashSet();
        // Compares arrays by identity, because a new array with the same materials would still be
        // an allocation.
        var warmArrays = new HashSet<Material?[]>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 20; i++)
        {
            hero.SetPosition(new Vector3(i, 0f, 0f));
            _e.Frame(0.1);
            // The first argument is the allowed set: a ghost outside it would have been created
            // after the warm-up.
            Assert.Subset(warm, trail.LiveGhosts.Concat(trail.FreeGhosts).ToHashSet());
            // Nor new arrays of their materials once every ghost was used: a reused ghost's renderers keep theirs.
            if (i < 10) warmArrays.UnionWith(trail.GhostMaterialArrays);
            else Assert.All(trail.GhostMaterialArrays, a => Assert.Contains(a, warmArrays));
        }
        // The hero has one material, so one live ghost accounts for one material.
        Assert.Equal(trail.LiveGhosts.Count, trail.GhostMaterialCount);
    }

    [Fact]
    public void Close_hides_every_ghost_at_once_and_lets_go_of_the_model_after_the_duration()
    {
        ModelObject hero = _e.Ready(1);
        hero.OpenMotionGhost(false, Color.white, 0.1f, 3f, 0.5f);
        MotionGhost2 trail = hero.GetMotionGhost()!;
        _e.Frame(0.1, 5);
        // Copied first, because closing empties the live list.
        List<SceneObject> shown = [.. trail.LiveGhosts];
        hero.CloseMotionGhost();
        Assert.Empty(trail.LiveGhosts);
        Assert.All(shown, g => Assert.False(Shown(g)));
        // Hidden ghosts are kept for reuse and parked far away, not destroyed.
        Assert.All(shown, g => Assert.Equal(new Vector3(-10000f), g.Transform.LocalPosition));
        // The duration is 0.5 s: after 0.4 s the trail still holds its model, and after 0.6 s it
        // has let go.
        _e.Frame(0.1, 4);
        Assert.Same(hero, trail.Owner);
        _e.Frame(0.1, 2);
        Assert.Null(trail.Owner);
        Assert.False(trail.Enabled);
    }

    [Fact]
    public void Destroying_the_trail_frees_live_and_pooled_ghosts_with_their_material_copies()
    {
        ModelObject hero = _e.Ready(1);
        hero.OpenMotionGhost(false, Color.white, 0.1f, 3f, 1.5f);
        MotionGhost2 trail = hero.GetMotionGhost()!;
        _e.Frame(0.1, 8);
        // Closing moves the ghosts to the free list, and the two frames after reopening take one
        // back. Both lists are then filled when the model is destroyed.
        hero.CloseMotionGhost();
        hero.OpenMotionGhost(false, Color.white, 0.1f, 3f, 1.5f);
        _e.Frame(0.1, 2);
        Assert.NotEmpty(trail.LiveGhosts);
        Assert.NotEmpty(trail.FreeGhosts);
        List<SceneObject> ghosts = [.. trail.LiveGhosts, .. trail.FreeGhosts];
        // Collected while the ghosts are alive, since their renderers cannot be asked afterwards.
        List<Material> copies = [.. ghosts.SelectMany(g => g.GetComponentInChildren<SkinnedMeshRenderer>()!.Materials).OfType<Material>()];
        hero.Destroy();
        _e.Frame();
        Assert.All(ghosts, g => Assert.False(g.IsAlive()));
        Assert.All(copies, m => Assert.False(m.IsAlive()));
        Assert.True(_e.F.HeroMaterial.IsAlive());
    }

    [Fact]
    public void A_missing_instance_switches_the_trail_off_with_a_warning()
    {
        ModelObject hero = _e.Ready(1);
        hero.OpenMotionGhost(false, Color.white, 0.1f, 3f, 1.5f);
        MotionGhost2 trail = hero.GetMotionGhost()!;
        EngineObject.DestroyImmediate(hero.GetInstanceObj());
        // The engine no longer updates a destroyed component, so the test calls the update itself,
        // often enough to reach the point where the trail needs the instance.
        for (int i = 0; i < 12; i++) trail.OnUpdate();
        Assert.Contains("Scenelet is null!! Close motion ghost !!", _e.Log);
        Assert.Null(trail.Owner);
    }

    [Fact]
    public void Skill_ghosts_spread_along_the_facing_direction_one_interval_apart()
    {
        ModelObject hero = _e.Ready(1);
        // Skill ghosts need a playing clip, and the frame after this call puts it into effect.
        hero.SetAnimation("run", 2, AnimPlayMode.Immediate, 0f);
        _e.Frame();
        Vector3 start = hero.GetInstanceObj()!.Transform.Position;
        hero.OpenSkillGhost(0.75f, 3, 2f, 1f, 0.2f, 5f);
        SkillGhost skill = hero.GetSkillGhost()!;
        _e.Frame(0.2);
        Assert.Single(skill.LiveGhosts);
        // These frames would allow a fourth ghost, but the count of 3 ends the series.
        _e.Frame(0.2, 3);
        Assert.Equal(3, skill.LiveGhosts.Count);
        for (int i = 0; i < 3; i++)
        {
            Vector3 p = skill.LiveGhosts[i].Transform.Position;
            // Each ghost stands 5 further along the facing direction than the one before: 5, 10
            // and 15 on +Z from the start.
            Assert.Equal(start + new Vector3(0f, 0f, 5f * (i + 1)), p);
        }
        Assert.All(Alphas(skill), a => Assert.Equal(0.75f, a));
    }

    [Fact]
    public void Skill_ghosts_fade_by_the_step_of_the_frame_they_were_set_up_in_and_close_at_their_lifetime()
    {
        ModelObject hero = _e.Ready(1);
        hero.SetAnimation("run", 2, AnimPlayMode.Immediate, 0f);
        _e.Frame();
        hero.OpenSkillGhost(1f, 1, 1f, 0.5f, 0.2f, 5f);
        SkillGhost skill = hero.GetSkillGhost()!;
        // Set up after a frame of 0.02 s: 0.02 a frame, however long the later frames are.
        Assert.Equal(0.04f, skill.FadeStep, 4);
        _e.Frame(0.25, 3);
        // 0.92 is the opening alpha of 1 less two steps of 0.04, even though these frames last
        // 0.25 s. The fourth frame reaches the lifetime of 1 s and closes the trail.
        Assert.Equal([0.92f], Alphas(skill));
        _e.Frame(0.25);
        Assert.False(skill.IsOpen || skill.Enabled);
        Assert.Empty(skill.LiveGhosts);
    }

    [Fact]
    public void A_scripts_huge_ghost_count_and_lifetime_are_held_to_the_trails_bounds()
    {
        ModelObject hero = _e.Ready(1);
        hero.SetAnimation("run", 2, AnimPlayMode.Immediate, 0f);
        _e.Frame();
        hero.OpenSkillGhost(0.5f, int.MaxValue, 1e9f, 1f, 0f, 0f);
        SkillGhost skill = hero.GetSkillGhost()!;
        // With an interval of 0 these frames could make far more ghosts than the limit, so the
        // count must stop at exactly MaxGhosts.
        _e.Frame(0.02, 3 * GhostTrail.MaxGhosts);
        Assert.Equal(GhostTrail.MaxGhosts, skill.LiveGhosts.Count);
        // The lifetime ends within the longest a trail may last.
        _e.Frame(0.25, (int)(GhostTrail.MaxSeconds * 4) + 4);
        Assert.False(skill.IsOpen);
        Assert.Empty(skill.LiveGhosts);
    }

    [Theory]
    [InlineData(0, "run")]
    [InlineData(3, "")]
    public void Skill_ghosts_without_a_count_or_a_playing_clip_make_nothing_and_still_close(int count, string clip)
    {
        ModelObject hero = _e.Ready(1);
        // With an empty name no animation is started, which gives the case without a clip.
        if (clip.Length > 0) hero.SetAnimation(clip, 2, AnimPlayMode.Immediate, 0f);
        _e.Frame();
        hero.OpenSkillGhost(0.75f, count, 1f, 0.5f, 0.2f, 5f);
        SkillGhost skill = hero.GetSkillGhost()!;
        if (clip.Length == 0) Assert.True(string.IsNullOrEmpty(hero.GetCurrentAnimationName()));
        // 1.25 s is past the lifetime of 1 s, so the trail has to close even though it never made
        // a ghost.
        _e.Frame(0.25, 5);
        Assert.Empty(skill.LiveGhosts);
        Assert.Empty(skill.FreeGhosts);
        Assert.False(skill.IsOpen);
    }
}
