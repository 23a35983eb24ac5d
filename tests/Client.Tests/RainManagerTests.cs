/*
 * Drives RainManager through its states Closed, Loaded, Running and Draining. The bundle load is
 * replaced by one that stores the callback: OpenRain asks for a load, Arrive answers it, and the
 * next frame builds the rain and runs it, which Running does in one call. Frames steps a manual
 * clock, so times follow from the number of frames. The load override and the wet switch outlive a
 * test, so Dispose resets them.
 */
using System.Numerics;
using Client.LuaBindings;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

/// <summary>The rain's states on a stepped clock and a seeded random, with the bundle load replaced.</summary>
public sealed class RainManagerTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly ScriptFixture _f = new();
    /// <summary>
    /// Kept uncalled in the order of the requests, so a test decides when a load arrives, and can
    /// answer an older one or fail it with null.
    /// </summary>
    private readonly List<Action<WeatherAssets?>> _loads = [];
    private readonly List<string> _paths = [];
    private readonly Mesh[] _rain = Meshes("rain_LQ");
    private readonly Mesh[] _splash = Meshes("splash_LQ");
    private readonly Camera _main;

    public RainManagerTests()
    {
        LuaBinder.Bind(_f.Lua);
        WeatherBundleLoad.LoadOverride = (path, done) =>
        {
            _paths.Add(path);
            _loads.Add(done);
        };
        SeedRandom.InitState(11);
        _main = new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Later expectations rest on this position: the first splash, for one, lands at x = 10 and
        // z = -4.
        _main.Transform.Position = new Vector3(10f, 5f, -4f);
    }

    public void Dispose()
    {
        WeatherBundleLoad.LoadOverride = null;
        HPO.GetInstance().wetSwitch = false;
        _f.Dispose();
    }

    private static Mesh[] Meshes(string prefix) => Enumerable.Range(0, 10).Select(i => new Mesh(prefix + i)).ToArray();

    /// <summary>
    /// Stands in for the bundle: rain and splash meshes are found by exact name and any other name
    /// yields a texture. A name past the ten meshes, or an asset of another type than requested,
    /// gives null.
    /// </summary>
    private EngineObject? Asset(string name, Type type)
    {
        EngineObject? found = name.StartsWith("rain_LQ", StringComparison.Ordinal) ? _rain.FirstOrDefault(m => m.Name == name)
            : name.StartsWith("splash_LQ", StringComparison.Ordinal) ? _splash.FirstOrDefault(m => m.Name == name)
            : new Texture2D(4, 1) { Name = name };
        return found is not null && type.IsInstanceOfType(found) ? found : null;
    }

    /// <summary>
    /// Without an argument the newest request is answered, which lets Running be used again after a
    /// close.
    /// </summary>
    private void Arrive(int load = -1) => _loads[load < 0 ? _loads.Count - 1 : load](Asset);

    private void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) _loop.Step(dt);
    }

    private static RainManager Rain => RainManager.GetInstance()!;

    private RainManager Running()
    {
        Rain.OpenRain();
        Arrive();
        Frames(1);
        Assert.Equal(RainState.Running, Rain.state);
        return Rain;
    }

    /// <summary>
    /// Destroyed objects are filtered out, so the count covers live ones alone.
    /// </summary>
    private static int Named(string name) => ObjectRegistry.FindObjectsOfType<SceneObject>().Count(o => o.IsAlive() && o.Name == name);

    private static readonly string[] s_rainObjects = ["RainGroup", "rain", "splash", "splash_root", "light", "RainCamera"];

    private static void AssertNothingLeft()
    {
        foreach (string name in s_rainObjects) Assert.Equal(0, Named(name));
    }

    [Fact]
    public void Open_loads_the_rain_bundle_builds_on_the_next_frame_and_runs()
    {
        RainManager rain = Rain;
        Assert.Same(rain, RainManager.GetInstance());
        Assert.True(rain.SceneObject.SurvivesSceneLoad);
        Assert.Equal(RainManager.ObjectName, rain.SceneObject.Name);
        rain.OpenRain();
        Assert.EndsWith("map/weather/weather_rain", _paths.Single().Replace('\\', '/'));
        // Loading has no state of its own: until the assets arrive the state stays Closed, and
        // IsLoading makes the difference.
        Assert.Equal(RainState.Closed, rain.state);
        Arrive();
        Assert.Equal(RainState.Loaded, rain.state);
        Transform bolt = rain.lightning.boltQuad!;
        Assert.Same(_main.Transform, bolt.Parent);
        // The bolt already exists once the assets are there, but must stay hidden until a strike.
        Assert.False(bolt.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Camera rainCam = rain.rainCameraTransform!.SceneObject.GetComponent<Camera>()!;
        // The mask 1 << 4 lets this camera draw layer 4 alone.
        Assert.Equal((Engine.Backend.CameraClearFlags.Depth, 1 << 4, 30f, 5f, 50f), (rainCam.ClearFlags, rainCam.CullingMask, rainCam.FieldOfView, rainCam.NearClipPlane, rainCam.FarClipPlane));
        Assert.Equal(new Vector3(-3000f, 0f, 0f), rainCam.Transform.Position);

        Frames(1);
        Assert.Equal(RainState.Running, rain.state);
        Assert.Equal(3, rain.drops.groups.Count);
        // Six drops at build: meshes 0 to 5, group i mod 3.
        var meshes = rain.drops.groups.SelectMany(g => Enumerable.Range(0, g.ChildCount).Select(c => g.GetChild(c).SceneObject.GetComponent<MeshFilter>()!.Mesh!.Name)).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "rain_LQ" + i), meshes);
        Assert.Equal(4, rain.splashes.splashes.Count);
        // The splashes are built at once but stay inactive until the drops reach the ground.
        Assert.False(rain.splashes.root!.ActiveSelf);
    }

    [Fact]
    public void Groups_follow_the_camera_until_the_first_wrap_then_show_splashes_and_draw_all_but_the_last_mesh()
    {
        RainManager rain = Running();
        // Read before the main camera moves, as the base for the shift expected below.
        Vector3 cam = rain.rainCameraTransform!.Position;
        // The main camera moves: the rain camera follows in x and z only.
        _main.Transform.Position += new Vector3(3f, 7f, 2f);
        Frames(1);
        Assert.Equal(cam + new Vector3(3f, 0f, 2f), rain.rainCameraTransform!.Position);
        Transform first = rain.drops.groups[0];
        Assert.Equal(-3000f + 3f, first.Position.X, 3);
        // The rain camera's z went from 0 to 2, and the group stands 24 beyond it. Its x follows
        // the camera too, from -3000 to -2997.
        Assert.Equal(26f, first.Position.Z, 3);
        // 40 per second from y = 0 to below -15: the first group wraps after 19 frames of 0.02 s.
        var used = new HashSet<string>();
        // 400 frames are 8 s, enough for many wraps and so for many random picks of a mesh.
        for (int i = 0; i < 400; i++)
        {
            Frames(1);
            foreach (Transform g in rain.drops.groups)
            {
                for (int c = 0; c < g.ChildCount; c++) used.Add(g.GetChild(c).SceneObject.GetComponent<MeshFilter>()!.Mesh!.Name);
            }
            if (i == 20) Assert.True(rain.splashes.reachedGround && rain.splashes.root!.ActiveSelf);
        }
        Assert.DoesNotContain("rain_LQ9", used);
        Assert.Contains("rain_LQ8", used);
        foreach (Transform g in rain.drops.groups) Assert.InRange(g.Position.Y, -15f, 30f);
    }

    [Fact]
    public void Splash_timers_start_apart_by_0_7_and_each_splash_moves_every_second()
    {
        RainManager rain = Running();
        Assert.Equal([0f, 0.7f, 1.4f, 2.1f], rain.splashes.timers!);
        // The first timer is at 0, so this step fires it and sets it to 1. The others lose 0.3:
        // 0.7 becomes 0.4, 1.4 becomes 1.1 and 2.1 becomes 1.8.
        Frames(1, 0.3f);
        Assert.Equal([1f, 0.4f, 1.1f, 1.8f], rain.splashes.timers!.Select(t => MathF.Round(t, 3)));
        // The splash that fired takes x and z from the main camera and lies at y = 0.
        Assert.Equal(new Vector3(10f, 0f, -4f), rain.splashes.splashes[0].Position);
    }

    [Fact]
    public void Wind_calms_15_s_rises_in_1_holds_5_falls_in_5_and_calls_the_gust_sound()
    {
        RainManager rain = Running();
        _f.Lua.DoString("gusts = 0");
        rain.RegisterWindSoundFunc((Lua.LuaFunction)_f.Lua.DoString("return function() gusts = gusts + 1 end")[0]!);
        var phases = new List<(int Phase, float At)>();
        float t = 0f;
        int last = 0;
        // 1400 frames of 0.02 s are 28 s, just past the full cycle of 15 + 1 + 5 + 5 = 26 s.
        for (int i = 0; i < 1400; i++)
        {
            Frames(1);
            t += 0.02f;
            // Notes a phase on the frame it changes. Rounding to a tenth absorbs the frame step
            // and the summed float error.
            if (rain.wind.phase != last) phases.Add((last = rain.wind.phase, MathF.Round(t, 1)));
        }
        Assert.Equal([(1, 15f), (2, 16f), (3, 21f), (0, 26f)], phases.Take(4));
        Assert.Equal(1, Convert.ToInt32(_f.Eval("gusts")));
        // At 28 s the wind has been calm again for two seconds, so the drops fall straight.
        Assert.Equal(0f, rain.drops.tiltAngle, 3);
    }

    [Fact]
    public void Floor_tiles_turn_to_water_ramp_per_frame_drain_in_five_and_restore_at_once_when_switched_off()
    {
        var floor = new Shader(ShaderFormat.Parse("shader R9/Scene/SpriteOrder5\nglsl\n", "floor.shader"));
        var flow = new Shader(ShaderFormat.Parse("shader R9/Scene/ScenefloorWaterFlow\nglsl\n", "flow.shader"));
        var other = new Shader(ShaderFormat.Parse("shader R9/Scene/Lit\nglsl\n", "lit.shader"));
        // Registered so that the conversion can find the water shader by name.
        ShaderManager.Instance.AddShader(flow);
        var tile = new Material(floor) { Name = "tile" };
        var wall = new Material(other) { Name = "wall" };
        RainManager rain = Running();
        rain.AddTileMapMat("tile", tile);
        rain.AddTileMapMat("wall", wall);
        // The name is already taken, and this second material must not displace the first, which
        // is the one checked below.
        rain.AddTileMapMat("tile", new Material(floor));
        Frames(1);
        Assert.Same(flow, tile.Shader);
        Assert.Same(other, wall.Shader);
        Assert.Equal("water_normal", tile.GetTexture(ShaderManager.NormalId)!.Name);
        Assert.Equal(0.9f, tile.GetFloat(ShaderManager.ColorIntensityId));
        Frames(499);
        // After 500 frames, 10 s in all, the strength has reached the full 0.15.
        Assert.Equal(0.15f, tile.GetFloat(ShaderManager.UVStrengthId), 3);

        rain.SetFloorWaterStrengthArg(false, 0.15f, 0.9f);
        // No frame is stepped in between: switching off gives the shader back within the call,
        // while the rain keeps running.
        Assert.Same(floor, tile.Shader);
        Assert.Equal(RainState.Running, rain.state);
        // A later conversion needs a new registration.
        rain.SetFloorWaterStrengthArg(true, 0.15f, 0.9f);
        Frames(1);
        Assert.Same(floor, tile.Shader);

        // Removed first because adding under a name still in use would not count as a new
        // registration.
        rain.RemoveTileMapMat("tile");
        rain.AddTileMapMat("tile", tile);
        Frames(1);
        Assert.Same(flow, tile.Shader);
        rain.CloseRain();
        Frames(1);
        // Draining takes a fifth of 0.15 away per frame: 0.12 after the first and 0 after the
        // fifth.
        Assert.Equal(0.12f, rain.floorWater.strength, 3);
        Frames(4);
        Assert.Equal(0f, tile.GetFloat(ShaderManager.UVStrengthId), 5);
        rain.RemoveTileMapMat("tile");
        Assert.Same(floor, tile.Shader);
    }

    [Fact]
    public void Close_while_closed_drains_next_frame_destroying_a_lua_made_camera()
    {
        RainManager rain = Rain;
        rain.CreateRainCamera(40f, 2f, 60f, 10f, 20f, 0f, 0f);
        Camera cam = rain.rainCameraTransform!.SceneObject.GetComponent<Camera>()!;
        Assert.Equal((new Vector3(-3000f, 10f, 0f), false, false, false), (cam.Transform.Position, cam.AllowHDR, cam.AllowMSAA, cam.UseOcclusionCulling));
        // A rain camera already exists, so this call changes nothing and the field of view stays
        // 40.
        rain.CreateRainCamera(10f, 1f, 2f, 0f, 0f, 0f, 0f);
        Assert.Equal(40f, cam.FieldOfView);
        // Closing goes through Draining even from Closed. The clean-up on the next frame is what
        // destroys a camera made without any load.
        rain.CloseRain();
        Assert.Equal(RainState.Draining, rain.state);
        Frames(1);
        Assert.Equal(RainState.Closed, rain.state);
        Assert.False(cam.IsAlive());
    }

    [Fact]
    public void A_second_open_while_loading_is_ignored_and_a_close_while_loading_drops_what_arrives()
    {
        RainManager rain = Rain;
        rain.OpenRain();
        rain.OpenRain();
        Assert.Single(_loads);
        // The close does not take back the request: its callback can still be called, and what it
        // brings must then be dropped.
        rain.CloseRain();
        Frames(1);
        Assert.Equal(RainState.Closed, rain.state);
        Arrive(0);
        Frames(2);
        Assert.Equal(RainState.Closed, rain.state);
        AssertNothingLeft();
        // The next open loads again; a failed load leaves it closed and open-able.
        rain.OpenRain();
        // Null means the load failed. The loading flag has to fall, or the next open would be
        // ignored like the second one above.
        _loads[1](null);
        Assert.False(rain.IsLoading);
        rain.OpenRain();
        Assert.Equal(3, _loads.Count);
    }

    [Fact]
    public void No_main_camera_at_load_closes_everything_and_losing_a_camera_while_running_closes_too()
    {
        RainManager rain = Rain;
        // The main camera is found by its tag, so changing the tag is enough to make it missing.
        _main.SceneObject.Tag = "Untagged";
        rain.OpenRain();
        Arrive();
        Assert.Equal(RainState.Closed, rain.state);
        AssertNothingLeft();

        _main.SceneObject.Tag = "MainCamera";
        rain.OpenRain();
        Arrive(1);
        Frames(1);
        // Destroyed from outside while the rain runs; the next frame has to notice and close
        // everything.
        EngineObject.DestroyImmediate(rain.rainCameraTransform!.SceneObject);
        Frames(1);
        Assert.Equal(RainState.Closed, rain.state);
        AssertNothingLeft();
    }

    [Fact]
    public void Every_close_destroys_all_and_drops_the_callbacks_and_a_scene_change_leaves_no_floor_tile()
    {
        RainManager rain = Running();
        var light = (Lua.LuaFunction)_f.Lua.DoString("return function() end")[0]!;
        var wind = (Lua.LuaFunction)_f.Lua.DoString("return function() end")[0]!;
        rain.RegisterLightSoundFunc(light);
        rain.RegisterWindSoundFunc(wind);
        rain.AddTileMapMat("tile", new Material(new Shader(ShaderFormat.Parse("shader R9/Scene/SpriteOrder5\nglsl\n", "f.shader"))));
        RainManager.ChangeSceneToClear();
        Assert.Equal(RainState.Closed, rain.state);
        AssertNothingLeft();
        // Closing also releases the Lua functions, so a script has to register its sounds again
        // after each close.
        Assert.False(light.IsAlive || wind.IsAlive);
        Assert.Empty(rain.floorWater.materials);

        // Draining to the end closes the same way.
        Running();
        Frames(1);
        rain.CloseRain();
        // 200 frames give the drain 4 s to reach its end.
        Frames(200);
        Assert.Equal(RainState.Closed, rain.state);
        AssertNothingLeft();
    }

    [Fact]
    public void A_loaded_scene_registers_its_floor_tiles_by_material_name_and_unloading_it_clears_the_weather()
    {
        Shader Named(string name) => new(ShaderFormat.Parse($"shader {name}\nglsl\n", "s.shader"));
        Material floor = new(Named("R9/Scene/SpriteOrder5")) { Name = "paving" };
        Material alpha = new(Named("R9/Scene/SpriteAlphaOrder5")) { Name = "edge" };
        Material other = new(Named("R9/Scene/Lit")) { Name = "wall" };
        Material kept = new(Named("R9/Scene/SpriteOrder5")) { Name = "kept" };
        var root = new SceneObject("scene");
        // Tiles a and b share one material, which gives one entry for its name. The alpha floor
        // shader counts as a floor too, and the Lit wall does not.
        foreach ((string name, Material m) in new[] { ("a", floor), ("b", floor), ("c", alpha), ("d", other) })
        {
            var tile = new SceneObject(name);
            tile.Transform.SetParent(root.Transform, false);
            tile.AddComponent<MeshRenderer>().SharedMaterial = m;
        }
        var survivor = new SceneObject("survivor");
        // This object uses a floor shader but survives scene loads, so it is not part of the
        // loaded scene and "kept" must stay out of the list.
        Behaviour.DontDestroyOnLoad(survivor);
        survivor.AddComponent<MeshRenderer>().SharedMaterial = kept;
        RainManager.RegisterSceneFloorTiles();
        Assert.Equal(["edge", "paving"], Rain.floorWater.materials.Keys.Order());

        Running();
        Client.World.TerrainHelper.Instance.UnLoadResourceInPool();
        Assert.Equal(RainState.Closed, Rain.state);
        Assert.Empty(Rain.floorWater.materials);
        AssertNothingLeft();
    }

    [Fact]
    public void Lightning_strikes_on_its_interval_places_the_bolt_calls_the_sound_and_flashes_the_main_camera()
    {
        RainManager rain = Running();
        _f.Lua.DoString("strikes = 0");
        rain.RegisterLightSoundFunc((Lua.LuaFunction)_f.Lua.DoString("return function() strikes = strikes + 1 end")[0]!);
        // Two seconds without a strike, before the script's arguments shorten the interval.
        Frames(100);
        Assert.Equal(0, Convert.ToInt32(_f.Eval("strikes")));
        // The second argument is the interval, here 1 s. The 51 frames that follow make 1.02 s,
        // room for exactly one strike.
        rain.SetLightScreenArg(true, 1f, 2f, 1f);
        Frames(51);
        Assert.Equal(1, Convert.ToInt32(_f.Eval("strikes")));
        Transform bolt = rain.lightning.boltQuad!;
        Assert.InRange(bolt.LocalPosition.X, -10f, 10f);
        Assert.InRange(bolt.LocalScale.Y, 9f, 13f);
        // The bolt stands in the main camera's view, its middle well inside the picture.
        Vector3 seen = _main.WorldToScreenPoint(bolt.Position);
        Assert.True(seen.Z > _main.NearClipPlane && seen.X > 0 && seen.X < Engine.Runtime.Screen.Width && seen.Y > 0 && seen.Y < Engine.Runtime.Screen.Height, $"the bolt's middle at {seen}");
        RainLightScreenEffect flash = _main.SceneObject.GetComponent<RainLightScreenEffect>()!;
        Assert.True(flash.Enabled);
        // The flash effect on the camera holds the bolt's own renderer, which ties the two
        // together.
        Assert.Same(bolt.SceneObject.GetComponent<MeshRenderer>(), flash.light_renderer);
    }

    [Fact]
    public void The_lua_class_checks_its_arguments_and_drives_the_manager()
    {
        _f.Lua.DoString("""
            local rain = RainManager.GetInstance()
            rain:SetRainArg(3.7, 20)
            rain:SetSplashArg(false, 2)
            rain:SetWindArg(true, 1, 4, 10, 2)
            rain:SetLightScreenArg(true, 5, 3, 0.5)
            rain:OpenRain()
            """);
        RainManager rain = Rain;
        // The drop count 3.7 is cut to 3, while the other values arrive as the script gave them.
        Assert.Equal((3, 20f, false, 2, 4f, 5f), (rain.drops.dropsPerGroup, rain.drops.fallSpeed, rain.splashes.enabled, rain.splashes.count, rain.wind.maximum, rain.lightning.interval));
        Assert.Single(_loads);
        Assert.Throws<Lua.LuaException>(() => _f.Lua.DoString("RainManager.GetInstance():SetRainArg('x')"));
        // The load is still pending here, and a forced close has to end the loading flag too.
        _f.Lua.DoString("RainManager.ForceCloseRain()");
        Assert.False(rain.IsLoading);
    }
}
