/*
 * Runs the snowfall as a state machine that outside calls start and stop and Update advances.
 * OpenSnow starts a bundle load, SetUp turns the arrived assets into templates, the next Update
 * builds the groups and ground patches, and Run then moves them each frame. CloseSnow hands over
 * to Drain, which lets the groups fall past the bottom before CloseNow destroys the rest, while
 * ForceCloseSnow goes to CloseNow directly. CreateSnowCamera must have been called by the time
 * Build runs, because Build closes the snow again when it finds no camera.
 */
using System.Numerics;
using Client.Diagnostics;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;
using Time = Engine.Runtime.Time;

namespace Client.Render;

/// <summary>
/// Snow for the whole game: a snow camera far from the world (made by Lua before each open) draws
/// three stacked groups of slowly falling snow meshes over the main image; ground patches appear
/// around the main camera once the first group has reached the ground.
/// </summary>
[LuaBind]
public sealed class SnowManager : Behaviour
{
    public const string ObjectName = "GlobaSnowManagerObject";
    public const string BundleName = "map/weather/weather_snow";
    public const string SnowLieShader = "R9/Scene/SnowLie";
    /// <summary>
    /// Measured along world Z, not along the snow camera's own forward axis.
    /// </summary>
    private const float GroupAhead = 35f;

    private static readonly Vector3 s_snowCameraBase = new(-4000f, 0f, 0f);

    internal SnowState state;
    internal Transform? mainCameraTransform;
    internal Transform? snowCameraTransform;
    internal Vector3 lastMainCameraPosition;
    internal readonly SnowFlakeSettings flakes = new();
    internal readonly GroundSnowSettings groundSnow = new();
    internal readonly WindGustSettings wind = new();
    internal LuaFunction? windSoundCallback;
    private readonly WeatherBundleLoad m_load = new(BundleName, "snowObject");

    internal bool IsLoading => m_load.Loading;

    /// <summary>The manager, its object made (and kept across scene loads) on first use; null when that object holds none.</summary>
    public static SnowManager? GetInstance() => WeatherHolder<SnowManager>.Current.GetOrMake(ObjectName);

    /// <summary>Closes the snow at once; never makes the manager.</summary>
    public static void ForceCloseSnow()
    {
        if (WeatherHolder<SnowManager>.Current.Existing is { } snow) snow.CloseNow();
    }

    /// <summary>
    /// Ignored unless the snow is fully closed, so a call while the old snow still drains is
    /// dropped, not queued.
    /// </summary>
    public void OpenSnow()
    {
        VuskLog.Log("OpenSnow");
        if (state != SnowState.Closed || m_load.Loading) return;
        wind.Reset();
        groundSnow.root = null;
        groundSnow.reachedGround = false;
        m_load.Start(SetUp);
    }

    /// <summary>
    /// Before Build has made any groups, the next Update finds nothing to drain and goes straight
    /// to CloseNow, which also destroys the snow camera.
    /// </summary>
    public void CloseSnow()
    {
        VuskLog.Log("ColseSnow");
        m_load.Cancel();
        state = SnowState.Draining;
    }

    /// <summary>
    /// The flake count is read only by Build, so a change to running snow shows at the next open;
    /// the fall speed is read each frame and acts at once.
    /// </summary>
    public void SetSnowArg(int flakesPerGroup, float fallSpeed)
    {
        flakes.flakesPerGroup = WeatherObjects.Budget(flakesPerGroup);
        flakes.fallSpeed = fallSpeed;
    }

    public void SetGroundSnowArg(bool enabled, int count)
    {
        groundSnow.enabled = enabled;
        groundSnow.count = WeatherObjects.Budget(count);
    }

    public void SetWindArg(bool enabled, float maximum, float calmInterval, float holdTime)
    {
        wind.enabled = enabled;
        wind.maximum = maximum;
        wind.calmInterval = calmInterval;
        wind.holdTime = holdTime;
        // The falling phase of a gust ends at the minimum, so zero lets the wind die out
        // completely.
        wind.minimum = 0f;
    }

    /// <summary>
    /// CloseNow disposes and clears the callback, so it has to be registered again for each open
    /// that wants the sound.
    /// </summary>
    public void RegisterWindSoundFunc(LuaFunction? callback) => windSoundCallback = callback;

    public void CreateSnowCamera(float fieldOfView, float near, float far, float height, float angleX, float angleY, float angleZ)
    {
        // A living camera is kept and the new arguments are ignored; they take effect only once
        // CloseNow has destroyed the old one.
        if (snowCameraTransform.IsAlive()) return;
        Camera cam = WeatherObjects.MakeCamera("SnowCamera", fieldOfView, near, far, s_snowCameraBase + Vector3.UnitY * height, new Vector3(angleX, angleY, angleZ));
        cam.UseOcclusionCulling = false;
        snowCameraTransform = cam.Transform;
    }

    protected override void Update()
    {
        switch (state)
        {
            case SnowState.Loaded: Build(); break;
            case SnowState.Running: Run(Time.DeltaTime); break;
            case SnowState.Draining: Drain(Time.DeltaTime); break;
        }
    }

    private void SetUp(WeatherAssets assets)
    {
        Camera? main = Camera.Main;
        if (!main.IsAlive())
        {
            CloseNow();
            return;
        }
        // Asset names are the prefix plus an index, so ten variants read snow_LQ0 to snow_LQ9; a
        // mesh that is missing stays null in its slot.
        flakes.meshes = WeatherObjects.ReadMeshes(assets, "snow_LQ", flakes.meshVariantCount);
        groundSnow.meshes = WeatherObjects.ReadMeshes(assets, "snowlie_LQ", groundSnow.meshVariantCount);
        flakes.template = WeatherObjects.MakeTemplate("snow", RainManager.RainShader, assets("snow", typeof(Texture2D)) as Texture2D, WeatherObjects.MeshAt(flakes.meshes, 0));
        groundSnow.template = WeatherObjects.MakeTemplate("groundSnow", SnowLieShader, assets("snowlie", typeof(Texture2D)) as Texture2D, WeatherObjects.MeshAt(groundSnow.meshes, 0));
        mainCameraTransform = main!.Transform;
        lastMainCameraPosition = mainCameraTransform.Position;
        state = SnowState.Loaded;
    }

    private void Build()
    {
        if (!mainCameraTransform.IsAlive() || !snowCameraTransform.IsAlive())
        {
            CloseNow();
            return;
        }
        // The template itself becomes the first flake and the copies are dealt round: with 3
        // groups of 2, flakes 0 and 3 go to the first group, 1 and 4 to the second, 2 and 5 to the
        // third.
        WeatherObjects.BuildFalling(Transform, "SnowGroup", snowCameraTransform!.Position, GroupAhead, flakes.groupCount, flakes.flakesPerGroup,
            flakes.template, flakes.meshes, flakes.meshVariantCount, flakes.groups);
        if (groundSnow.enabled && groundSnow.template is not null)
        {
            groundSnow.timers = new float[WeatherObjects.Budget(groundSnow.count)];
            // Starting at 0, 1, 2 and so on spreads the first moves about a second apart, and the
            // equal interval afterwards keeps the patches out of step.
            for (int i = 0; i < groundSnow.timers.Length; i++) groundSnow.timers[i] = i;
            groundSnow.root = WeatherObjects.BuildGround(Transform, "groundSnow_root", groundSnow.template, groundSnow.count,
                groundSnow.meshes, groundSnow.meshVariantCount, WeatherObjects.GroundInView(mainCameraTransform!), groundSnow.patches);
            groundSnow.reachedGround = false;
        }
        state = SnowState.Running;
    }

    private void Run(float dt)
    {
        if (!snowCameraTransform.IsAlive() || !mainCameraTransform.IsAlive())
        {
            CloseNow();
            return;
        }
        Vector3 main = mainCameraTransform!.Position;
        // Passing on the movement instead of the position keeps the snow camera at its distant
        // base; changes in height are left out.
        Vector3 moved = main - lastMainCameraPosition;
        snowCameraTransform!.Position += new Vector3(moved.X, 0f, moved.Z);
        lastMainCameraPosition = main;
        Vector3 camera = snowCameraTransform.Position;
        float tilt = WeatherObjects.TiltOf(wind.strength, flakes.fallSpeed);

        foreach (Transform group in flakes.groups)
        {
            // Until a group first reaches the bottom, the groups are held centred on the camera.
            // Later a group is recentred only when it wraps, so wind can carry it sideways in
            // between.
            if (!groundSnow.reachedGround) group.Position = new Vector3(camera.X, group.Position.Y, camera.Z + GroupAhead);
            WeatherObjects.Fall(group, flakes.fallSpeed, wind.strength, tilt, dt);
            if (group.Position.Y >= flakes.bottomHeight) continue;
            // Wrap keeps the overshoot: with a bottom of -20 and a top of 15, a group at -20.3
            // returns at 14.7.
            WeatherObjects.Wrap(group, camera, GroupAhead, flakes.topHeight, flakes.bottomHeight);
            for (int c = 0; c < group.ChildCount; c++)
            {
                WeatherObjects.SetMesh(group.GetChild(c), WeatherObjects.MeshAt(flakes.meshes, SeedRandom.Range(0, flakes.meshVariantCount - 1)));
            }
            // Happens once per open. The flag is set even without ground snow, because it also
            // ends the centring above.
            if (!groundSnow.reachedGround)
            {
                if (groundSnow.root.IsAlive()) groundSnow.root!.SetActive(true);
                groundSnow.reachedGround = true;
            }
        }

        if (groundSnow.enabled && groundSnow.timers is { } timers)
        {
            for (int i = 0; i < groundSnow.patches.Count && i < timers.Length; i++)
            {
                timers[i] -= dt;
                if (timers[i] >= 0f) continue;
                Transform patch = groundSnow.patches[i];
                // From a height of 10 with forward.Y at -0.5, the view meets the ground 20 units
                // along, and the patch goes there; beyond 100 units it goes below the camera.
                patch.Position = WeatherObjects.GroundInView(mainCameraTransform);
                WeatherObjects.SetMesh(patch, WeatherObjects.MeshAt(groundSnow.meshes, SeedRandom.Range(0, groundSnow.meshVariantCount)));
                timers[i] = groundSnow.respawnInterval;
            }
        }

        // Stepped after the groups have moved, so the new strength acts from the next frame. At
        // 0.1 a gust loses a tenth of its maximum per second.
        if (wind.enabled) wind.Step(dt, 0.1f, windSoundCallback);
    }

    private void Drain(float dt)
    {
        if (flakes.groups.Count == 0)
        {
            CloseNow();
            return;
        }
        float tilt = WeatherObjects.TiltOf(wind.strength, flakes.fallSpeed);
        // Walked backwards because RemoveAt shifts the later entries down. Groups are not wrapped
        // here, and the wind keeps its last strength.
        for (int i = flakes.groups.Count - 1; i >= 0; i--)
        {
            Transform group = flakes.groups[i];
            WeatherObjects.Fall(group, flakes.fallSpeed, wind.strength, tilt, dt);
            if (group.Position.Y >= flakes.bottomHeight) continue;
            EngineObject.DestroyImmediate(group.SceneObject);
            flakes.groups.RemoveAt(i);
        }
        if (groundSnow.enabled && groundSnow.timers is { } timers)
        {
            for (int i = Math.Min(groundSnow.patches.Count, timers.Length) - 1; i >= 0; i--)
            {
                timers[i] -= dt;
                if (timers[i] >= 0f) continue;
                if (groundSnow.patches[i].IsAlive()) groundSnow.patches[i].SceneObject.SetActive(false);
                // Keeps a hidden patch from being handled again while the last groups fall.
                // Patches still showing when no group is left are destroyed by CloseNow.
                timers[i] = 100f;
            }
        }
    }

    /// <summary>Destroys everything the snow made, the snow camera too, and drops the gust callback.</summary>
    internal void CloseNow()
    {
        m_load.Cancel();
        WeatherObjects.DestroyAll(flakes.groups);
        WeatherObjects.DestroyAll(groundSnow.patches);
        if (groundSnow.root.IsAlive()) EngineObject.DestroyImmediate(groundSnow.root);
        // The template was also used as the first flake, so it may already be gone with its group;
        // with a flake count of zero it was never placed in one and has to be destroyed here.
        if (flakes.template.IsAlive()) EngineObject.DestroyImmediate(flakes.template);
        if (groundSnow.template.IsAlive()) EngineObject.DestroyImmediate(groundSnow.template);
        flakes.template = null;
        groundSnow.template = null;
        groundSnow.root = null;
        groundSnow.timers = null;
        WeatherObjects.DestroyObject(snowCameraTransform);
        snowCameraTransform = null;
        mainCameraTransform = null;
        windSoundCallback?.Dispose();
        windSoundCallback = null;
        state = SnowState.Closed;
    }
}
