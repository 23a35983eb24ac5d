using System.Numerics;
using Client.LuaBindings;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The snow's states on a stepped clock and a seeded random, with the bundle load replaced.</summary>
public sealed class SnowManagerTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly ScriptFixture _f = new();
    private readonly List<Action<WeatherAssets?>> _loads = [];
    private readonly Camera _main;

    public SnowManagerTests()
    {
        LuaBinder.Bind(_f.Lua);
        WeatherBundleLoad.LoadOverride = (_, done) => _loads.Add(done);
        SeedRandom.InitState(5);
        _main = new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        _main.Transform.Position = new Vector3(2f, 4f, 6f);
    }

    public void Dispose()
    {
        WeatherBundleLoad.LoadOverride = null;
        _f.Dispose();
    }

    private static EngineObject? Asset(string name, Type type) =>
        type == typeof(Mesh) && name.Contains("_LQ", StringComparison.Ordinal) ? new Mesh(name) : type == typeof(Texture2D) ? new Texture2D(2, 2) { Name = name } : null;

    private void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) _loop.Step(dt);
    }

    private static SnowManager Snow => SnowManager.GetInstance()!;

    private SnowManager Running()
    {
        Snow.CreateSnowCamera(30f, 5f, 60f, 0f, 30f, 0f, 0f);
        Snow.OpenSnow();
        _loads[^1](Asset);
        Frames(1);
        Assert.Equal(SnowState.Running, Snow.state);
        return Snow;
    }

    private static int Named(params string[] names) => ObjectRegistry.FindObjectsOfType<SceneObject>().Count(o => o.IsAlive() && names.Contains(o.Name));

    private static readonly string[] s_snowObjects = ["SnowGroup", "snow", "groundSnow", "groundSnow_root", "SnowCamera"];

    [Fact]
    public void Opened_without_its_camera_the_snow_closes_at_the_build_silently()
    {
        SnowManager snow = Snow;
        snow.OpenSnow();
        _loads[0](Asset);
        Assert.Equal(SnowState.Loaded, snow.state);
        Frames(1);
        Assert.Equal(SnowState.Closed, snow.state);
        Assert.Equal(0, Named(s_snowObjects));
    }

    [Fact]
    public void Patches_wait_for_the_first_wrap_then_are_placed_a_second_apart_and_every_ten_seconds()
    {
        SnowManager snow = Running();
        Assert.Equal([0f, 1f, 2f, 3f], snow.groundSnow.timers!);
        Transform group = snow.flakes.groups[0];
        Assert.Equal(new Vector3(-4000f, 0f, 35f), group.Position);
        Assert.Equal(2 * 3, snow.flakes.groups.Sum(g => g.ChildCount));
        // 10 per second from 0 to below -20: two seconds to the first wrap; the patches stay hidden till then.
        Frames(99);
        Assert.False(snow.groundSnow.root!.ActiveSelf);
        Frames(2);
        Assert.True(snow.groundSnow.reachedGround && snow.groundSnow.root!.ActiveSelf);
        Assert.InRange(group.Position.Y, 14f, 15f);
        Assert.True(snow.groundSnow.timers!.All(t => t is > 0f and <= 10f));
        Assert.Equal(new Vector3(2f, 0f, 6f), snow.groundSnow.patches[0].Position);
    }

    [Fact]
    public void A_camera_looking_down_ahead_of_itself_sees_the_patches_where_its_view_meets_the_ground()
    {
        // The town's camera: 24 up, looking 42 degrees down, 26.7 ahead of its foot.
        _main.Transform.Position = new Vector3(12f, 24f, -36f);
        _main.Transform.EulerAngles = new Vector3(42f, 0f, 0f);
        SnowManager snow = Running();
        Frames(101 + 400);
        Vector3 p = snow.groundSnow.patches[0].Position;
        Assert.Equal(12f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
        Assert.Equal(-36f + 24f / MathF.Tan(42f * MathF.PI / 180f), p.Z, 2);
    }

    [Fact]
    public void Gusts_fall_twice_as_slowly_as_the_rain_and_set_wind_always_zeroes_the_minimum()
    {
        SnowManager snow = Running();
        snow.wind.minimum = 3f;
        snow.SetWindArg(true, 6f, 15f, 5f);
        Assert.Equal(0f, snow.wind.minimum);
        var phases = new List<(int, float)>();
        float t = 0f;
        int last = 0;
        for (int i = 0; i < 1700; i++)
        {
            Frames(1);
            t += 0.02f;
            if (snow.wind.phase != last) phases.Add((last = snow.wind.phase, MathF.Round(t)));
        }
        Assert.Equal([(1, 15f), (2, 16f), (3, 21f), (0, 31f)], phases.Take(4));
    }

    [Fact]
    public void Open_while_loading_is_ignored_close_while_loading_drops_the_bundle_and_every_close_clears_all()
    {
        SnowManager snow = Snow;
        snow.CreateSnowCamera(30f, 5f, 60f, 12f, 30f, 0f, 0f);
        Camera cam = snow.snowCameraTransform!.SceneObject.GetComponent<Camera>()!;
        Assert.Equal((new Vector3(-4000f, 12f, 0f), Engine.Backend.CameraClearFlags.Depth, false), (cam.Transform.Position, cam.ClearFlags, cam.UseOcclusionCulling));
        snow.OpenSnow();
        snow.OpenSnow();
        Assert.Single(_loads);
        snow.CloseSnow();
        Frames(1);
        _loads[0](Asset);
        Frames(1);
        Assert.Equal(SnowState.Closed, snow.state);
        Assert.Equal(0, Named(s_snowObjects));

        Running();
        var gust = (Lua.LuaFunction)_f.Lua.DoString("return function() end")[0]!;
        snow.RegisterWindSoundFunc(gust);
        _f.Lua.DoString("SnowManager.ForceCloseSnow()");
        Assert.Equal(0, Named(s_snowObjects));
        Assert.False(gust.IsAlive);

        Running();
        snow.CloseSnow();
        Frames(300);
        Assert.Equal(SnowState.Closed, snow.state);
        Assert.Equal(0, Named(s_snowObjects));
    }

    [Fact]
    public void Force_close_never_makes_the_manager()
    {
        SnowManager.ForceCloseSnow();
        Assert.Equal(0, Named(SnowManager.ObjectName));
    }
}
