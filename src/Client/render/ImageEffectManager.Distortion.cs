using Engine.Core;
using Engine.Rendering;
using Lua;

namespace Client.Render;

public sealed partial class ImageEffectManager
{
    private const float DistortionDelayThreshold = 0.01f;
    private const float ShortFirst = 0.1f;
    private const float ShortLast = 2f;

    private static MaskScreenDistortionEffect? s_maskDistortion;
    private static ScreenDistortionEffect? s_distortion;
    private static ScreenDistortionEffect2? s_distortion2;
    private static ScreenDistortionEffect3? s_distortion3;
    private static ScreenDistortionEffect4? s_distortion4;
    private static ScreenWaveEffect? s_wave;
    private static ScreenWaterWaveEffect? s_waterWave;

    // Distortion 2, 3, 4 after the motion blurs, in that order.
    private static void CountDownRipples(float dt)
    {
        if (s_distortion2.IsAlive()) CountDown(s_distortion2!, ref s_distortion2!.mDelayTime, dt);
        if (s_distortion3.IsAlive()) CountDown(s_distortion3!, ref s_distortion3!.mDelayTime, dt);
        if (s_distortion4.IsAlive()) CountDown(s_distortion4!, ref s_distortion4!.mDelayTime, dt);
    }

    /// <summary>The masked distortion with the alpha-mask flag as a number (0 is off), as scripts pass it.</summary>
    public static void MaskScreenDistortionEffect(bool on, float timeFactor, float strength, float delay, float duration, int alphaMask, string? noiseName, float maskDownSample, float screenDownSample) =>
        MaskScreenDistortionEffect(on, timeFactor, strength, delay, duration, alphaMask != 0, noiseName, maskDownSample, screenDownSample);

    /// <summary>Opens the masked distortion on the main camera (its delay, run and end start again), or switches it off.</summary>
    public static void MaskScreenDistortionEffect(bool on, float timeFactor, float strength, float delay, float duration, bool alphaMask, string? noiseName, float maskDownSample, float screenDownSample)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        s_maskDistortion = owner.GetComponent<MaskScreenDistortionEffect>();
        if (!on)
        {
            Disable(s_maskDistortion);
            return;
        }
        s_maskDistortion = GetOrAdd<MaskScreenDistortionEffect>(owner);
        s_maskDistortion.SetArg(timeFactor, strength, delay, duration, alphaMask, noiseName, maskDownSample, screenDownSample);
    }

    public static void ScreenDistortionEffect(bool on, System.Numerics.Vector2 center, float deltaRadius, float maxRadius, float waveSize, float delay, LuaFunction? callback)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        s_distortion = owner.GetComponent<ScreenDistortionEffect>();
        if (!on)
        {
            Disable(s_distortion);
            return;
        }
        s_distortion = GetOrAdd<ScreenDistortionEffect>(owner);
        s_distortion.Enabled = false;
        s_distortion.Init(center.X, center.Y, deltaRadius, maxRadius, waveSize, delay, callback);
    }

    public static void ScreenDistortionEffect2(bool on, System.Numerics.Vector2 center, float deltaRadius, float maxRadius, float waveCount, float delay, LuaFunction? callback) =>
        ScreenDistortionEffect2(on, center, ShortFirst, deltaRadius, maxRadius, waveCount, delay, ShortLast, callback);

    public static void ScreenDistortionEffect2(bool on, System.Numerics.Vector2 center, float startRadius, float deltaRadius, float maxRadius, float waveCount, float delay, float downSample, LuaFunction? callback)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        s_distortion2 = owner.GetComponent<ScreenDistortionEffect2>();
        if (!on)
        {
            Disable(s_distortion2);
            return;
        }
        s_distortion2 = GetOrAdd<ScreenDistortionEffect2>(owner);
        s_distortion2.Init(center.X, center.Y, startRadius, deltaRadius, maxRadius, waveCount, delay, downSample, callback);
    }

    public static void ScreenDistortionEffect3(bool on, System.Numerics.Vector2 center, float deltaRadius, float maxRadius, float waveCount, float delay, float radiusSize, float beginDistance, LuaFunction? callback) =>
        ScreenDistortionEffect3(on, center, ShortFirst, deltaRadius, maxRadius, waveCount, delay, radiusSize, beginDistance, ShortLast, callback);

    public static void ScreenDistortionEffect3(bool on, System.Numerics.Vector2 center, float startRadius, float deltaRadius, float maxRadius, float waveCount, float delay, float radiusSize, float beginDistance, float downSample, LuaFunction? callback)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        s_distortion3 = owner.GetComponent<ScreenDistortionEffect3>();
        if (!on)
        {
            Disable(s_distortion3);
            return;
        }
        s_distortion3 = GetOrAdd<ScreenDistortionEffect3>(owner);
        s_distortion3.Init(callback, center.X, center.Y, startRadius, deltaRadius, maxRadius, waveCount, delay, radiusSize, beginDistance, downSample);
    }

    public static void ScreenDistortionEffect4(bool on, System.Numerics.Vector2 center, float startRadius, float deltaRadius, float maxRadius, float waveSize, float delay, float radiusSize, float beginDistance, float amplitude, LuaFunction? callback)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        s_distortion4 = owner.GetComponent<ScreenDistortionEffect4>();
        if (!on)
        {
            Disable(s_distortion4);
            return;
        }
        s_distortion4 = GetOrAdd<ScreenDistortionEffect4>(owner);
        s_distortion4.Init(callback, center.X, center.Y, startRadius, deltaRadius, maxRadius, waveSize, delay, radiusSize, beginDistance, amplitude);
    }

    public static void ScreenWaveEffect(bool on, float downSample, System.Numerics.Vector2 center, float distanceFactor, float timeFactor, float totalFactor, float waveWidth)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        s_wave = owner.GetComponent<ScreenWaveEffect>();
        if (!on)
        {
            Disable(s_wave);
            return;
        }
        s_wave = GetOrAdd<ScreenWaveEffect>(owner);
        s_wave.Init(downSample, center.X, center.Y, distanceFactor, timeFactor, totalFactor, waveWidth);
        s_wave.Enabled = true;
    }

    public static void ScreenWaterWaveEffect(float distanceFactor, float timeFactor, float totalFactor, float waveWidth, float waveSpeed, LuaFunction? callback)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        s_waterWave = GetOrAdd<ScreenWaterWaveEffect>(owner);
        s_waterWave.Init(distanceFactor, timeFactor, totalFactor, waveWidth, waveSpeed, callback);
        s_waterWave.Enabled = true;
    }

    public static void CloseScreenWaterWaveEffect()
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        s_waterWave = owner.GetComponent<ScreenWaterWaveEffect>();
        Disable(s_waterWave);
    }

    private static void ResetDistortionForTests()
    {
        s_maskDistortion = null;
        s_distortion = null;
        s_distortion2 = null;
        s_distortion3 = null;
        s_distortion4 = null;
        s_wave = null;
        s_waterWave = null;
    }
}
