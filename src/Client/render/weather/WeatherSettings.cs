/*
 * Holds the tunable values and the live state of the weather effects in plain objects whose fields
 * their users change directly. SnowManager fills the templates, groups and timers for one open and
 * clears them on close, while counts, speeds and intervals carry over to the next.
 * WindGustSettings also has logic: Step advances a four-phase cycle and leaves its result in
 * strength, which SnowManager reads to push and tilt the groups.
 */
using Engine.Core;
using Engine.Rendering;

namespace Client.Render;

public enum RainState
{
    Closed = 0,
    Loaded = 2,
    Running = 3,
    Draining = 4,
}

/// <summary>
/// Loading is not a state here: SnowManager stays Closed while WeatherBundleLoad records the load.
/// Loaded lasts only until the next Update builds the objects.
/// </summary>
public enum SnowState
{
    Closed = 0,
    Loaded = 2,
    Running = 3,
    Draining = 4,
}

public sealed class RainDropSettings
{
    public int groupCount = 3;
    public int dropsPerGroup = 2;
    public float fallSpeed = 40f;
    public float tiltAngle;
    public float topHeight = 30f;
    public float bottomHeight = -15f;
    public int meshVariantCount = 10;
    public Mesh?[]? meshes;
    public SceneObject? template;
    public readonly List<Transform> groups = [];
}

public sealed class RainSplashSettings
{
    public bool enabled = true;
    public SceneObject? root;
    public bool reachedGround;
    public int count = 4;
    public int meshVariantCount = 10;
    public Mesh?[]? meshes;
    public readonly List<Transform> splashes = [];
    public float[]? timers;
    public SceneObject? template;
}

public sealed class RainLightningSettings
{
    public bool enabled;
    public float interval = 20f;
    public float timer;
    public float duration = 1f;
    public float intensity = 2f;
    public Transform? boltQuad;
    public readonly int atlasFrames = 4;
}

public sealed class FloorWaterSettings
{
    public bool enabled = true;
    public bool dirty;
    public float targetStrength = 0.15f;
    public float strength;
    public float colorIntensity = 0.9f;
    /// <summary>
    /// Keys compare by ordinal, so names that differ only in case are separate entries.
    /// </summary>
    public readonly Dictionary<string, Material?> materials = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Shader> savedShaders = new(StringComparer.Ordinal);
    public Texture2D? normalTexture;
}

/// <summary>Gust cycle of the weather meshes: calm, rising, holding, falling.</summary>
public sealed class WindGustSettings
{
    public bool enabled = true;
    public float maximum = 6f;
    public float strength;
    public float minimum;
    public float calmInterval = 15f;
    public float calmTimer;
    public float holdTime = 5f;
    public float holdTimer;
    /// <summary>
    /// 0 is calm, 1 rising, 2 holding and 3 falling; Step does nothing for other values.
    /// </summary>
    public int phase;

    /// <summary>
    /// Clears only the progress of the cycle; the maximum, minimum and both durations stay as set.
    /// </summary>
    public void Reset()
    {
        strength = 0f;
        calmTimer = 0f;
        holdTimer = 0f;
        phase = 0;
    }

    /// <summary>One frame of the cycle; <paramref name="fallRate"/> is the share of the maximum lost per second while falling.</summary>
    internal void Step(float dt, float fallRate, Lua.LuaFunction? gustSound)
    {
        // With the defaults and a fallRate of 0.1, a cycle takes about 31 seconds: 15 calm, 1
        // rising, 5 holding and 10 falling.
        switch (phase)
        {
            case 0:
                calmTimer += dt;
                if (calmTimer > calmInterval)
                {
                    WeatherObjects.CallSound(gustSound);
                    calmTimer = 0f;
                    phase = 1;
                }
                break;
            case 1:
                // Adding the whole maximum per second makes a rise from zero take one second,
                // whatever the maximum is.
                strength += maximum * dt;
                if (strength >= maximum)
                {
                    strength = maximum;
                    phase = 2;
                }
                break;
            case 2:
                holdTimer += dt;
                if (holdTimer > holdTime)
                {
                    holdTimer = 0f;
                    phase = 3;
                }
                break;
            case 3:
                strength -= fallRate * maximum * dt;
                if (strength < minimum)
                {
                    strength = minimum;
                    phase = 0;
                }
                break;
        }
    }
}

public sealed class SnowFlakeSettings
{
    public int groupCount = 3;
    public int flakesPerGroup = 2;
    public float fallSpeed = 10f;
    /// <summary>
    /// World heights the groups cycle between: 35 units, or 3.5 seconds at speed 10 without wind.
    /// </summary>
    public float topHeight = 15f;
    public float bottomHeight = -20f;
    public int meshVariantCount = 10;
    public Mesh?[]? meshes;
    public SceneObject? template;
    public readonly List<Transform> groups = [];
}

public sealed class GroundSnowSettings
{
    public bool enabled = true;
    public SceneObject? root;
    public bool reachedGround;
    public int count = 4;
    public int meshVariantCount = 10;
    public Mesh?[]? meshes;
    public readonly List<Transform> patches = [];
    /// <summary>
    /// Seconds left per patch, matched to patches by index. Null until Build makes ground snow and
    /// again after CloseNow, so users check it first.
    /// </summary>
    public float[]? timers;
    public readonly float respawnInterval = 10f;
    public SceneObject? template;
}
