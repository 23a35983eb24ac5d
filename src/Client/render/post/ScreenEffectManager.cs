using System.Numerics;
using Client.Model;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Lua;

namespace Client.Render;

/// <summary>
/// The scripts' switchboard of the main camera's post-processing: finds the main camera's
/// object, gets or adds <see cref="PostRenderEffect"/> and forwards. It also owns the choice
/// between camera and circle shadow, the flare-layer switch and the scene shadow matrix.
/// </summary>
[LuaBind(Base = typeof(Behaviour))]
public sealed class ScreenEffectManager : Behaviour
{
    private static readonly int s_worldToShadowId = Shader.PropertyToID("_gWorldToShadow");
    private static Matrix4x4 s_sceneShadow = Matrix4x4.Identity;
    private static bool s_circleShadow;
    private static SceneObject? s_cameraObject;
    private static PostRenderEffect? s_postEffect;

    [LuaIgnore]
    public static bool CircleShadowMode => s_circleShadow;

    [LuaIgnore]
    public static PostRenderEffect? PostEffect => s_postEffect.IsAlive() ? s_postEffect : null;

    [LuaIgnore]
    public static bool Init()
    {
        if (!s_cameraObject.IsAlive())
        {
            s_cameraObject = null;
            s_postEffect = null;
            if (Camera.Main is { } main && main.IsAlive()) s_cameraObject = main.SceneObject;
        }
        if (s_cameraObject is null) return false;
        if (s_postEffect.IsAlive()) return true;
        s_postEffect = s_cameraObject.GetComponent<PostRenderEffect>() is { } found && found.IsAlive() && !found.IsDestroyed
            ? found
            : s_cameraObject.AddComponent<PostRenderEffect>();
        return true;
    }

    private static PostRenderEffect? Effect => Init() ? s_postEffect : null;

    public static void ClearPostEffect()
    {
        if (!s_postEffect.IsAlive() || !s_cameraObject.IsAlive()) return;
        Destroy(s_postEffect!);
        s_postEffect = null;
        s_cameraObject = null;
    }

    public static void OpenBloom(bool on, float intensity, float threshold, float softThreshold, float anamorphicRatio, float diffusion, Color color, bool fast)
    {
        if (Effect is not { } e) return;
        e.OpenBloom(on);
        if (on) e.ChangeBloomInfo(fast, intensity, threshold, softThreshold, anamorphicRatio, diffusion, color);
    }

    public static void TestBloom(int step) => Effect?.TestBloom(step);

    public static void TestFog(int value) => Effect?.TestFog(value);

    public static void OpenFog(bool on, float density, float startHeight, float heightFallOff, float startDistance, float distanceFallOff, Color color, bool linearHeight, bool linearDistance)
    {
        if (Effect is not { } e) return;
        e.OpenFog(on);
        if (on) e.ChangeFogInfo(linearHeight, linearDistance, density, startHeight, heightFallOff, startDistance, distanceFallOff, color);
    }

    public static void OpenFastScene(bool on) => Effect?.OpenFastScene(on, 0);

    public static void OpenAntiAliasing(bool on) => Effect?.OpenFXAA(on);

    public static void OpenLut(bool on, string folder, string name, float blend)
    {
        if (Effect is not { } e) return;
        e.OpenLut(on);
        if (on) e.ChangeLutInfo(folder ?? "", name ?? "", blend);
    }

    public static void OpenChannelMixer(bool on, float[]? weights)
    {
        if (Effect is not { } e) return;
        if (!on)
        {
            e.OpenChannelMixer(false);
            return;
        }
        if (weights is null || weights.Length <= 8) return;
        e.OpenChannelMixer(true);
        e.ChangeChannelMixerColor(weights);
    }

    public static void SetColourScreenEffect(bool on, float saturation, float value, float contrast) =>
        Effect?.ChangeColourScreenInfo(on, saturation, value, contrast);

    public static void OpenPostDofEffect(bool on, ModelObject? model, float blurDistance, float range, float spread, int iterations, int downSample) =>
        Effect?.OpenPostDofEffect(on, model, blurDistance, range, spread, iterations, downSample);

    public static PostMotionBlurEffect? OpenMotionBlurEffect(bool on, int downSample, float sampleDist, float sampleStrength, float holdTime, float fifth, LuaFunction? callback) =>
        Effect?.OpenMotionBlurEffect(on, downSample, sampleDist, sampleStrength, holdTime, fifth, callback);

    public static object? OpenWaterWaveEffect(bool on, float distanceFactor, float timeFactor, float totalFactor, float waveWidth, float speed, LuaFunction? callback) =>
        Effect?.OpenWaterWaveEffect(on, distanceFactor, timeFactor, totalFactor, waveWidth, speed, callback);

    public static void OpenScreenWaveEffect(bool on, Vector2 center, float distanceFactor, float timeFactor, float totalFactor, float waveWidth)
    {
        if (Effect is not { } e) return;
        e.OpenScreenWaveEffect(on);
        if (on) e.ChangeScreenWaveEffectInfo(center.X, center.Y, distanceFactor, timeFactor, totalFactor, waveWidth);
    }

    public static void OpenShadow(ModelObject? model, Vector3 offset, Color color) => OpenShadow(model, offset, color, 512, 0f);

    public static void OpenShadow(ModelObject? model, Vector3 offset, Color color, int resolution) => OpenShadow(model, offset, color, resolution, 0f);

    public static void OpenShadow(ModelObject? model, Vector3 offset, Color color, int resolution, float size)
    {
        if (resolution != 0)
        {
            if (!Init()) return;
            s_circleShadow = false;
            s_postEffect!.OpenShadow(model, offset, color, resolution, size);
            return;
        }
        if (model is null) return;
        s_circleShadow = true;
        model.OpenCircleShadow(true);
    }

    public static void CloseShadow(ModelObject? model)
    {
        if (s_circleShadow)
        {
            model?.OpenCircleShadow(false);
            return;
        }
        if (s_postEffect.IsAlive()) s_postEffect!.CloseShadow();
    }

    public static void OpenLensFlare(bool on)
    {
        if (!s_cameraObject.IsAlive() && Camera.Main is { } main && main.IsAlive()) s_cameraObject = main.SceneObject;
        if (!s_cameraObject.IsAlive()) return;
        FlareLayer layer = s_cameraObject!.GetComponent<FlareLayer>() ?? s_cameraObject.AddComponent<FlareLayer>();
        layer.Enabled = on;
    }

    public static void ChangeSceneInfo(float[]? values)
    {
        if (values is null || values.Length < 12) return;
        // Rows as given (row-major), stored as columns of our column-vector convention.
        Matrix4x4 m = s_sceneShadow;
        m.M11 = values[0]; m.M21 = values[1]; m.M31 = values[2]; m.M41 = values[3];
        m.M12 = values[4]; m.M22 = values[5]; m.M32 = values[6]; m.M42 = values[7];
        m.M13 = values[8]; m.M23 = values[9]; m.M33 = values[10]; m.M43 = values[11];
        s_sceneShadow = m;
        Shader.SetGlobalMatrix(s_worldToShadowId, s_sceneShadow);
    }

    [LuaIgnore]
    public static Matrix4x4 SceneShadowMatrix => s_sceneShadow;

    internal static void ResetForTests()
    {
        s_sceneShadow = Matrix4x4.Identity;
        s_circleShadow = false;
        s_cameraObject = null;
        s_postEffect = null;
        PostRenderEffect.ResetForTests();
    }
}
