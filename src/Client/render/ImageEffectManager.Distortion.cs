/*
 * Runs the screen ripples, waves and masked distortion that sit as components on the cached main
 * camera's object. A switch-on finds or adds the component, stores it in the shared EffectState
 * and passes the arguments to its Init or SetArg; a switch-off disables what is there. Update then
 * counts down the delays of the ripples held in that state and enables each one when its time is
 * up. The waves have no countdown and are enabled straight away.
 */
using Engine.Core;
using Engine.Rendering;
using Lua;

namespace Client.Render;

public sealed partial class ImageEffectManager
{
    /// <summary>
    /// Update passes this for the first ripple in place of DelayThreshold. A delay of 0.025 with a
    /// frame of 0.016 leaves 0.009, so this ripple is enabled on that call, while effects 2 to 4
    /// would need a second one.
    /// </summary>
    private const float DistortionDelayThreshold = 0.01f;
    /// <summary>
    /// The short overloads of effects 2 and 3 pass this as startRadius and ShortLast as downSample.
    /// </summary>
    private const float ShortFirst = 0.1f;
    private const float ShortLast = 2f;

    // Distortion 2, 3, 4 after the motion blurs, in that order.
    private static void CountDownRipples(float dt)
    {
        EffectState state = State;
        // The delay is passed by ref to the component's own field, so the remainder carries over
        // between frames. CountDown skips a delay already at or below the threshold, so only the
        // call that crosses it enables the effect.
        if (state.Distortion2.IsAlive()) CountDown(state.Distortion2!, ref state.Distortion2!.mDelayTime, dt);
        if (state.Distortion3.IsAlive()) CountDown(state.Distortion3!, ref state.Distortion3!.mDelayTime, dt);
        if (state.Distortion4.IsAlive()) CountDown(state.Distortion4!, ref state.Distortion4!.mDelayTime, dt);
    }

    /// <summary>The masked distortion with the alpha-mask flag as a number (0 is off), as scripts pass it.</summary>
    public static void MaskScreenDistortionEffect(bool on, float timeFactor, float strength, float delay, float duration, int alphaMask, string? noiseName, float maskDownSample, float screenDownSample) =>
        MaskScreenDistortionEffect(on, timeFactor, strength, delay, duration, alphaMask != 0, noiseName, maskDownSample, screenDownSample);

    /// <summary>Opens the masked distortion on the main camera (its delay, run and end start again), or switches it off.</summary>
    public static void MaskScreenDistortionEffect(bool on, float timeFactor, float strength, float delay, float duration, bool alphaMask, string? noiseName, float maskDownSample, float screenDownSample)
    {
        // The guard tests the engine's current main camera, but owner comes from the cached one,
        // which may be a different live camera. If either is missing, the call does nothing.
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        EffectState state = State;
        // Looking up first replaces a reference left from an earlier camera object, and switching
        // off adds no component, since Disable accepts null.
        state.MaskDistortion = owner.GetComponent<MaskScreenDistortionEffect>();
        if (!on)
        {
            Disable(state.MaskDistortion);
            return;
        }
        state.MaskDistortion = GetOrAdd<MaskScreenDistortionEffect>(owner);
        // Update does not count this effect down; the delay is only handed over here.
        state.MaskDistortion.SetArg(timeFactor, strength, delay, duration, alphaMask, noiseName, maskDownSample, screenDownSample);
    }

    public static void ScreenDistortionEffect(bool on, System.Numerics.Vector2 center, float deltaRadius, float maxRadius, float waveSize, float delay, LuaFunction? callback)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        EffectState state = State;
        state.Distortion = owner.GetComponent<ScreenDistortionEffect>();
        if (!on)
        {
            Disable(state.Distortion);
            return;
        }
        state.Distortion = GetOrAdd<ScreenDistortionEffect>(owner);
        // Stops a ripple still running from an earlier call, so it does not draw through the new
        // delay. Placed after Init, this would undo any enabling done there.
        state.Distortion.Enabled = false;
        state.Distortion.Init(center.X, center.Y, deltaRadius, maxRadius, waveSize, delay, callback);
    }

    public static void ScreenDistortionEffect2(bool on, System.Numerics.Vector2 center, float deltaRadius, float maxRadius, float waveCount, float delay, LuaFunction? callback) =>
        ScreenDistortionEffect2(on, center, ShortFirst, deltaRadius, maxRadius, waveCount, delay, ShortLast, callback);

    public static void ScreenDistortionEffect2(bool on, System.Numerics.Vector2 center, float startRadius, float deltaRadius, float maxRadius, float waveCount, float delay, float downSample, LuaFunction? callback)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        EffectState state = State;
        state.Distortion2 = owner.GetComponent<ScreenDistortionEffect2>();
        if (!on)
        {
            Disable(state.Distortion2);
            return;
        }
        state.Distortion2 = GetOrAdd<ScreenDistortionEffect2>(owner);
        // Enabled is not set here; CountDownRipples sets it once the delay runs out.
        state.Distortion2.Init(center.X, center.Y, startRadius, deltaRadius, maxRadius, waveCount, delay, downSample, callback);
    }

    public static void ScreenDistortionEffect3(bool on, System.Numerics.Vector2 center, float deltaRadius, float maxRadius, float waveCount, float delay, float radiusSize, float beginDistance, LuaFunction? callback) =>
        ScreenDistortionEffect3(on, center, ShortFirst, deltaRadius, maxRadius, waveCount, delay, radiusSize, beginDistance, ShortLast, callback);

    public static void ScreenDistortionEffect3(bool on, System.Numerics.Vector2 center, float startRadius, float deltaRadius, float maxRadius, float waveCount, float delay, float radiusSize, float beginDistance, float downSample, LuaFunction? callback)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        EffectState state = State;
        state.Distortion3 = owner.GetComponent<ScreenDistortionEffect3>();
        if (!on)
        {
            Disable(state.Distortion3);
            return;
        }
        state.Distortion3 = GetOrAdd<ScreenDistortionEffect3>(owner);
        // Effects 3 and 4 take the callback first, effect 2 takes it last. The numbers are all
        // floats, so swapped arguments would still compile.
        state.Distortion3.Init(callback, center.X, center.Y, startRadius, deltaRadius, maxRadius, waveCount, delay, radiusSize, beginDistance, downSample);
    }

    /// <summary>
    /// Takes waveSize and amplitude where effect 3 takes waveCount and downSample, and has no short
    /// form.
    /// </summary>
    public static void ScreenDistortionEffect4(bool on, System.Numerics.Vector2 center, float startRadius, float deltaRadius, float maxRadius, float waveSize, float delay, float radiusSize, float beginDistance, float amplitude, LuaFunction? callback)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        EffectState state = State;
        state.Distortion4 = owner.GetComponent<ScreenDistortionEffect4>();
        if (!on)
        {
            Disable(state.Distortion4);
            return;
        }
        state.Distortion4 = GetOrAdd<ScreenDistortionEffect4>(owner);
        state.Distortion4.Init(callback, center.X, center.Y, startRadius, deltaRadius, maxRadius, waveSize, delay, radiusSize, beginDistance, amplitude);
    }

    public static void ScreenWaveEffect(bool on, float downSample, System.Numerics.Vector2 center, float distanceFactor, float timeFactor, float totalFactor, float waveWidth)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        EffectState state = State;
        state.Wave = owner.GetComponent<ScreenWaveEffect>();
        if (!on)
        {
            Disable(state.Wave);
            return;
        }
        state.Wave = GetOrAdd<ScreenWaveEffect>(owner);
        state.Wave.Init(downSample, center.X, center.Y, distanceFactor, timeFactor, totalFactor, waveWidth);
        // Enabled only after Init, so the wave starts with the new values.
        state.Wave.Enabled = true;
    }

    /// <summary>
    /// Opens only; closing has its own method. A repeated call reuses the live component with new
    /// values and callback.
    /// </summary>
    public static void ScreenWaterWaveEffect(float distanceFactor, float timeFactor, float totalFactor, float waveWidth, float waveSpeed, LuaFunction? callback)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        EffectState state = State;
        state.WaterWave = GetOrAdd<ScreenWaterWaveEffect>(owner);
        state.WaterWave.Init(distanceFactor, timeFactor, totalFactor, waveWidth, waveSpeed, callback);
        state.WaterWave.Enabled = true;
    }

    public static void CloseScreenWaterWaveEffect()
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        EffectState state = State;
        // GetComponent rather than GetOrAdd, so closing a wave that was never opened adds nothing.
        state.WaterWave = owner.GetComponent<ScreenWaterWaveEffect>();
        Disable(state.WaterWave);
    }
}
