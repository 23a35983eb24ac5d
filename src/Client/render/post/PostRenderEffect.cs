/*
 * Holds the settings of the post chain, the calls that change them and the component's set-up.
 * OnEnable looks up the shaders and the camera; materials are made from those shaders on first use
 * through Make. The Open calls mostly flip switches that the render steps read, while the Change
 * calls store values and push them to a material. Bloom, fog and channel mixer values are pushed
 * just while their effect is open, so open first and change afterwards. Depth of field, motion
 * blur and water wave live as objects in PassState, which is shared between instances, and Update
 * ticks them until they report their end.
 */
using System.Globalization;
using System.Numerics;
using UI;
using Client.Diagnostics;
using Client.Host;
using Client.Model;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Render;

/// <summary>
/// Turns the main camera's picture into the final screen image: the camera renders into
/// "colorRT1" and "depthRT1", and its after-render step runs the fixed chain (fog, bloom, colour,
/// depth of field, LUT, motion blur, water wave, then screen wave or a copy) to the screen. The
/// step runs inside the main camera's own render, so deeper cameras (the UI) draw over it. It
/// also drives the shadow camera that follows one model; that camera is made later than the main
/// camera, so at equal depth it renders after it and the main camera reads last frame's map.
/// </summary>
[LuaBind(Base = typeof(Behaviour))]
public sealed partial class PostRenderEffect : Behaviour
{
    public const string BloomShaderName = "Hidden/Bloom";
    public const string FogShaderName = "Hidden/DepthBuffFog";
    public const string ShadowShaderName = "Hidden/ShadowModel";
    public const string LutShaderName = "Hidden/Lutify_2D";
    public const string ColourShaderName = "R9/ScreenEffect/Colour_ScreenEffect_Shader";
    public const string ScreenWaveShaderName = "R9/ScreenEffect/ScreenWave";
    public const string ShadowCameraName = "ShadowCamera";
    /// <summary>
    /// Size of the level array and the upper limit RenderBloom puts on the level count, whatever
    /// mBloomMaxIterations allows.
    /// </summary>
    public const int PyramidSlots = 16;

    internal static readonly int SampleScaleId = Shader.PropertyToID("_SampleScale");
    internal static readonly int IntensityId = Shader.PropertyToID("_Intensity");
    internal static readonly int BloomFilterId = Shader.PropertyToID("_BloomEffectFilter");
    internal static readonly int ColorId = Shader.PropertyToID("_Color");
    internal static readonly int BloomClampId = Shader.PropertyToID("_BloomEffectClamp");
    internal static readonly int BloomTexId = Shader.PropertyToID("_BloomTex");
    internal static readonly int SourceTexId = Shader.PropertyToID("_SourceTex");
    private static readonly int s_mixerRedId = Shader.PropertyToID("_ChannelMixerRed");
    private static readonly int s_mixerGreenId = Shader.PropertyToID("_ChannelMixerGreen");
    private static readonly int s_mixerBlueId = Shader.PropertyToID("_ChannelMixerBlue");
    private static readonly int s_frustumId = Shader.PropertyToID("_FrustumCornersRay");
    private static readonly int s_depthTexId = Shader.PropertyToID("_DepthTex");
    private static readonly int s_shadowBiasId = Shader.PropertyToID("_gShadowBias");
    private static readonly int s_shadowStrengthId = Shader.PropertyToID("_gShadowStrength");
    private static readonly int s_shadowFarScaleId = Shader.PropertyToID("_gShadowFarScale");

    /// <summary>
    /// While set, Update pushes the bloom, fog and depth of field fields out again every frame, so
    /// a field edited directly takes effect without a Change call.
    /// </summary>
    public bool mDebug;
    public bool mBloomIsOpen;
    public bool mBloomDebug;
    public float mBloomIntensity = 1.2f;
    public int mBloomMaxIterations = 16;
    /// <summary>
    /// Given in gamma space; UpdateBloomParams converts it, like mBloomClamp, to linear before the
    /// shader sees it.
    /// </summary>
    public float mBloomThreshold = 1f;
    public float mBloomSoftThreshold;
    public float mBloomClamp = 65472f;
    public float mBloomAnamorphicRatio;
    public float mBloomDiffusion = 7f;
    public Color mBloomAddColor = new(0f, 0f, 0f, 0f);
    public bool mBloomFastMode;
    /// <summary>
    /// Width, height and iteration count are results, not settings: BloomLevels overwrites them
    /// from the colour target's size, so the values here last only until then.
    /// </summary>
    public int mBloomWidth = 512;
    public int mBloomHeight = 512;
    public int mBloomIterations = 1;
    /// <summary>
    /// Filled and emptied within one RenderBloom call; between calls the slots are null.
    /// </summary>
    private readonly RenderTexture?[] mBloomPyramid = new RenderTexture?[PyramidSlots];
    private Shader? _bloomShader;
    internal Material? mBloomMaterial;

    public bool mFogIsOpen;
    public Color mFogColor = new(1f, 1f, 1f, 1f);
    public float mFogGlobalDensity = 8f;
    public float mFogStartHeight = 220f;
    /// <summary>
    /// In thousandths, like mFogDistanceFallOff; UpdateFogParams divides both by 1000.
    /// </summary>
    public float mFogHeightFallOff = 12f;
    public float mFogStartDistance = 40f;
    public float mFogDistanceFallOff = 1.2f;
    public bool mLinearDLastState;
    public bool mLinearHLastState;
    private Shader? _fogShader;
    internal Material? mFogMaterial;

    internal Camera? mCamera;
    /// <summary>
    /// Colour and depth targets are created and destroyed by this component, unlike mShadowMap and
    /// mFinalImage, which are borrowed from the pool and must be released to it.
    /// </summary>
    internal RenderTexture? mColorRT;
    internal RenderTexture? mDepthRT;
    /// <summary>
    /// Screen size the targets were last built for. A value that differs from the real size makes
    /// the next OnPreRender rebuild them.
    /// </summary>
    public int mScreenWidth;
    public int mScreenHeight;
    /// <summary>
    /// Picks a bloom step to show on its own; 0 and 1 match no step, so the default shows none.
    /// </summary>
    public int mBloomTestStep;
    public int mFogTestValue;

    internal SceneObject? mShadowCameraObject;
    internal Camera? mShadowCamera;
    private Shader? _shadowShader;
    public bool mShadowIsOpen;
    internal RenderTexture? mShadowMap;
    /// <summary>
    /// Read when the map is made, after division by mShadowDownScale; a change does not resize a
    /// map that exists.
    /// </summary>
    public int mShadowResolution = 512;
    public float mShadowDownScale = 1f;
    internal Transform? mShadowTarget;
    public Vector3 mShadowOffset;
    public float mShadowHeight;
    public float mShadowSize;
    public Color mShadowColor = new(1f, 1f, 1f, 1f);

    internal RenderTexture? mFinalImage;

    private Shader? _lutShader;
    internal Material? mLutMaterial;
    internal Texture2D? mLutTexture;
    public float mLutBlend = 1f;
    public bool mLutIsOpen;
    /// <summary>
    /// Keyed by "folder/name" with case-sensitive comparison. OnDestroy drops it, and ChangeLutInfo
    /// makes a new one on demand.
    /// </summary>
    private Dictionary<string, Texture2D>? mLutCache = new(StringComparer.Ordinal);
    public float ShadowBias = 0.003f;
    public bool mChannelMixerOpen;

    public bool mPostDofOpen;
    public bool mPostDofDebug;
    internal Transform? mDofFocusOn;
    public float mDofDist;
    public float mDofRange = 0.5f;
    public float mDofBlurSpread = 0.6f;
    public int mDofBlurIteration = 3;
    public int mDofBlurSample = 2;
    public float mDofBlurDist = 0.02f;

    private Shader? _colourShader;
    internal Material? mColourMaterial;
    public bool mColourScreenOpen;
    public bool mFXAAOpen;

    /// <summary>
    /// Filled in Awake, so Awake has to run before OnPreRender or OnDestroy sets globals through
    /// these ids.
    /// </summary>
    private int _shadowMapId, _worldToShadowVPId, _worldToShadowVId;

    public bool mScreenWaveOpen;
    internal Shader? mScreenWaveShader;
    internal Material? mScreenWaveMaterial;

    /// <summary>Half-float where the device draws into it, else packed float, else the default format.</summary>
    public static RenderTextureFormat defaultHDRRenderTextureFormat =>
        SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf) ? RenderTextureFormat.ARGBHalf
        : SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.RGB111110Float) ? RenderTextureFormat.RGB111110Float
        : RenderTextureFormat.Default;

    internal static bool MotionBlurOpen => Passes.MotionBlurOpen;
    internal static bool WaterWaveOpen => Passes.WaterWaveOpen;

    protected override void Awake()
    {
        _shadowMapId = Shader.PropertyToID("_gShadowMapTexture");
        _worldToShadowVPId = Shader.PropertyToID("_gWorldToShadowVPMatrix");
        _worldToShadowVId = Shader.PropertyToID("_gWorldToShadowVMatrix");
    }

    /// <summary>
    /// OnRenderImage hands the picture to the plane shadow camera frame by frame. A disabled
    /// component makes no more such calls, so the camera is given back here.
    /// </summary>
    protected override void OnDisable() => Model.Render.CharacterPlaneShadow.ReturnPlaneShadowCamFromPostEffect();

    /// <summary>
    /// Shaders are fetched before the support check, so they are set even on a device where the
    /// component then switches itself off.
    /// </summary>
    protected override void OnEnable()
    {
        ShaderManager shaders = ShaderManager.GetInstance();
        _bloomShader = shaders.FindShader(BloomShaderName, true);
        _fogShader = shaders.FindShader(FogShaderName, true);
        _shadowShader = shaders.FindShader(ShadowShaderName, true);
        _lutShader = shaders.FindShader(LutShaderName, true);
        _colourShader = shaders.FindShader(ColourShaderName, true);
        mScreenWaveShader = shaders.FindShader(ScreenWaveShaderName, true);
        if (!CheckSupport()) return;
        // A camera that is already set and alive is kept, so enabling again does not replace it.
        if (!mCamera.IsAlive()) mCamera = SceneObject.GetComponent<Camera>();
    }

    /// <summary>
    /// Answers whether the device can run the chain. On a failure it has already disabled the
    /// component, and the caller just has to stop.
    /// </summary>
    private bool CheckSupport()
    {
        if (!SystemInfo.SupportsImageEffects)
        {
            VuskLog.Log("SystemInfo.supportsImageEffects not Support");
            Enabled = false;
            return false;
        }
        if (!SystemInfo.SupportsDepthTextures)
        {
            VuskLog.Log("Depth textures aren't supported on this device");
            Enabled = false;
            return false;
        }
        VuskLog.Log("PostRenderEffect->defaultHDRRenderTextureFormat: {0}", defaultHDRRenderTextureFormat);
        return true;
    }

    /// <summary>
    /// Advances the timed passes. A Tick that returns false means the effect has run out, and its
    /// switch is cleared so that OnRenderImage skips the step from then on.
    /// </summary>
    protected override void Update()
    {
        PassState passes = Passes;
        if (passes.MotionBlurOpen && passes.MotionBlur is { } blur && !blur.Tick()) passes.MotionBlurOpen = false;
        if (passes.WaterWaveOpen && passes.WaterWave is { } wave && !wave.Tick()) passes.WaterWaveOpen = false;
        if (mPostDofOpen && passes.Dof is { } dof && !dof.Tick()) mPostDofOpen = false;
        if (!mDebug) return;
        UpdateBloomParams();
        UpdateFogParams();
        if (passes.Dof is { } d)
        {
            // Iterations and sample are passed on as stored; the focus transform is not among
            // these values, as OpenPostDofEffect hands it over through Init.
            d.SetParams(this, mDofBlurDist, mDofRange, mDofBlurSpread, mDofBlurIteration, mDofBlurSample);
            d.SetDebug(mPostDofDebug);
        }
        if (mFogMaterial.IsAlive())
        {
            // In debug mode the switches themselves drive the keywords, which corrects the _FOG_ON
            // state when mFogIsOpen was edited directly.
            SetKeyword(mFogMaterial!, "_FOG_ON", mFogIsOpen);
            SetKeyword(mFogMaterial!, "_FXAA_ON", mFXAAOpen);
        }
    }

    private static void SetKeyword(Material material, string keyword, bool on)
    {
        if (on) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }

    /// <summary>
    /// Returns the material in the field, making it first when it is missing or destroyed. Null
    /// comes back only when there is neither a live material nor a live shader, so callers treat
    /// null as "effect not available".
    /// </summary>
    private static Material? Make(ref Material? material, Shader? shader)
    {
        // The flags keep the material out of scene saving and automatic unloading, so it has to be
        // destroyed by hand, which OnDestroy does through DestroyMaterial.
        if (!material.IsAlive() && shader.IsAlive()) material = new Material(shader!) { hideFlags = HideFlags.HideAndDontSave };
        return material.IsAlive() ? material : null;
    }

    internal Material? BloomMaterial => Make(ref mBloomMaterial, _bloomShader);
    internal Material? FogMaterial => Make(ref mFogMaterial, _fogShader);

    // ---- operations ----

    public void OpenBloom(bool on) => mBloomIsOpen = on;

    /// <summary>
    /// Stores the values in any case, but they reach the material in this call just when bloom is
    /// already open.
    /// </summary>
    public void ChangeBloomInfo(bool fast, float intensity, float threshold, float softThreshold, float anamorphicRatio, float diffusion, Color addColor)
    {
        mBloomIntensity = intensity;
        mBloomThreshold = threshold;
        mBloomSoftThreshold = softThreshold;
        // The ratio is held to -1..1, so 1.5 becomes 1. Diffusion below has an upper limit alone:
        // 15 becomes 10, while a small or negative value passes through.
        mBloomAnamorphicRatio = System.Math.Clamp(anamorphicRatio, -1f, 1f);
        mBloomDiffusion = System.Math.Min(diffusion, 10f);
        mBloomAddColor = addColor;
        mBloomFastMode = fast;
        VuskLog.Log("Open Bloom");
        UpdateBloomParams();
    }

    public void TestBloom(int step) => mBloomTestStep = step;

    public void OpenFog(bool on)
    {
        mFogIsOpen = on;
        // Just the switching off is done here. The keyword is set again by UpdateFogParams, so
        // opening is normally followed by ChangeFogInfo.
        if (!on && mFogMaterial.IsAlive()) mFogMaterial!.DisableKeyword("_FOG_ON");
    }

    /// <summary>
    /// Height comes before distance in the two flags, while the fields and keywords are told apart
    /// by H and D; swapping the arguments compiles without a warning.
    /// </summary>
    public void ChangeFogInfo(bool linearHeight, bool linearDistance, float density, float startHeight, float heightFallOff, float startDistance, float distanceFallOff, Color color)
    {
        mLinearHLastState = linearHeight;
        mLinearDLastState = linearDistance;
        mFogGlobalDensity = density;
        mFogStartHeight = startHeight;
        mFogHeightFallOff = heightFallOff;
        mFogStartDistance = startDistance;
        mFogDistanceFallOff = distanceFallOff;
        mFogColor = color;
        VuskLog.Log("Open Fog");
        UpdateFogParams();
    }

    public void TestFog(int value)
    {
        if (FogMaterial is { } fog) fog.SetFloat("_FogTest", value);
        mFogTestValue = value;
        // Zero no longer matches the real screen width, which makes the next OnPreRender destroy
        // and rebuild the colour and depth targets.
        mScreenWidth = 0;
    }

    /// <summary>
    /// FXAA is a keyword on the fog material, so it acts through the fog pass. If that material
    /// does not exist yet, the flag alone is stored and no material is made for it.
    /// </summary>
    public void OpenFXAA(bool on)
    {
        mFXAAOpen = on;
        if (mFogMaterial.IsAlive()) SetKeyword(mFogMaterial!, "_FXAA_ON", on);
    }

    public void OpenLut(bool on) => mLutIsOpen = on;

    /// <summary>
    /// Takes the table from the cache or loads it, and sets the blend only on success. It does not
    /// open the effect; OpenLut does that.
    /// </summary>
    public void ChangeLutInfo(string folder, string name, float blend)
    {
        string key = folder + "/" + name;
        mLutCache ??= new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        // A cached texture may have been destroyed since, so a hit counts only while it is alive;
        // otherwise it is loaded again and the entry replaced.
        if (mLutCache.TryGetValue(key, out Texture2D? cached) && cached.IsAlive())
        {
            mLutTexture = cached;
        }
        else
        {
            // The loader checks the folder and name before they reach a file.
            try
            {
                mLutTexture = UIResManager.Instance?.GetOrLoadTexture(folder, name);
            }
            catch (InvalidOperationException)
            {
                // No bundle of that folder: as missing as a missing texture.
                mLutTexture = null;
            }
            // A failed load clears the table in use instead of keeping the former one. RenderLut
            // then copies the image unchanged, and the failure is not cached, so a later call
            // tries again.
            if (!mLutTexture.IsAlive())
            {
                mLutTexture = null;
                VuskLog.LogWarning("Lut Texture Not Found！" + key);
                return;
            }
            mLutCache[key] = mLutTexture!;
        }
        mLutBlend = blend;
        VuskLog.Log("Open Lut");
    }

    public void OpenChannelMixer(bool on)
    {
        VuskLog.Log("OpenChannelMixer {0}", on ? "True" : "False");
        mChannelMixerOpen = on;
    }

    /// <summary>
    /// Takes nine weights in percent, three for each of red, green and blue. The neutral set is
    /// 100, 0, 0, 0, 100, 0, 0, 0, 100, whose first row arrives as (1, 0, 0, 0).
    /// </summary>
    public void ChangeChannelMixerColor(float[]? weights)
    {
        // Too short an array is ignored, and so is a call while the mixer or bloom is closed: the
        // mixer is a variant of bloom's final pass and has no step of its own.
        if (weights is null || weights.Length < 9 || !mChannelMixerOpen || !mBloomIsOpen) return;
        if (BloomMaterial is not { } m) return;
        m.SetVector(s_mixerRedId, new Vector4(weights[0], weights[1], weights[2], 0f) / 100f);
        m.SetVector(s_mixerGreenId, new Vector4(weights[3], weights[4], weights[5], 0f) / 100f);
        m.SetVector(s_mixerBlueId, new Vector4(weights[6], weights[7], weights[8], 0f) / 100f);
    }

    /// <summary>
    /// The values go to the material even when the effect is being switched off, so they are in
    /// place if the switch is set later.
    /// </summary>
    public void ChangeColourScreenInfo(bool on, float saturation, float value, float contrast)
    {
        mColourScreenOpen = on;
        if (Make(ref mColourMaterial, _colourShader) is not { } m) return;
        m.SetFloat("_Saturation", saturation);
        m.SetFloat("_Value", value);
        m.SetFloat("_Contrast", contrast);
    }

    /// <summary>
    /// Opens or closes depth of field and returns the shared pass object, which is null if it was
    /// never opened. Closing keeps the object for the next opening.
    /// </summary>
    public PostDofEffect? OpenPostDofEffect(bool on, ModelObject? model, float blurDist, float range, float spread, int iterations, int downSample)
    {
        mPostDofOpen = on;
        if (on)
        {
            // There is nothing to focus on without a model, so the switch set above is taken back
            // and the step stays out of the chain.
            if (model is null)
            {
                VuskLog.LogWarning("OpenPostDofEffect model is null");
                mPostDofOpen = false;
                return null;
            }
            PostDofEffect dof = Passes.Dof ??= new PostDofEffect();
            mDofBlurDist = blurDist;
            mDofRange = range;
            mDofBlurSpread = spread;
            mDofBlurIteration = iterations;
            mDofBlurSample = downSample;
            mDofFocusOn = model.GetTransform();
            dof.Init(mCamera, mDofFocusOn, blurDist, range, spread, iterations, downSample);
            // The depth target is null until the first OnPreRender has made it, so an opening
            // before that hands over null.
            dof.SetDepthTexture(mDepthRT);
        }
        return Passes.Dof;
    }

    /// <summary>
    /// Init runs at each opening, so an effect still in progress takes the new values on the same
    /// object. Closing clears the switch and leaves the object, or null if there was none.
    /// </summary>
    public PostMotionBlurEffect? OpenMotionBlurEffect(bool on, int downSample, float sampleDist, float sampleStrength, float holdTime, float fifth, LuaFunction? callback)
    {
        PassState passes = Passes;
        passes.MotionBlurOpen = on;
        if (on)
        {
            passes.MotionBlur ??= new PostMotionBlurEffect();
            passes.MotionBlur.Init(downSample, sampleDist, sampleStrength, holdTime, fifth, callback);
        }
        return passes.MotionBlur;
    }

    /// <summary>
    /// Works like the motion blur call. The switch is shared state, so opening it here opens it for
    /// every instance of the component.
    /// </summary>
    public PostWaterWaveEffect? OpenWaterWaveEffect(bool on, float distanceFactor, float timeFactor, float totalFactor, float waveWidth, float speed, LuaFunction? callback)
    {
        PassState passes = Passes;
        passes.WaterWaveOpen = on;
        if (on)
        {
            passes.WaterWave ??= new PostWaterWaveEffect();
            passes.WaterWave.Init(distanceFactor, timeFactor, totalFactor, waveWidth, speed, callback);
        }
        return passes.WaterWave;
    }

    public void OpenScreenWaveEffect(bool on) => mScreenWaveOpen = on;

    public void ChangeScreenWaveEffectInfo(float centerX, float centerY, float distanceFactor, float timeFactor, float totalFactor, float waveWidth)
    {
        // The shader is tested only while there is no material; once one has been made, its shader
        // had passed this test.
        if (!mScreenWaveMaterial.IsAlive() && (!mScreenWaveShader.IsAlive() || !mScreenWaveShader!.IsSupported))
        {
            VuskLog.Log("mScreenWaveShader is null/not supported !");
            return;
        }
        if (Make(ref mScreenWaveMaterial, mScreenWaveShader) is not { } m) return;
        m.SetFloat("_CenterX", centerX);
        m.SetFloat("_CenterY", centerY);
        m.SetFloat("_DistanceFactor", distanceFactor);
        m.SetFloat("_TimeFactor", timeFactor);
        m.SetFloat("_TotalFactor", totalFactor);
        m.SetFloat("_WaveWidth", waveWidth);
    }

    /// <summary>
    /// Records what to follow and how. If the shadow camera exists it is updated at once; if not,
    /// PrepareShadow builds it from these fields at the next pre-render.
    /// </summary>
    public void OpenShadow(ModelObject? model, Vector3 offset, Color color, int resolution, float size)
    {
        mShadowIsOpen = true;
        // With no model the target is null, and the shadow camera stays where it is.
        mShadowTarget = model?.GetTransform();
        mShadowOffset = offset;
        mShadowColor = color;
        mShadowSize = size;
        // Half the model's height, so the camera aims at its middle: a height of 1.8 aims 0.9
        // above the model's position.
        mShadowHeight = (model?.GetBoundsHeight() ?? 0f) * 0.5f;
        // Kept even when a map exists already: the map is made once, at the resolution of that moment.
        mShadowResolution = resolution;
        // Size zero asks for a fit to the model, its radius plus a margin of 2: a radius of 1.5
        // gives 3.5, and no model gives 2.
        if (size == 0f) mShadowSize = (model?.GetModelRadius() ?? 0f) + 2f;
        if (mShadowCamera.IsAlive())
        {
            // For a zero offset the far plane the camera already has is kept.
            if (offset != Vector3.Zero) mShadowCamera!.FarClipPlane = ShadowFar(offset);
            mShadowCamera!.OrthographicSize = mShadowSize;
            mShadowCamera.CullingMask = 1 << CommonConst.UserLayer;
            mShadowCamera.Enabled = true;
        }
        Shader.SetGlobalFloat(s_shadowBiasId, ShadowBias);
        // The red channel alone carries the shadow's strength; the other channels are not sent to
        // the shader here.
        Shader.SetGlobalFloat(s_shadowStrengthId, color.r);
        // The inverse of the main camera's far distance; CloseShadow puts the global back to 1.
        if (mCamera.IsAlive()) Shader.SetGlobalFloat(s_shadowFarScaleId, 1f / mCamera!.FarClipPlane);
    }

    /// <summary>
    /// Far plane for an offset: its length cut to a whole number plus 15, or 30 for no offset. For
    /// (0, 10, -10) the length 14.14 becomes 14 and the result is 29.
    /// </summary>
    internal static float ShadowFar(Vector3 offset) => offset == Vector3.Zero ? 30f : (int)offset.Length() + 15f;

    /// <summary>
    /// Camera and map are kept, just disabled, so that OpenShadow can switch them on again without
    /// rebuilding them.
    /// </summary>
    public void CloseShadow()
    {
        mShadowIsOpen = false;
        Shader.SetGlobalFloat(s_shadowFarScaleId, 1f);
        if (mShadowCamera.IsAlive()) mShadowCamera!.Enabled = false;
    }

    public void OpenFastScene(bool on, int second)
    {
    }

    /// <summary>The final image of the last frame (null before the first); valid until the camera's next pre-render step.</summary>
    public RenderTexture? GetPostRenderTexture() => mFinalImage.IsAlive() ? mFinalImage : null;

    internal static void ReleaseTempTexture(RenderTexture? texture) => BloomMath.ReleaseTempTexture(texture);

    internal static PostMotionBlurEffect? MotionBlurPass => Passes.MotionBlur;
    internal static PostWaterWaveEffect? WaterWavePass => Passes.WaterWave;
    internal static PostDofEffect? DofPass => Passes.Dof;

    /// <summary>
    /// Goes through the singleton at each use instead of keeping a reference, so the callers share
    /// one set of passes.
    /// </summary>
    private static PassState Passes => Singleton<PassState>.Instance;

    /// <summary>The run's pass objects and their switches, shared by every instance and emptied at an instance's destruction.</summary>
    internal sealed class PassState
    {
        public PostMotionBlurEffect? MotionBlur;
        public bool MotionBlurOpen;
        public PostWaterWaveEffect? WaterWave;
        public bool WaterWaveOpen;
        public PostDofEffect? Dof;

        /// <summary>Disposes the passes that hold targets and forgets all three with their switches.</summary>
        public void Empty()
        {
            MotionBlur?.Dispose();
            WaterWave?.Dispose();
            MotionBlur = null;
            MotionBlurOpen = false;
            WaterWave = null;
            WaterWaveOpen = false;
            // The depth of field switch is the component's own mPostDofOpen and is not reset here.
            // If it is still set, RunPass finds no object and Step passes the image on.
            Dof = null;
        }
    }
}
