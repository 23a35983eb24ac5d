using System.Numerics;
using Client.Host;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Render;

/// <summary>
/// Switches the full-screen effects on the main camera's object on and off for Lua and host
/// code, counts the delayed ones down each frame, and keeps the cached main camera and the
/// shared full-screen grid mesh. It owns none of the effects: they belong to the camera's object.
/// </summary>
[LuaBind]
public sealed partial class ImageEffectManager
{
    private const float DelayThreshold = 0.0001f;

    /// <summary>The class keeps no state of its own per object; Lua may still make one.</summary>
    public ImageEffectManager()
    {
    }

    /// <summary>True when the engine's main camera exists and has its scene object.</summary>
    public static bool IsCameraMainValid() => Camera.Main is { } cam && cam.IsAlive() && cam.SceneObject.IsAlive();

    private static SceneObject? CurrentCameraObject => IsCameraMainValid() ? Camera.Main!.SceneObject : null;

    private static SceneObject? CachedCameraObject => GetMainCamera()?.SceneObject;

    /// <summary>Destroys every effect derived from <see cref="ImageEffectBase"/> on the main camera's object; the plain ones stay.</summary>
    public static void clearEffect()
    {
        if (CurrentCameraObject is not { } owner) return;
        foreach (ImageEffectBase effect in owner.GetComponents<ImageEffectBase>()) EngineObject.Destroy(effect);
    }

    /// <summary>Adds three twirls, then tunes the first three twirls of the object into a row of ripples.</summary>
    public static void waterWaveEffect()
    {
        if (CurrentCameraObject is not { } owner) return;
        for (int i = 0; i < 3; i++) owner.AddComponent<TwirlEffect>();
        TwirlEffect[] twirls = owner.GetComponents<TwirlEffect>();
        float[] factors = [0.5f, 0.5f, 0.7f];
        float[] centers = [0.25f, 0.5f, 0.75f];
        for (int i = 0; i < 3 && i < twirls.Length; i++)
        {
            twirls[i].radius.Y = 0.8f;
            twirls[i].factor = factors[i];
            twirls[i].center.X = centers[i];
        }
    }

    public static void RedScreenEffect(bool on) => Switch<RedScreenEffect>(on);

    public static void GrayScreenEffect(bool on) => Switch<GrayScreenEffect>(on);

    public static void FadeInGrayScreenEffect(float duration, float intensity)
    {
        if (CurrentCameraObject is not { } owner) return;
        GetOrAdd<GrayScreenEffect>(owner).FadeGrayScreen(duration, intensity);
    }

    public static void BlurScreenEffect(bool on) => Switch<BlurScreenEffect>(on);

    public static void RapidBlurEffect(bool on) => RapidBlurEffect(on, 1f, 1, 1);

    public static void RapidBlurEffect(bool on, float blurSpread) => RapidBlurEffect(on, blurSpread, 1, 1);

    public static void RapidBlurEffect(bool on, float blurSpread, int downSample) => RapidBlurEffect(on, blurSpread, downSample, 1);

    public static void RapidBlurEffect(bool on, float blurSpread, int downSample, int iterations)
    {
        if (CurrentCameraObject is not { } owner) return;
        if (!on)
        {
            Disable(owner.GetComponent<RapidBlurEffect>());
            return;
        }
        RapidBlurEffect effect = GetOrAdd<RapidBlurEffect>(owner);
        effect.setArgs(blurSpread, downSample, iterations);
        effect.Enabled = true;
    }

    /// <summary>A radial blur pulse after the delay; returns the component (or nil without a main camera).</summary>
    public static MotionBlurScreenEffect? MotionBlurScreenEffect(bool on, int divisor, float sampleDist, float sampleStrength, float duration, float delay, LuaFunction? callback)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return null;
        EffectState state = State;
        state.MotionBlur = owner.GetComponent<MotionBlurScreenEffect>();
        if (!on)
        {
            Disable(state.MotionBlur);
            return Live(state.MotionBlur);
        }
        state.MotionBlur = GetOrAdd<MotionBlurScreenEffect>(owner);
        state.MotionBlur.Enabled = false;
        state.MotionBlur.init(LuaDivisor(divisor), sampleDist, sampleStrength, duration, delay, callback);
        return state.MotionBlur;
    }

    public static void MotionBlurScreenEffectSec(bool on, int divisor, float sampleDist, float sampleStrength, float fadeIn, float fadeOut, float duration, float delay, LuaFunction? callback)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        EffectState state = State;
        state.MotionBlur2 = owner.GetComponent<MotionBlurScreenEffectSec>();
        if (!on)
        {
            Disable(state.MotionBlur2);
            return;
        }
        state.MotionBlur2 = GetOrAdd<MotionBlurScreenEffectSec>(owner);
        state.MotionBlur2.Enabled = false;
        state.MotionBlur2.init(LuaDivisor(divisor), sampleDist, sampleStrength, fadeIn, fadeOut, duration, delay, callback);
    }

    /// <summary>The cached main camera: fetched again when empty or destroyed; a live camera that stopped being the main one stays.</summary>
    public static Camera? GetMainCamera()
    {
        EffectState state = State;
        if (!state.MainCamera.IsAlive()) state.MainCamera = Camera.Main;
        return state.MainCamera.IsAlive() ? state.MainCamera : null;
    }

    public static SceneObject? GetMainCameraScenelet() => GetMainCamera()?.SceneObject;

    /// <summary>Plays one lightning flash on the main camera, adding the flash effect there on first use.</summary>
    public static void RainLightScreen(float duration, float intensity, int atlasFrames)
    {
        if (GetMainCamera() is not { } camera) return;
        camera.SceneObject.GetOrAddComponent<RainLightScreenEffect>().LightScreen(duration, intensity, atlasFrames);
    }

    /// <summary>The delay countdown of the delayed effects; each call counts once more.</summary>
    public static void Update()
    {
        EffectState state = State;
        float dt = Time.DeltaTime;
        if (state.Distortion.IsAlive()) CountDown(state.Distortion!, ref state.Distortion!.m_DelayTime, dt, DistortionDelayThreshold);
        if (state.MotionBlur.IsAlive()) CountDown(state.MotionBlur!, ref state.MotionBlur!.mDelayTime, dt);
        if (state.MotionBlur2.IsAlive()) CountDown(state.MotionBlur2!, ref state.MotionBlur2!.mDelayTime, dt);
        CountDownRipples(dt);
    }

    private static void CountDown(Behaviour effect, ref float delay, float dt, float threshold = DelayThreshold)
    {
        if (delay <= threshold) return;
        delay -= dt;
        if (delay < threshold) effect.Enabled = true;
    }

    /// <summary>A pulse on any object, at once and without a callback.</summary>
    public static void OtherCameraMotionBlur(SceneObject? target, int divisor, float sampleDist, float sampleStrength, float duration)
    {
        if (!target.IsAlive()) return;
        MotionBlurScreenEffect effect = GetOrAdd<MotionBlurScreenEffect>(target!);
        effect.Enabled = true;
        effect.init(LuaDivisor(divisor), sampleDist, sampleStrength, duration, 0f, null);
    }

    public static void ScreenCameraFadeOut(bool on, float speed)
    {
        if (!IsCameraMainValid() || CachedCameraObject is not { } owner) return;
        EffectState state = State;
        state.ScreenFade = owner.GetComponent<ScreenFadeOut>();
        if (!on)
        {
            Disable(state.ScreenFade);
            return;
        }
        state.ScreenFade = GetOrAdd<ScreenFadeOut>(owner);
        state.ScreenFade.Init(speed);
        state.ScreenFade.Enabled = true;
    }

    /// <summary>The fade on a given object, added even when switching off.</summary>
    public static void ScreenCameraFadeOut(SceneObject? target, bool on, float speed)
    {
        if (!target.IsAlive()) return;
        ScreenFadeOut fade = target!.GetComponent<ScreenFadeOut>() ?? AddDisabled<ScreenFadeOut>(target, on);
        if (on) fade.Init(speed);
        fade.Enabled = on;
    }

    /// <summary>The shared grid of 30 x 25 vertices over -1..1, made once.</summary>
    [LuaIgnore]
    public static Mesh PolygonMesh
    {
        get
        {
            EffectState state = State;
            return state.PolygonMesh.IsAlive() ? state.PolygonMesh! : state.PolygonMesh = CreateGridMesh(30, 25);
        }
    }

    [LuaIgnore]
    public static Mesh CreateGridMesh(int columns, int rows)
    {
        if (columns < 2 || rows < 2) throw new ArgumentOutOfRangeException(nameof(columns), "A grid needs at least 2 x 2 vertices.");
        var vertices = new Vector3[columns * rows];
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
                vertices[i + j * columns] = new Vector3(2f * ((float)i / (columns - 1) - 0.5f), 2f * ((float)j / (rows - 1) - 0.5f), 0f);
        }
        var indices = new int[(columns - 1) * (rows - 1) * 6];
        for (int j = 0; j < rows - 1; j++)
        {
            for (int i = 0; i < columns - 1; i++)
            {
                int v = i + j * columns, at = 6 * (i + j * (columns - 1));
                indices[at] = v;
                indices[at + 1] = v + columns;
                indices[at + 2] = v + columns + 1;
                indices[at + 3] = v;
                indices[at + 4] = v + columns + 1;
                indices[at + 5] = v + 1;
            }
        }
        return new Mesh { Name = "PolygonMesh", Vertices = vertices, Triangles = indices };
    }

    // A divisor of 0 or less from a script would leave no blur target at all.
    private static int LuaDivisor(int divisor) => divisor < 1 ? 1 : divisor;

    private static void Switch<T>(bool on) where T : Behaviour
    {
        if (CurrentCameraObject is not { } owner) return;
        if (!on)
        {
            Disable(owner.GetComponent<T>());
            return;
        }
        GetOrAdd<T>(owner).Enabled = true;
    }

    private static T GetOrAdd<T>(SceneObject owner) where T : Behaviour =>
        owner.GetComponent<T>() is { } found && found.IsAlive() ? found : owner.AddComponent<T>();

    private static T AddDisabled<T>(SceneObject owner, bool on) where T : Behaviour
    {
        T added = owner.AddComponent<T>();
        if (!on) added.Enabled = false;
        return added;
    }

    private static void Disable(Behaviour? effect)
    {
        if (effect.IsAlive()) effect!.Enabled = false;
    }

    private static T? Live<T>(T? effect) where T : EngineObject => effect.IsAlive() ? effect : null;

    private static EffectState State => Singleton<EffectState>.Instance;

    /// <summary>The run's cached camera, grid mesh and the effects the countdown and the switches last reached.</summary>
    internal sealed class EffectState
    {
        public Camera? MainCamera;
        public Mesh? PolygonMesh;
        public MotionBlurScreenEffect? MotionBlur;
        public MotionBlurScreenEffectSec? MotionBlur2;
        public ScreenFadeOut? ScreenFade;
        public MaskScreenDistortionEffect? MaskDistortion;
        public ScreenDistortionEffect? Distortion;
        public ScreenDistortionEffect2? Distortion2;
        public ScreenDistortionEffect3? Distortion3;
        public ScreenDistortionEffect4? Distortion4;
        public ScreenWaveEffect? Wave;
        public ScreenWaterWaveEffect? WaterWave;
    }
}
