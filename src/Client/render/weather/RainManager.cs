/*
 * Runs the rain as a small state machine stepped by Update. OpenRain starts the bundle load, whose
 * callback SetUp makes templates, bolt and cameras ready and sets Loaded; the next Update builds
 * the meshes and goes to Running, where Run moves everything each frame. CloseRain switches to
 * Draining, which lets the groups fall out before CloseNow destroys the rest and returns to
 * Closed. CloseNow is also the immediate way out when a needed camera is gone. The Set methods
 * just store values in settings objects that the steps read, so some act at once and others at the
 * next Build.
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
/// Rain for the whole game: a rain camera far from the world draws three stacked groups of falling
/// rain meshes over the main image; splashes pop up around the main camera, lightning strikes show
/// a bolt and a flash, gusts tilt the rain and registered floor tiles turn to flowing water.
/// </summary>
[LuaBind]
public sealed class RainManager : Behaviour
{
    public const string ObjectName = "GlobaRainManagerObject";
    public const string BundleName = "map/weather/weather_rain";
    public const string RainShader = "R9/Scene/Rain";
    public const string SplashShader = "R9/Scene/SceneRainSplash";
    public const string BoltShader = "R9/Particles/Additive";
    public const string FloorShader = "R9/Scene/SpriteOrder5";
    public const string FloorAlphaShader = "R9/Scene/SpriteAlphaOrder5";
    public const string FloorWaterShader = "R9/Scene/ScenefloorWaterFlow";
    public const string FloorWaterAlphaShader = "R9/Scene/ScenefloorWaterFlowAlpha";
    /// <summary>
    /// Distance along Z from the rain camera to the rain groups, used when they are built, while
    /// they follow the camera and when they wrap.
    /// </summary>
    private const float GroupAhead = 24f;
    // The flowing floor water's clock.
    private static readonly int s_rainTimeId = Shader.PropertyToID("_RainTime");
    private static readonly int s_tintColorId = Shader.PropertyToID("_TintColor");

    /// <summary>
    /// Places the rain camera and its meshes 3000 units aside on X. CreateRainCamera adds its
    /// height to this point.
    /// </summary>
    private static readonly Vector3 s_rainCameraBase = new(-3000f, 0f, 0f);

    internal RainState state;
    internal Transform? mainCameraTransform;
    internal Transform? rainCameraTransform;
    /// <summary>
    /// The main camera's position at the previous step; Run moves the rain camera by the
    /// difference.
    /// </summary>
    internal Vector3 lastMainCameraPosition;
    internal readonly RainDropSettings drops = new();
    internal readonly RainSplashSettings splashes = new();
    internal readonly RainLightningSettings lightning = new();
    internal readonly FloorWaterSettings floorWater = new();
    internal readonly WindGustSettings wind = new();
    internal LuaFunction? lightSoundCallback;
    internal LuaFunction? windSoundCallback;
    private readonly WeatherBundleLoad m_load = new(BundleName, "rainObject");

    internal bool IsLoading => m_load.Loading;

    /// <summary>The manager, its object made (and kept across scene loads) on first use; null when that object holds none.</summary>
    public static RainManager? GetInstance() => WeatherHolder<RainManager>.Current.GetOrMake(ObjectName);

    /// <summary>
    /// For callers that have nothing to do when there is no manager, such as closing, and so use
    /// this instead of GetInstance.
    /// </summary>
    private static RainManager? Existing() => WeatherHolder<RainManager>.Current.Existing;

    public void OpenRain()
    {
        VuskLog.Log("OpenRain");
        // The state stays Closed while the bundle loads, so Loading is checked as well to stop a
        // second start. A call during Draining is ignored too: the old rain has to finish first.
        if (state != RainState.Closed || m_load.Loading) return;
        lightning.timer = 0f;
        floorWater.strength = 0f;
        wind.Reset();
        splashes.root = null;
        splashes.reachedGround = false;
        m_load.Start(SetUp);
    }

    /// <summary>
    /// Ends the rain gradually. With no group built yet, as while loading or just after SetUp, the
    /// first Drain finds an empty list and goes straight to CloseNow, which also removes templates,
    /// bolt and camera.
    /// </summary>
    public void CloseRain()
    {
        VuskLog.Log("ColseRain");
        // The bundle still on its way is not wanted any more.
        m_load.Cancel();
        state = RainState.Draining;
    }

    public static void ForceCloseRain() => Existing()?.CloseNow();

    /// <summary>Clears the rain for a scene change: nothing of it and no floor tile of the old scene stays.</summary>
    public static void ChangeSceneToClear()
    {
        // Closing must come first: it puts the saved shaders back by walking floorWater.materials,
        // and clearing that list earlier would leave the old tiles on the water shader.
        ForceCloseRain();
        Existing()?.floorWater.materials.Clear();
    }

    public void SetRainArg(int dropsPerGroup, float fallSpeed)
    {
        // The count is read when Build makes the groups, so a change during rain waits for the
        // next one. The fall speed is read at every step and acts at once.
        drops.dropsPerGroup = WeatherObjects.Budget(dropsPerGroup);
        drops.fallSpeed = fallSpeed;
    }

    public void SetLightScreenArg(bool enabled, float interval, float intensity, float duration)
    {
        lightning.enabled = enabled;
        lightning.interval = interval;
        lightning.intensity = intensity;
        lightning.duration = duration;
    }

    public void SetSplashArg(bool enabled, int count)
    {
        // Build makes the splashes and their timers only if enabled is set by then. Switching on
        // later in the same rain shows none, as Run finds no timers; switching off stops Run from
        // moving them.
        splashes.enabled = enabled;
        splashes.count = WeatherObjects.Budget(count);
    }

    public void SetWindArg(bool enabled, float minimum, float maximum, float calmInterval, float holdTime)
    {
        wind.enabled = enabled;
        wind.minimum = minimum;
        wind.maximum = maximum;
        wind.calmInterval = calmInterval;
        wind.holdTime = holdTime;
    }

    public void SetFloorWaterStrengthArg(bool enabled, float targetStrength, float colorIntensity)
    {
        floorWater.enabled = enabled;
        // Besides being the final strength, this sets the pace: the rise and the fade both step by
        // a fraction of it.
        floorWater.targetStrength = targetStrength;
        floorWater.colorIntensity = colorIntensity;
        if (!enabled) RestoreFloorShaders();
    }

    public void RegisterLightSoundFunc(LuaFunction? callback) => lightSoundCallback = callback;

    public void RegisterWindSoundFunc(LuaFunction? callback) => windSoundCallback = callback;

    public void CreateRainCamera(float fieldOfView, float near, float far, float height, float angleX, float angleY, float angleZ)
    {
        // A live camera is kept, so this has to be called before SetUp makes its default one.
        // CloseNow destroys the camera, and a later rain needs the call again.
        if (rainCameraTransform.IsAlive()) return;
        Camera cam = WeatherObjects.MakeCamera("RainCamera", fieldOfView, near, far, s_rainCameraBase + Vector3.UnitY * height, new Vector3(angleX, angleY, angleZ));
        cam.UseOcclusionCulling = false;
        cam.AllowHDR = false;
        cam.AllowMSAA = false;
        rainCameraTransform = cam.Transform;
    }

    /// <summary>Registers a floor tile material under its name; a known name is ignored.</summary>
    [LuaIgnore]
    public void AddTileMapMat(string name, Material? material)
    {
        if (!floorWater.materials.TryAdd(name, material)) return;
        // Tells FloorWaterStep to look through the materials at its next run; until then the tile
        // keeps its own shader.
        floorWater.dirty = true;
    }

    /// <summary>
    /// Registers the floor tiles of the scene just loaded: every material on the two floor tile
    /// shaders, under its name (the first of a name wins).
    /// </summary>
    [LuaIgnore]
    public static void RegisterSceneFloorTiles()
    {
        RainManager? rain = GetInstance();
        if (rain is null) return;
        var roots = new List<SceneObject>();
        Engine.Core.Scene.GetRootObjects(roots);
        var renderers = new List<Renderer>();
        foreach (SceneObject root in roots)
        {
            // Objects kept across scene loads do not belong to the new scene, so their materials
            // are not taken as its floor.
            if (root.SurvivesSceneLoad) continue;
            renderers.Clear();
            root.GetComponentsInChildren(renderers, true);
            foreach (Renderer renderer in renderers)
            {
                foreach (Material? material in renderer.SharedMaterials)
                {
                    // The two names form a single pattern, so the alive check guards both. A tile
                    // already on a water shader matches neither name and is not registered.
                    if (material.IsAlive() && material!.Shader.Name is FloorShader or FloorAlphaShader) rain.AddTileMapMat(material.Name, material);
                }
            }
        }
    }

    [LuaIgnore]
    public void RemoveTileMapMat(string name)
    {
        if (!floorWater.materials.TryGetValue(name, out Material? material)) return;
        // The saved entry is removed even when the material has died, since Remove runs before the
        // alive check. A live tile gets its own shader back before it is forgotten, because
        // RestoreFloorShaders could no longer find it afterwards.
        if (floorWater.savedShaders.Remove(name, out Shader? saved) && material.IsAlive()) material!.Shader = saved;
        floorWater.materials.Remove(name);
    }

    protected override void Update()
    {
        switch (state)
        {
            case RainState.Loaded: Build(); break;
            case RainState.Running:
                // Published before the step and only while Running, so the floor water's clock
                // stands still while the rain drains.
                Shader.SetGlobalFloat(s_rainTimeId, Time.GameTime);
                Run(Time.DeltaTime);
                break;
            case RainState.Draining: Drain(Time.DeltaTime); break;
        }
    }

    /// <summary>
    /// Runs when the bundle has arrived and prepares what Build needs. The meshes are placed later,
    /// by the next Update, once the state is Loaded.
    /// </summary>
    private void SetUp(WeatherAssets assets)
    {
        Camera? main = Camera.Main;
        if (!main.IsAlive())
        {
            // Without a main camera there is nothing to follow or to hang the bolt on, so the
            // opening is given up and the state returns to Closed.
            CloseNow();
            return;
        }
        drops.meshes = WeatherObjects.ReadMeshes(assets, "rain_LQ", drops.meshVariantCount);
        splashes.meshes = WeatherObjects.ReadMeshes(assets, "splash_LQ", splashes.meshVariantCount);
        drops.template = WeatherObjects.MakeTemplate("rain", RainShader, assets("rain", typeof(Texture2D)) as Texture2D, WeatherObjects.MeshAt(drops.meshes, 0));
        splashes.template = WeatherObjects.MakeTemplate("splash", SplashShader, assets("splash", typeof(Texture2D)) as Texture2D, WeatherObjects.MeshAt(splashes.meshes, 0));
        lightning.boltQuad = MakeBolt(assets("light", typeof(Texture2D)) as Texture2D, main!.Transform);
        floorWater.normalTexture = assets("water_normal", typeof(Texture2D)) as Texture2D;
        // Keeps a camera made by CreateRainCamera. The default has a 30 degree field of view, sees
        // from 5 to 50 units and is turned 30 degrees about X.
        if (!rainCameraTransform.IsAlive())
        {
            rainCameraTransform = WeatherObjects.MakeCamera("RainCamera", 30f, 5f, 50f, s_rainCameraBase, new Vector3(30f, 0f, 0f)).Transform;
        }
        mainCameraTransform = main.Transform;
        // Taken here so that the first Run moves the rain camera by what the main camera moved
        // since, not by its whole distance from the origin.
        lastMainCameraPosition = mainCameraTransform.Position;
        state = RainState.Loaded;
    }

    // The bolt stands this far ahead of the main camera, on its middle line: in the middle of what a
    // player sees rather than over the camera, where a camera looking down would never show it.
    // Higher, a camera looking down sees it over the pale sky, which any flash turns white.
    private const float BoltAhead = 30f, BoltHigh = 0f;

    private Transform MakeBolt(Texture2D? texture, Transform parent)
    {
        // RainLightScreenEffect looks for its bolt as a child of this name under its own
        // transform, so the name must equal its BoltName and the parent must be the main camera.
        var quad = new SceneObject("light");
        quad.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad();
        var renderer = quad.AddComponent<MeshRenderer>();
        if (WeatherObjects.FindShader(BoltShader) is { } shader)
        {
            var material = new Material(shader) { MainTexture = texture };
            // The texture is a strip of frames side by side. With 4 frames the quad shows a width
            // of 0.25, starting at 0.25, which is the second frame; the flash picks another by
            // changing the offset.
            float frame = 1f / lightning.atlasFrames;
            material.SetTextureScale("_MainTex", new Vector2(frame, 1f));
            material.SetTextureOffset("_MainTex", new Vector2(frame, 0f));
            // Twice the strip's light: its glow then reads around the thin core through the flash.
            material.SetColor(s_tintColorId, new Color(2f, 2f, 2f, 1f));
            renderer.SharedMaterial = material;
        }
        Transform t = quad.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = new Vector3(5.02f, BoltHigh, BoltAhead);
        t.LocalEulerAngles = new Vector3(0f, 0f, -29.6f);
        t.LocalScale = new Vector3(6.25f, 13.2f, 11.2f);
        // Hidden until a flash shows it: RainLightScreenEffect switches this renderer on and off.
        renderer.Enabled = false;
        return t;
    }

    private void Build()
    {
        // A camera may have died between SetUp and this frame, and both positions are needed
        // below.
        if (!mainCameraTransform.IsAlive() || !rainCameraTransform.IsAlive())
        {
            CloseNow();
            return;
        }
        WeatherObjects.BuildFalling(Transform, "RainGroup", rainCameraTransform!.Position, GroupAhead, drops.groupCount, drops.dropsPerGroup,
            drops.template, drops.meshes, drops.meshVariantCount, drops.groups);
        if (splashes.enabled && splashes.template is not null)
        {
            splashes.timers = new float[WeatherObjects.Budget(splashes.count)];
            // Staggers the splashes: the first three timers start at 0, 0.7 and 1.4 seconds, so
            // they do not all jump at the same moment.
            for (int i = 0; i < splashes.timers.Length; i++) splashes.timers[i] = i * 0.7f;
            splashes.root = WeatherObjects.BuildGround(Transform, "splash_root", splashes.template, splashes.count,
                splashes.meshes, splashes.meshVariantCount, WeatherObjects.GroundInView(mainCameraTransform!), splashes.splashes);
            splashes.reachedGround = false;
        }
        state = RainState.Running;
    }

    private void Run(float dt)
    {
        if (!rainCameraTransform.IsAlive() || !mainCameraTransform.IsAlive())
        {
            CloseNow();
            return;
        }
        Vector3 main = mainCameraTransform!.Position;
        Vector3 moved = main - lastMainCameraPosition;
        // Follows the main camera on X and Z only. The height stays, as the groups' top and bottom
        // limits are fixed heights that do not move with the view.
        rainCameraTransform!.Position += new Vector3(moved.X, 0f, moved.Z);
        lastMainCameraPosition = main;
        Vector3 camera = rainCameraTransform.Position;

        foreach (Transform group in drops.groups)
        {
            // Until a group has first passed the bottom, the groups are held in front of the
            // camera on X and Z, keeping their own height. After that they are no longer pinned
            // and get a new place when they wrap.
            if (!splashes.reachedGround) group.Position = new Vector3(camera.X, group.Position.Y, camera.Z + GroupAhead);
            WeatherObjects.Fall(group, drops.fallSpeed, wind.strength, drops.tiltAngle, dt);
            // The rest of the loop is for a group that has just dropped below the bottom: it is
            // wrapped and its meshes are drawn anew at random, so the repeat is less visible.
            if (group.Position.Y >= drops.bottomHeight) continue;
            WeatherObjects.Wrap(group, camera, GroupAhead, drops.topHeight, drops.bottomHeight);
            for (int c = 0; c < group.ChildCount; c++)
            {
                WeatherObjects.SetMesh(group.GetChild(c), WeatherObjects.MeshAt(drops.meshes, SeedRandom.Range(0, drops.meshVariantCount - 1)));
            }
            if (!splashes.reachedGround)
            {
                // Splashes appear when the first rain lands, not while it is still on its way
                // down.
                if (splashes.root.IsAlive()) splashes.root!.SetActive(true);
                splashes.reachedGround = true;
            }
        }

        if (splashes.enabled && splashes.timers is { } timers)
        {
            // Bounded by both lengths, since the list and the timer array are filled separately.
            for (int i = 0; i < splashes.splashes.Count && i < timers.Length; i++)
            {
                timers[i] -= dt;
                if (timers[i] >= 0f) continue;
                Transform splash = splashes.splashes[i];
                // A splash whose time is up is reused: it moves to another spot of ground in view,
                // gets a random mesh and waits one second for its next turn.
                splash.Position = WeatherObjects.GroundInView(mainCameraTransform);
                WeatherObjects.SetMesh(splash, WeatherObjects.MeshAt(splashes.meshes, SeedRandom.Range(0, splashes.meshVariantCount)));
                timers[i] = 1f;
            }
        }

        if (floorWater.enabled) FloorWaterStep();
        if (wind.enabled)
        {
            // Stepped after the groups have moved, so strength and tilt change together and the
            // next Fall gets a matching pair.
            wind.Step(dt, 0.2f, windSoundCallback);
            drops.tiltAngle = WeatherObjects.TiltOf(wind.strength, drops.fallSpeed);
        }
        if (lightning.enabled) LightningStep(dt);
    }

    /// <summary>
    /// Lets the rain run out: groups fall as before but are destroyed at the bottom instead of
    /// wrapping. When none is left, the next step calls CloseNow.
    /// </summary>
    private void Drain(float dt)
    {
        if (drops.groups.Count == 0)
        {
            CloseNow();
            return;
        }
        // The wind is not stepped here, so the groups fall with the last gust's strength.
        drops.tiltAngle = WeatherObjects.TiltOf(wind.strength, drops.fallSpeed);
        // Counts down because groups are removed from the list inside the loop.
        for (int i = drops.groups.Count - 1; i >= 0; i--)
        {
            Transform group = drops.groups[i];
            WeatherObjects.Fall(group, drops.fallSpeed, wind.strength, drops.tiltAngle, dt);
            if (group.Position.Y >= drops.bottomHeight) continue;
            EngineObject.DestroyImmediate(group.SceneObject);
            drops.groups.RemoveAt(i);
        }
        if (splashes.enabled && splashes.timers is { } timers)
        {
            for (int i = Math.Min(splashes.splashes.Count, timers.Length) - 1; i >= 0; i--)
            {
                timers[i] -= dt;
                if (timers[i] >= 0f) continue;
                if (splashes.splashes[i].IsAlive()) splashes.splashes[i].SceneObject.SetActive(false);
                // Parks the hidden splash: with 100 seconds on its timer it does not come up again
                // during an ordinary drain.
                timers[i] = 100f;
            }
        }
        if (floorWater.enabled)
        {
            // Fades by a fifth of the target per step, stopping at 0. With a target of 1, full
            // strength goes 0.8, 0.6, 0.4, 0.2, 0, about five frames. The tiles' own shaders come
            // back later, in CloseNow.
            floorWater.strength = Math.Max(floorWater.strength - floorWater.targetStrength * 0.2f, 0f);
            SetFloorStrength();
        }
    }

    /// <summary>Destroys everything the rain made, drops its callbacks and restores the floors.</summary>
    internal void CloseNow()
    {
        // Cancelled first, so a bundle still on its way does not call SetUp and rebuild what is
        // destroyed below. The steps cope with missing objects, so this can be called in any
        // state.
        m_load.Cancel();
        WeatherObjects.DestroyAll(drops.groups);
        WeatherObjects.DestroyAll(splashes.splashes);
        if (splashes.root.IsAlive()) EngineObject.DestroyImmediate(splashes.root);
        // Templates not yet placed under a group or the root go too.
        if (drops.template.IsAlive()) EngineObject.DestroyImmediate(drops.template);
        if (splashes.template.IsAlive()) EngineObject.DestroyImmediate(splashes.template);
        drops.template = null;
        splashes.template = null;
        splashes.root = null;
        splashes.timers = null;
        WeatherObjects.DestroyObject(lightning.boltQuad);
        lightning.boltQuad = null;
        WeatherObjects.DestroyObject(rainCameraTransform);
        rainCameraTransform = null;
        mainCameraTransform = null;
        // The callbacks belong to this rain and are released with it; scripts have to register
        // them again for the next one.
        lightSoundCallback?.Dispose();
        lightSoundCallback = null;
        windSoundCallback?.Dispose();
        windSoundCallback = null;
        RestoreFloorShaders();
        state = RainState.Closed;
    }

    /// <summary>
    /// Moves newly registered tiles to the water shaders, then raises the common strength a little.
    /// The walk over the materials is done only when dirty is set, as this runs every frame.
    /// </summary>
    private void FloorWaterStep()
    {
        if (floorWater.dirty)
        {
            foreach ((string name, Material? material) in floorWater.materials)
            {
                // A tile with a saved shader is already swapped. Saving again would store the
                // water shader as its own, and the floor could not be restored.
                if (!material.IsAlive() || floorWater.savedShaders.ContainsKey(name)) continue;
                string? target = material!.Shader.Name switch
                {
                    FloorShader => FloorWaterShader,
                    FloorAlphaShader => FloorWaterAlphaShader,
                    _ => null,
                };
                if (target is null || WeatherObjects.FindShader(target) is not { } shader) continue;
                floorWater.savedShaders[name] = material.Shader;
                material.Shader = shader;
                material.SetTexture(ShaderManager.NormalId, floorWater.normalTexture);
                // Starts at the present strength, so a tile added in the middle of the rain
                // matches the others.
                material.SetFloat(ShaderManager.UVStrengthId, floorWater.strength);
                material.SetFloat(ShaderManager.ColorIntensityId, floorWater.colorIntensity);
            }
            floorWater.dirty = false;
        }
        if (floorWater.strength < floorWater.targetStrength)
        {
            // Rises by 0.002 of the target per step, so from 0 it takes about 500 frames whatever
            // the target is.
            floorWater.strength += floorWater.targetStrength * 0.002f;
            SetFloorStrength();
        }
    }

    private void SetFloorStrength()
    {
        foreach (Material? material in floorWater.materials.Values)
        {
            if (material.IsAlive()) material!.SetFloat(ShaderManager.UVStrengthId, floorWater.strength);
        }
    }

    private void RestoreFloorShaders()
    {
        foreach ((string name, Material? material) in floorWater.materials)
        {
            if (material.IsAlive() && floorWater.savedShaders.TryGetValue(name, out Shader? saved)) material!.Shader = saved;
        }
        // Emptied after restoring, so that a later swap saves the tiles' shaders again instead of
        // skipping them as done.
        floorWater.savedShaders.Clear();
    }

    private void LightningStep(float dt)
    {
        // The timer does not advance while there is no main camera, so no strike falls due in that
        // time.
        if (!Camera.Main.IsAlive()) return;
        lightning.timer += dt;
        if (lightning.timer < lightning.interval) return;
        // Starts again from zero without carrying the excess over: with an interval of 5, a sum of
        // 5.02 strikes and the next strike needs a full 5 more.
        lightning.timer = 0f;
        if (lightning.boltQuad.IsAlive())
        {
            Transform bolt = lightning.boltQuad!;
            // The bolt gets a new place, lean and size before the flash is requested, so it is not
            // seen jumping. It moves sideways by up to 10 units but keeps its height and distance,
            // and the half turn about Y mirrors its shape.
            bolt.LocalPosition = new Vector3(SeedRandom.Range(-10f, 10f), BoltHigh, BoltAhead);
            bolt.LocalEulerAngles = new Vector3(0f, SeedRandom.Range(0, 2) == 0 ? 0f : 180f, SeedRandom.Range(-30f, -20f));
            bolt.LocalScale = new Vector3(SeedRandom.Range(5f, 6f), SeedRandom.Range(9f, 13f), SeedRandom.Range(8f, 11f));
        }
        WeatherObjects.CallSound(lightSoundCallback);
        ImageEffectManager.RainLightScreen(lightning.duration, lightning.intensity, lightning.atlasFrames);
    }
}
