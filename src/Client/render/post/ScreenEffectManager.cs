/*
 * Script calls arrive as static methods and share one SwitchState, taken from Singleton on each
 * call. Most of them read Effect, which runs Init to look up the camera object and its
 * PostRenderEffect again when either has died; without a main camera the call does nothing.
 * Switches with separate settings are turned first and given their values only when turned on.
 * Shadows and the lens flare take their own routes: OpenShadow records which kind it opened so
 * that CloseShadow closes that kind, and OpenLensFlare needs just the camera object.
 */
using System.Numerics;
using Client.Host;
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

    [LuaIgnore]
    public static bool CircleShadowMode => State.CircleShadow;

    /// <summary>
    /// Looks without creating: unlike Effect it never runs Init, so the result is null until some
    /// other call has made the component, and again once that component has died.
    /// </summary>
    [LuaIgnore]
    public static PostRenderEffect? PostEffect => State.PostEffect is { } effect && effect.IsAlive() ? effect : null;

    [LuaIgnore]
    public static bool Init() => Init(State);

    /// <summary>
    /// Returns true with a usable PostEffect in the state, or false when no live main camera can be
    /// found. Callers rely on this when they use PostEffect without a null check.
    /// </summary>
    private static bool Init(SwitchState state)
    {
        if (!state.CameraObject.IsAlive())
        {
            // Both references go together, because an effect cached from a dead camera object must
            // not be used with the next camera.
            state.CameraObject = null;
            state.PostEffect = null;
            if (Camera.Main is { } main && main.IsAlive()) state.CameraObject = main.SceneObject;
        }
        if (state.CameraObject is null) return false;
        if (state.PostEffect.IsAlive()) return true;
        // A component found alive but already marked IsDestroyed is passed over and a new one
        // added; otherwise settings would go to an effect that is about to vanish.
        state.PostEffect = state.CameraObject.GetComponent<PostRenderEffect>() is { } found && found.IsAlive() && !found.IsDestroyed
            ? found
            : state.CameraObject.AddComponent<PostRenderEffect>();
        return true;
    }

    private static PostRenderEffect? Effect
    {
        get
        {
            SwitchState state = State;
            return Init(state) ? state.PostEffect : null;
        }
    }

    public static void ClearPostEffect()
    {
        SwitchState state = State;
        // Works on the cached references alone, so clearing never creates an effect just to
        // destroy it.
        if (!state.PostEffect.IsAlive() || !state.CameraObject.IsAlive()) return;
        Destroy(state.PostEffect!);
        // Dropping both references makes the next call through Effect resolve the camera and its
        // component afresh.
        state.PostEffect = null;
        state.CameraObject = null;
    }

    public static void OpenBloom(bool on, float intensity, float threshold, float softThreshold, float anamorphicRatio, float diffusion, Color color, bool fast)
    {
        if (Effect is not { } e) return;
        e.OpenBloom(on);
        // When off, the other arguments are ignored and the values given earlier are not
        // overwritten.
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
        // Scripts may pass nil for either string; it is handed on as an empty one.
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
        // Turning on needs at least nine weights: an array of 8 is refused, one of 9 accepted. The
        // check comes before the switch, so a refused call leaves the mixer as it was, while
        // turning off needs no weights.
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

    /// <summary>
    /// The resolution chooses the kind of shadow: 0 means the model's own circle shadow, which
    /// needs no camera, and any other value the camera shadow of the post effect. The shorter
    /// overloads pass 512, so they take the camera shadow.
    /// </summary>
    public static void OpenShadow(ModelObject? model, Vector3 offset, Color color, int resolution, float size)
    {
        SwitchState state = State;
        if (resolution != 0)
        {
            if (!Init(state)) return;
            state.CircleShadow = false;
            state.PostEffect!.OpenShadow(model, offset, color, resolution, size);
            return;
        }
        // Returns before CircleShadow changes, so a call without a model leaves the earlier choice
        // standing for CloseShadow.
        if (model is null) return;
        state.CircleShadow = true;
        model.OpenCircleShadow(true);
    }

    public static void CloseShadow(ModelObject? model)
    {
        SwitchState state = State;
        // The flag still holds the kind opened last, and closing does not reset it.
        if (state.CircleShadow)
        {
            model?.OpenCircleShadow(false);
            return;
        }
        // Reads the cached effect instead of Effect: if none is alive there is no camera shadow to
        // close and none should be created.
        if (state.PostEffect.IsAlive()) state.PostEffect!.CloseShadow();
    }

    public static void OpenLensFlare(bool on)
    {
        SwitchState state = State;
        // Resolves the camera object here rather than through Init, which would also add a
        // PostRenderEffect that the flare does not need.
        if (!state.CameraObject.IsAlive() && Camera.Main is { } main && main.IsAlive()) state.CameraObject = main.SceneObject;
        if (!state.CameraObject.IsAlive()) return;
        FlareLayer layer = state.CameraObject!.GetComponent<FlareLayer>() ?? state.CameraObject.AddComponent<FlareLayer>();
        layer.Enabled = on;
    }

    /// <summary>
    /// Takes at least twelve values and ignores any beyond them; a null or shorter array changes
    /// nothing.
    /// </summary>
    public static void ChangeSceneInfo(float[]? values)
    {
        if (values is null || values.Length < 12) return;
        // Rows as given (row-major), stored as columns of our column-vector convention.
        SwitchState state = State;
        // Matrix4x4 is a struct, so the edits land in a copy that must be written back. Its fourth
        // column is not touched and keeps what it held, which is 0, 0, 0, 1 when starting from the
        // identity. As an example of the order, values[3] goes to M41 and values[4] to M12.
        Matrix4x4 m = state.SceneShadow;
        m.M11 = values[0]; m.M21 = values[1]; m.M31 = values[2]; m.M41 = values[3];
        m.M12 = values[4]; m.M22 = values[5]; m.M32 = values[6]; m.M42 = values[7];
        m.M13 = values[8]; m.M23 = values[9]; m.M33 = values[10]; m.M43 = values[11];
        state.SceneShadow = m;
        Shader.SetGlobalMatrix(s_worldToShadowId, m);
    }

    [LuaIgnore]
    public static Matrix4x4 SceneShadowMatrix => State.SceneShadow;

    private static SwitchState State => Singleton<SwitchState>.Instance;

    /// <summary>The run's main camera object and its post effect, the shadow choice and the scene shadow matrix.</summary>
    internal sealed class SwitchState
    {
        public Matrix4x4 SceneShadow = Matrix4x4.Identity;
        /// <summary>
        /// True after OpenShadow took the circle path, false at the start and after a camera shadow
        /// was opened.
        /// </summary>
        public bool CircleShadow;
        public SceneObject? CameraObject;
        public PostRenderEffect? PostEffect;
    }
}
