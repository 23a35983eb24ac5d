/*
 * Exercises the grass manager by planting blades, pushing their grid cells and stepping frames by
 * hand. Blades are looked up in GrassMap by a key made from their position, and their bend is read
 * both from the blade and from the mesh it is written into. The manager's root object is static
 * and shared by its instances, so Dispose destroys the manager after each test. The last test goes
 * through the Lua singleton, a different instance from the one in the field.
 */
using System.Numerics;
using Client.LuaBindings;
using Client.Render;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>Flower quads: grid keys, the frame-counted bend written into the mesh, scene changes, and the Lua class.</summary>
public sealed class GrassManagerTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly ScriptFixture _f = new();
    /// <summary>
    /// A fixed seed makes the random sway factors repeat from run to run.
    /// </summary>
    private readonly GrassManager _m = new() { Rng = new Random(3) };

    public GrassManagerTests() => LuaBinder.Bind(_f.Lua);

    public void Dispose()
    {
        _m.OnDestroy();
        _f.Dispose();
    }

    /// <summary>
    /// Ties go to the even neighbour: 10.5 gives 10 and 3.5 gives 4, while 11.5 gives 12 and 2.5
    /// gives 2. The third row also checks that -0.4 prints as "0", not "-0".
    /// </summary>
    [Theory]
    [InlineData(10.5f, -3.5f, "10:4")]
    [InlineData(11.5f, -2.5f, "12:2")]
    [InlineData(-0.4f, 0.6f, "0:-1")]
    [InlineData(3f, 7f, "3:-7")]
    public void Positions_file_under_rounded_x_and_negated_z_halves_to_even(float x, float z, string key)
    {
        Assert.Equal(key, GrassManager.GridKey(x, z));
    }

    /// <summary>
    /// Returns a value for all four corners, bottom two first. The third UV channel stores 1 plus
    /// the bend in x, so 1 is taken off again.
    /// </summary>
    private static float[] TopBends(GrassBlade b) => b.Mesh.GetUVs(2).Select(uv => MathF.Round(uv.X - 1f, 2)).ToArray();

    [Fact]
    public void A_push_rises_by_frames_passes_its_target_once_then_falls_back_to_rest()
    {
        _m.ChangeNewScene();
        _m.CreateGrass(new Vector3(10.5f, 0f, -3.5f));
        // 10.4 and -3.6 round to the same cell as the first blade, so one push must move both.
        _m.CreateGrass(new Vector3(10.4f, 0f, -3.6f));
        List<GrassBlade> blades = _m.GrassMap["10:4"];
        Assert.Equal(2, blades.Count);

        _m.AddForce(10, 4, 1.2f);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            _m.Update();
            seen.Add(MathF.Round(blades[0].Bend, 2));
        }
        // The bend rises by 0.4 a frame while below the target. 1.19 is still under 1.2, so one
        // more rise reaches 1.59, and from then on it falls by 0.04 a frame.
        Assert.Equal([0.39f, 0.79f, 1.19f, 1.59f, 1.55f, 1.51f], seen);
        Assert.All(blades, b => Assert.Equal([0f, 0f, 1.51f, 1.51f], TopBends(b)));
        Assert.Equal(GrassBlade.NoTarget, blades[1].BendTarget);

        // Forty frames remove up to 1.6, enough to bring 1.51 down to rest. After that the mesh
        // version must stand still, as a resting blade is not rewritten.
        for (int i = 0; i < 40; i++) _m.Update();
        Assert.True(blades[0].Bend <= 0f);
        int version = blades[0].Mesh.Version;
        _m.Update();
        Assert.Equal(version, blades[0].Mesh.Version);
    }

    [Fact]
    public void A_zero_push_bends_once_a_second_push_replaces_the_target_and_an_empty_cell_is_ignored()
    {
        _m.CreateGrass(new Vector3(10.5f, 0f, -3.5f));
        GrassBlade blade = _m.GrassMap["10:4"][0];
        _m.AddForce(10, 4, 0f);
        _m.Update();
        _m.Update();
        // Even a target of 0 gives one rise to 0.39; the next frame clears the target and falls to
        // 0.35.
        Assert.Equal((0.35f, GrassBlade.NoTarget), (MathF.Round(blade.Bend, 2), blade.BendTarget));

        _m.AddForce(10, 4, 2f);
        _m.Update();
        _m.AddForce(10, 4, 0.5f);
        _m.Update();
        // From 0.35 the first frame rises to 0.75. The new target 0.5 is already passed, so the
        // next one falls to 0.71; the old target of 2 would have given 1.15.
        Assert.Equal(0.71f, MathF.Round(blade.Bend, 2));
        _m.AddForce(99, 99, 5f);
    }

    [Fact]
    public void The_quad_carries_its_sway_factors_and_a_resting_bend()
    {
        Mesh mesh = _m.BuildGrassMesh(2f, 2.5f);
        Assert.Equal("ScriptedMesh", mesh.Name);
        Assert.Equal([new(-1f, 0f, 0f), new(1f, 0f, 0f), new(1f, 2.5f, 0f), new(-1f, 2.5f, 0f)], mesh.Vertices);
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.Triangles);
        Assert.Equal(new Vector4(0f, 0.93f, 1.01f, 0f), mesh.GetUVs(1)[0]);
        Vector4 top = mesh.GetUVs(1)[2];
        // The top corners' factors are random within 20 percent of 0.2 and 90, so ranges are
        // checked instead of values.
        Assert.InRange(top.Y, 0.8f * 0.2f, 1.2f * 0.2f);
        Assert.InRange(top.Z, 72f, 108f);
        Assert.Equal(new Vector4(1f, 0.77f, 60.5f, 0f), mesh.Tangents[3]);
        Assert.All(mesh.GetUVs(2), uv => Assert.Equal(new Vector4(1f, 161f, 0f, 0f), uv));
        Assert.Equal(new Vector4(0.1875f, 0.1875f, 0f, 0f), mesh.GetUVs(0)[2]);
    }

    [Fact]
    public void Grass_before_any_scene_change_makes_its_root_and_a_scene_change_clears_all_but_the_root()
    {
        // Clears the static root first, so that CreateGrass has to make it.
        _m.OnDestroy();
        Assert.Null(GrassManager.Root);
        _m.CreateGrass(new Vector3(1f, 0f, 1f));
        SceneObject root = GrassManager.Root!;
        SceneObject quad = _m.GrassMap["1:-1"][0].GrassObject;
        Assert.Same(root.Transform, quad.Transform.Parent);
        Assert.Equal((GrassManager.GrassObjectName, true), (quad.Name, root.SurvivesSceneLoad));

        _m.ChangeNewScene();
        _loop.Step(0.02f);
        Assert.Empty(_m.GrassMap);
        Assert.False(quad.IsAlive());
        Assert.Same(root, GrassManager.Root);
    }

    [Fact]
    public void Lua_creates_pushes_and_steps_the_grass_through_the_singleton()
    {
        // 4.9 and 6.2 must be cut to 4 and 6 to hit the planted cell; rounding would push 5:6,
        // which is empty.
        object?[] r = _f.Lua.DoString("""
            local g = GrassManager.GetInstance()
            g:ChangeNewScene()
            g:CreateGrass(Vector3.New(4, 0, -6))
            g:AddForce(4.9, 6.2, 1)
            g:Update()
            return g == Singleton_GrassManager.GetInstance(), GrassManager.New() ~= g
            """);
        Assert.Equal([true, true], r);
        Assert.Equal(0.39f, MathF.Round(GrassManager.Instance.GrassMap["4:6"][0].Bend, 2));
        Assert.Contains("invalid arguments to ctor method: GrassManager.New", _f.PcallError("GrassManager.New(1)"), StringComparison.Ordinal);
        GrassManager.DestroyInstance();
        Assert.Null(GrassManager.Root);
    }
}
