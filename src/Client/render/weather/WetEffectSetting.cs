/*
 * Publishes the wet surface values as global shader state, which is shared by the whole renderer
 * and not tied to this object, and drives the thunder flashes on one light. Enabling the component
 * opens both effects and disabling it closes them. Update checks the wet switch first each frame:
 * while it is off both effects are held off, and when it returns they are reopened before
 * UpdateThunder runs. SetThunder supplies the light and curve, and OpenThunder arms the flashes
 * only if that curve has keys.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;
using Time = Engine.Runtime.Time;

namespace Client.Render;

/// <summary>
/// Wet surfaces of a scene: publishes the wet globals and the keyword "WET_ON", and makes the main
/// light flicker along an authored curve at random intervals (thunder) while the wet switch is on.
/// </summary>
[LuaBind]
public sealed class WetEffectSetting : Behaviour
{
    public const string WetKeyword = "WET_ON";
    /// <summary>
    /// The ids are looked up once. Each string has to match the shader's property name exactly as
    /// spelled, including "_RippleTillingOffset".
    /// </summary>
    private static readonly int s_wetBumpTexId = Shader.PropertyToID("_WetBumpTex");
    private static readonly int s_wetBumpOffset1Id = Shader.PropertyToID("_WetBumpTilingOffset1");
    private static readonly int s_wetBumpOffset2Id = Shader.PropertyToID("_WetBumpTilingOffset2");
    private static readonly int s_wetFactorId = Shader.PropertyToID("_WetFactor");
    private static readonly int s_rippleTexId = Shader.PropertyToID("_RippleTex");
    private static readonly int s_rippleOffsetId = Shader.PropertyToID("_RippleTillingOffset");
    private static readonly int s_rippleSpeedId = Shader.PropertyToID("_RippleSpeed");
    private static readonly int s_rippleStrengthId = Shader.PropertyToID("_RippleStrength");
    private static readonly int s_specColorId = Shader.PropertyToID("_SpecColor");

    public Texture2D? wetBumpTex;
    public Vector4 wetBumpTillingOffset1 = new(0.52f, 0.15f, 0.12f, 0.13f);
    public Vector4 wetBumpTillingOffset2 = new(0.23f, 0.21f, -0.13f, -0.12f);
    public float wetFactor = 0.2f;
    public Texture2D? rippleTex;
    public Vector4 rippleTillingOffset = new(40f, 40f, 0f, 0f);
    public float rippleSpeed = 30f;
    public float rippleStrength = 0.4f;
    public Color specularColor = Color.white;
    public float thunderInterval = 8f;
    public float thunderOffset = 3f;
    /// <summary>
    /// Values multiply the light's base intensity, so a key of 2 on a light of 1.5 gives 3.
    /// </summary>
    public AnimationCurve? lightCurve;
    public Light? mainLight;
    internal float baseIntensity;
    internal bool thunderOn;
    internal float flashDuration;
    internal float nextFlashTime;
    internal float flashStartTime;
    // Set while the wet switch holds the effect off, so turning it on again brings it back.
    private bool m_switchedOff;

    public void OpenWetEffect()
    {
        Shader.EnableKeyword(WetKeyword);
        UpdateWetEffect();
    }

    public void CloseWeteffect() => Shader.DisableKeyword(WetKeyword);

    /// <summary>
    /// Field changes reach the shaders only through this call, so call it again after editing a
    /// value while the effect is open.
    /// </summary>
    public void UpdateWetEffect()
    {
        Shader.SetGlobalTexture(s_wetBumpTexId, wetBumpTex);
        Shader.SetGlobalTexture(s_rippleTexId, rippleTex);
        Shader.SetGlobalVector(s_wetBumpOffset1Id, wetBumpTillingOffset1);
        Shader.SetGlobalVector(s_wetBumpOffset2Id, wetBumpTillingOffset2);
        Shader.SetGlobalVector(s_rippleOffsetId, rippleTillingOffset);
        Shader.SetGlobalFloat(s_wetFactorId, wetFactor);
        Shader.SetGlobalFloat(s_rippleSpeedId, rippleSpeed);
        Shader.SetGlobalFloat(s_rippleStrengthId, rippleStrength);
        Shader.SetGlobalColor(s_specColorId, specularColor);
    }

    public void OpenThunder()
    {
        // Without keys there is no last key to read a duration from, so thunderOn and
        // flashDuration keep their earlier values.
        if (lightCurve is not { length: > 0 } curve) return;
        thunderOn = true;
        flashDuration = curve[curve.length - 1].time;
    }

    public void CloseThunder() => thunderOn = false;

    /// <summary>The light that flashes and its intensity curve (times in seconds since the flash began); arms the thunder.</summary>
    public void SetThunder(Light? light, float[]? times, float[]? values)
    {
        mainLight = light;
        lightCurve = null;
        if (times is not null && values is not null)
        {
            // The shorter array decides: four times and three values give three keys.
            var keys = new Keyframe[Math.Min(times.Length, values.Length)];
            for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(times[i], values[i]);
            lightCurve = new AnimationCurve(keys);
        }
        // Zero marks both values as not yet set: UpdateThunder then reads the intensity from the
        // new light and schedules a first flash instead of starting one.
        baseIntensity = 0f;
        nextFlashTime = 0f;
        OpenThunder();
    }

    public void UpdateThunder()
    {
        if (!thunderOn || !mainLight.IsAlive()) return;
        // Read before the first flash writes to the light, so the curve scales the resting
        // intensity and not an already flashing one.
        if (baseIntensity == 0f) baseIntensity = mainLight!.Intensity;
        float now = Time.GameTime;
        if (nextFlashTime != 0f)
        {
            if (now <= nextFlashTime) return;
            // The flash counts from its scheduled time, not from the frame that noticed it.
            // Scheduled for 110 and seen at 110.02, the curve is read at 0.02. Later frames of the
            // same flash leave the start alone.
            if (nextFlashTime > flashStartTime) flashStartTime = nextFlashTime;
            float since = now - flashStartTime;
            if (since <= flashDuration && lightCurve is not null)
            {
                mainLight!.Intensity = baseIntensity * lightCurve.Evaluate(since);
                return;
            }
            // Reached when the flash is over, or when its whole window passed while thunder was
            // off; such a missed flash is skipped.
            mainLight!.Intensity = baseIntensity;
        }
        // The wait runs from the end of the last flash; with the defaults it is 8 seconds plus a
        // random part of up to 3.
        nextFlashTime = now + thunderInterval + SeedRandom.Range(0f, thunderOffset);
    }

    protected override void OnEnable()
    {
        // Both effects are opened right here, so Update must not reopen them; if the wet switch is
        // off, the next Update closes them again.
        m_switchedOff = false;
        OpenWetEffect();
        OpenThunder();
    }

    protected override void OnDisable()
    {
        CloseWeteffect();
        thunderOn = false;
    }

    protected override void Update()
    {
        if (!HPO.GetInstance().wetSwitch)
        {
            // Repeated each frame while the switch is off, so an OpenWetEffect call made meanwhile
            // is undone at the next Update.
            Shader.DisableKeyword(WetKeyword);
            thunderOn = false;
            m_switchedOff = true;
            return;
        }
        if (m_switchedOff)
        {
            m_switchedOff = false;
            OpenWetEffect();
            OpenThunder();
        }
        UpdateThunder();
    }
}
