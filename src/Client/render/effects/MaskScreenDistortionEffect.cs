/*
 * Bends the camera's picture where a child camera has drawn a mask, after a delay and for a
 * limited time. SetArg stores the settings, restarts the clock and enables the component; Update
 * counts the delay, then sets Running and lets Init build the material and the mask camera. From
 * then on OnPreRender points the owning camera at ScreenTarget and OnPostRender draws the grid
 * from it, so both depend on Running. OnDisable gives both targets back, and OnEnable sets the
 * mask camera up again when one already exists.
 */
using Client.Diagnostics;
using Client.Host;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Render;

/// <summary>
/// A distortion of the screen where the objects of one layer are: a child camera
/// "additionalDistortCam" draws those objects into a mask first, and after the main camera has
/// rendered into a target of its own the grid mesh bends that picture through the mask and a noise.
/// Particle instances move their named children into the same layer (<see cref="SPECIALlAYER"/>).
/// </summary>
public sealed class MaskScreenDistortionEffect : Behaviour
{
    public const string ShaderName = "R9/ScreenEffect/MaskScreenDistortionEffect";
    public const string MaskObjShaderName = "R9/ScreenEffect/MaskObj";
    /// <summary>
    /// Also marks an effect in place: CreateDistortCamera refuses when the transform already has a
    /// child of this name.
    /// </summary>
    public const string CameraName = "additionalDistortCam";
    public const string NoiseBundle = "model/auxTexture/commonTexture/{0}";
    private const string BundleFileExtension = "";

    private static int? s_layer;

    /// <summary>The mask layer, copied once from "SceneObjHuge" (-1 unless set by then).</summary>
    public static int SPECIALlAYER => s_layer ??= CommonConst.SceneObjHuge;

    /// <summary>The layer objects are put on and the mask camera sees: never -1 (31 while unset).</summary>
    public static int MaskLayer => SPECIALlAYER & 31;

    public float mDistortTimeFactor = 0.15f;
    public float mDistortStrength = 0.01f;
    internal Texture2D? mNoiseTexture;
    public float mDelayTime;
    public float mDuration = 10f;
    public bool mUseAlphaMask;
    public bool mTestMode;
    private Shader? _maskObjShader;
    internal float MaskDownSample = 4f;
    internal float ScreenDownSample = 1f;
    internal Camera? MaskCamera;
    internal RenderTexture? MaskTarget;
    internal RenderTexture? ScreenTarget;
    internal Material? Material;
    private bool _initialised, _setUpOk;
    internal bool Running;
    internal float Timer;

    public void SetArg(float timeFactor, float strength, float delay, float duration, bool alphaMask, string? noiseName, float maskDownSample, float screenDownSample)
    {
        mDistortTimeFactor = timeFactor;
        mDistortStrength = strength;
        mDelayTime = delay;
        mDuration = duration;
        mUseAlphaMask = alphaMask;
        // 0 or less from a script would divide the screen by nothing.
        MaskDownSample = maskDownSample > 0f ? maskDownSample : 1f;
        ScreenDownSample = screenDownSample > 0f ? screenDownSample : 1f;
        // The loader checks the name before it reaches a file.
        mNoiseTexture = string.IsNullOrEmpty(noiseName) ? null
            : EngineHooks.LoadTextureFromBundle?.Invoke(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoiseBundle, noiseName) + BundleFileExtension) as Texture2D;
        Running = false;
        Timer = 0f;
        // Enabled last, so that OnEnable finds the new down-sample value when it has to size a
        // mask target.
        Enabled = true;
    }

    protected override void Update()
    {
        Timer += Time.DeltaTime;
        if (Running)
        {
            if (Timer >= mDuration)
            {
                Enabled = false;
                Running = false;
                return;
            }
            // Test mode sends the fields again on each running frame, so a value changed meanwhile
            // takes effect.
            if (!mTestMode) return;
            ApplyMaterialParams();
            if (MaskCamera.IsAlive())
            {
                // With the alpha mask the layer's objects keep their own shaders; without it they
                // are drawn with the mask shader.
                if (mUseAlphaMask) MaskCamera!.ResetReplacementShader();
                else MaskCamera!.SetReplacementShader(_maskObjShader, "");
            }
            return;
        }
        // With a delay of 0.5 and a duration of 10, the effect starts on the first frame at 0.5 s
        // or later and ends once 10 s have been counted from there.
        if (Timer < mDelayTime) return;
        Running = true;
        Init();
        ApplyMaterialParams();
        Timer = 0f;
    }

    private void Init()
    {
        if (!_initialised)
        {
            // Set before the attempt, so a failed set-up is not tried again; later calls only
            // repeat its result in Enabled.
            _initialised = true;
            _setUpOk = true;
            Shader? shader = ImageEffectBase.Find(ShaderName);
            if (!shader.IsAlive())
            {
                VuskLog.LogWarning("MaskScreenDistortionEffect R9/ScreenEffect/MaskScreenDistortionEffect shader create failed");
                _setUpOk = false;
            }
            _maskObjShader = ImageEffectBase.Find(MaskObjShaderName);
            if (!_maskObjShader.IsAlive())
            {
                VuskLog.LogWarning("MaskScreenDistortionEffect R9/ScreenEffect/MaskObj shader create failed");
                _setUpOk = false;
            }
            if (_setUpOk) Material = new Material(shader!) { hideFlags = HideFlags.HideAndDontSave };
            // Short-circuits, so that no camera is made when a shader is missing.
            _setUpOk = _setUpOk && CreateDistortCamera();
        }
        Enabled = _setUpOk;
    }

    private bool CreateDistortCamera()
    {
        if (MaskCamera.IsAlive()) return true;
        if (Transform.Find(CameraName) is not null)
        {
            VuskLog.LogWarning("Already have one MaskScreenDistortionEffect running, not support multiple MaskScreenDistortionEffect instance!");
            return false;
        }
        var obj = new SceneObject(CameraName);
        MaskCamera = obj.AddComponent<Camera>();
        SetupDistortCamera();
        return true;
    }

    private void SetupDistortCamera()
    {
        // OnEnable also comes here; before the first Init there is no mask camera, so no target is
        // taken while the first delay runs.
        if (!MaskCamera.IsAlive()) return;
        if (SceneObject.GetComponent<Camera>() is not { } owner)
        {
            Enabled = false;
            return;
        }
        Camera mask = MaskCamera!;
        mask.CopyFrom(owner);
        mask.Transform.SetPositionAndRotation(owner.Transform.Position, owner.Transform.Rotation);
        mask.Transform.SetParent(owner.Transform, true);
        mask.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        mask.Transform.LocalScale = System.Numerics.Vector3.One;
        mask.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        mask.ClearFlags = CameraClearFlags.Depth;
        mask.CullingMask = 1 << MaskLayer;
        // A lower depth renders earlier, so the mask is drawn before the main camera's picture is
        // bent.
        mask.Depth = owner.Depth - 1f;
        // A held target keeps its size until OnDisable lets it go, so a new MaskDownSample counts
        // only from the next set-up after that.
        if (MaskTarget is null)
        {
            // A 1920 x 1080 screen with a down-sample of 4 gives 480 x 270; the lower bound of 1
            // keeps a large divisor from giving an empty target.
            int w = System.Math.Clamp((int)(Screen.Width / MaskDownSample), 1, RenderTexture.MaxSide);
            int h = System.Math.Clamp((int)(Screen.Height / MaskDownSample), 1, RenderTexture.MaxSide);
            MaskTarget = RenderTexture.GetTemporary(w, h, 0);
            MaskTarget.Name = "MaskScreenDistortionEffect.MaskTarget";
        }
        mask.TargetTexture = MaskTarget;
        if (!mUseAlphaMask) mask.SetReplacementShader(_maskObjShader, "");
    }

    private void ApplyMaterialParams()
    {
        if (!Material.IsAlive()) return;
        Material!.SetTexture("_NoiseTex", mNoiseTexture);
        Material.SetTexture("_MaskTex", MaskTarget);
        Material.SetFloat("_DistortTimeFactor", mDistortTimeFactor);
        Material.SetFloat("_DistortStrength", mDistortStrength);
    }

    protected override void OnPreRender()
    {
        if (!Running) return;
        if (ScreenTarget is null)
        {
            ScreenTarget = RippleState.ScreenTarget(ScreenDownSample, 16);
            ScreenTarget.Name = "MaskScreenDistortionEffect.ScreenTarget";
        }
        // Redirects the main camera before it draws, so its picture lands in a texture that
        // OnPostRender can read.
        if (SceneObject.GetComponent<Camera>() is { } cam) cam.TargetTexture = ScreenTarget;
    }

    protected override void OnPostRender()
    {
        Camera? cam = SceneObject.GetComponent<Camera>();
        if (!Running)
        {
            if (cam.IsAlive()) cam!.TargetTexture = null;
            return;
        }
        RippleState.DrawGrid(cam, Material, ScreenTarget, 0);
    }

    protected override void OnEnable()
    {
        SetupDistortCamera();
        if (MaskCamera.IsAlive()) MaskCamera!.Enabled = true;
    }

    protected override void OnDisable()
    {
        // The cameras are detached before the targets are released, since a temporary target may
        // be handed out again to other users.
        if (MaskCamera.IsAlive())
        {
            MaskCamera!.TargetTexture = null;
            MaskCamera.Enabled = false;
        }
        RenderTexture.ReleaseTemporary(MaskTarget);
        MaskTarget = null;
        // Only the effect's own target is taken off; one that other code has set since stays.
        if (SceneObject.GetComponent<Camera>() is { } cam && ReferenceEquals(cam.TargetTexture, ScreenTarget)) cam.TargetTexture = null;
        RenderTexture.ReleaseTemporary(ScreenTarget);
        ScreenTarget = null;
    }

    protected override void OnDestroy()
    {
        // Runs while MaskCamera is still alive, because it takes the target off that camera before
        // its object goes.
        OnDisable();
        if (MaskCamera.IsAlive()) DestroyImmediate(MaskCamera!.SceneObject);
        MaskCamera = null;
        mNoiseTexture = null;
        if (Material.IsAlive()) DestroyImmediate(Material!);
    }

    internal static void ResetLayerForTests() => s_layer = null;
}
