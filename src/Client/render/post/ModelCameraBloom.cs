/*
 * Adds bloom to one model camera's picture, taking the light from a second camera's view.
 * OnPreRender sizes the pyramid and keeps the child camera and its target ready; OnRenderImage
 * then leads to RenderBloom, which filters that target, shrinks it level by level, works back up
 * and draws the result into the destination. Settings reach the shader through UpdateBloomParams,
 * which does nothing while bloom is closed, so OpenBloom(true) has to come before ChangeBloomInfo.
 * After Release, OnEnable must find the shader again before bloom can be drawn.
 */
using Client.Diagnostics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Render;

/// <summary>
/// The main chain's bloom for a model preview camera, without the chain: a child camera
/// "bloomCamera" draws the same view just before into an HDR target, and the model camera's image
/// step builds the pyramid from that picture and adds it to the model camera's own image.
/// </summary>
[LuaBind(Base = typeof(Behaviour))]
public sealed class ModelCameraBloom : Behaviour
{
    public const string BloomCameraName = "bloomCamera";
    private const string ClassName = "ModelCameraBloom";

    public bool mBloomIsOpen;
    public bool mBloomDebug;
    public float mBloomIntensity = 1.2f;
    public int mBloomMaxIterations = 16;
    public float mBloomThreshold = 1f;
    public float mBloomSoftThreshold;
    public float mBloomClamp = 65472f;
    public float mBloomAnamorphicRatio;
    public float mBloomDiffusion = 7f;
    public Color mBloomAddColor = new(0f, 0f, 0f, 0f);
    public bool mBloomFastMode;
    public int mBloomWidth = 512;
    public int mBloomHeight = 512;
    public int mBloomIterations = 1;
    private readonly RenderTexture?[] mBloomPyramid = new RenderTexture?[PostRenderEffect.PyramidSlots];
    private Shader? _bloomShader;
    internal Material? mBloomMaterial;
    /// <summary>
    /// Zero until the first OnPreRender, which UpdateBloomParams takes to mean that level sizes
    /// can't be worked out yet.
    /// </summary>
    public int mScreenWidth;
    public int mScreenHeight;
    internal RenderTexture? BloomTarget;
    private Camera? _modelCamera;
    internal SceneObject? BloomCameraObject;
    internal Camera? BloomCamera;
    /// <summary>
    /// Cleared in OnPreRender only while bloom is open, so a change made while closed waits for the
    /// next open frame.
    /// </summary>
    private bool _resetup;

    private Material? Material
    {
        get
        {
            // Made on first use and again if the old one was destroyed; once Release has cleared
            // the shader the result is null and callers skip their work.
            if (!mBloomMaterial.IsAlive() && _bloomShader.IsAlive()) mBloomMaterial = new Material(_bloomShader!) { hideFlags = HideFlags.HideAndDontSave };
            return mBloomMaterial.IsAlive() ? mBloomMaterial : null;
        }
    }

    protected override void OnEnable()
    {
        _bloomShader = ShaderManager.GetInstance().FindShader(PostRenderEffect.BloomShaderName, true);
        if (!CheckSupport()) return;
        if (!_modelCamera.IsAlive()) _modelCamera = SceneObject.GetComponent<Camera>();
    }

    private bool CheckSupport()
    {
        if (!SystemInfo.SupportsImageEffects) VuskLog.Log("SystemInfo.supportsImageEffects not Support");
        else if (!SystemInfo.SupportsDepthTextures) VuskLog.Log("Depth textures aren't supported on this device");
        else return true;
        Enabled = false;
        return false;
    }

    public void ChangeBloomInfo(bool fast, float intensity, float threshold, float softThreshold, float anamorphicRatio, float diffusion, Color addColor)
    {
        mBloomIntensity = intensity;
        mBloomThreshold = threshold;
        mBloomSoftThreshold = softThreshold;
        mBloomAnamorphicRatio = System.Math.Clamp(anamorphicRatio, -1f, 1f);
        mBloomDiffusion = System.Math.Min(diffusion, 10f);
        mBloomAddColor = addColor;
        mBloomFastMode = fast;
        _resetup = true;
        UpdateBloomParams();
    }

    public void SetEnable(bool on)
    {
        // Switches only the child camera, which doesn't exist before the first open OnPreRender;
        // the image step follows mBloomIsOpen instead.
        if (BloomCamera.IsAlive()) BloomCamera!.Enabled = on;
    }

    public void OpenBloom(bool on) => mBloomIsOpen = on;

    /// <summary>
    /// A 1920 x 1080 screen with ratio 0 gives a first level of 960 x 540. With diffusion 7,
    /// log2(960) + 7 - 10 is about 6.91, so there are 6 levels, if the limits allow, and the scale
    /// is 0.5 + 0.91 = 1.41.
    /// </summary>
    private void Levels(Material m)
    {
        (mBloomWidth, mBloomHeight) = BloomMath.LevelSize(mScreenWidth, mScreenHeight, mBloomAnamorphicRatio);
        (float scale, mBloomIterations) = BloomMath.Levels(mBloomWidth, mBloomHeight, mBloomDiffusion, mBloomMaxIterations);
        m.SetFloat(PostRenderEffect.SampleScaleId, scale);
    }

    internal void UpdateBloomParams()
    {
        if (!mBloomIsOpen || Material is not { } m) return;
        if (mScreenWidth != 0) Levels(m);
        // The constant is ln 2, so this is 2^(intensity / 10) - 1: 0 gives 0, 10 gives 1 and the
        // default 1.2 about 0.087.
        m.SetFloat(PostRenderEffect.IntensityId, MathF.Exp(mBloomIntensity / 10f * 0.6931472f) - 1f);
        m.SetVector(PostRenderEffect.BloomFilterId, BloomMath.Filter(BloomMath.GammaToLinear(mBloomThreshold), mBloomSoftThreshold));
        m.SetVector(PostRenderEffect.ColorId, new System.Numerics.Vector4(mBloomAddColor.r, mBloomAddColor.g, mBloomAddColor.b, mBloomAddColor.a));
        m.SetFloat(PostRenderEffect.BloomClampId, BloomMath.GammaToLinear(mBloomClamp));
    }

    protected override void OnPreRender()
    {
        if (Screen.Width != mScreenWidth || Screen.Height != mScreenHeight)
        {
            VuskLog.Log("Screen.width: {0} Screen.height: {1} ", Screen.Width, Screen.Height);
            mScreenWidth = Screen.Width;
            mScreenHeight = Screen.Height;
        }
        if (!mBloomIsOpen || !_modelCamera.IsAlive()) return;
        if (Material is { } m) Levels(m);
        if (_resetup)
        {
            if (BloomCameraObject.IsAlive() && BloomCamera.IsAlive()) SetUpBloomCamera(BloomCamera!);
            // The camera has to let go of the target before it returns to the pool, or it could
            // draw into a texture handed out to another user.
            if (BloomCamera.IsAlive() && ReferenceEquals(BloomCamera!.TargetTexture, BloomTarget)) BloomCamera.TargetTexture = null;
            RenderTexture.ReleaseTemporary(BloomTarget);
            BloomTarget = null;
            _resetup = false;
        }
        if (!BloomCameraObject.IsAlive() || !BloomCamera.IsAlive())
        {
            BloomCameraObject = new SceneObject(BloomCameraName);
            BloomCameraObject.Transform.SetParent(Transform, false);
            BloomCameraObject.Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            BloomCameraObject.Transform.LocalScale = System.Numerics.Vector3.One;
            BloomCamera = BloomCameraObject.AddComponent<Camera>();
            SetUpBloomCamera(BloomCamera);
            // Its picture feeds the bloom's bright parts: high range whatever the model camera draws with.
            BloomCamera.AllowHDR = true;
        }
        // True on the first open frame, after a settings change and after Release, which keeps the
        // child camera but not its target.
        if (BloomTarget is null)
        {
            int h = System.Math.Max(mScreenHeight, 1);
            // The bloom camera's aspect is the model camera's (it copied its viewport settings).
            int w = System.Math.Clamp((int)(_modelCamera!.Aspect * h), 1, RenderTexture.MaxSide);
            BloomTarget = RenderTexture.GetTemporary(w, System.Math.Min(h, RenderTexture.MaxSide), 16, PostRenderEffect.defaultHDRRenderTextureFormat);
            BloomTarget.Name = "ModelCameraBloom.BloomTarget";
            BloomCamera!.TargetTexture = BloomTarget;
        }
    }

    private void SetUpBloomCamera(Camera bloom)
    {
        // Copying comes first because it would overwrite the values set below. The depth is
        // lowered from the one just copied, so repeated calls don't push it further down, and the
        // lower depth makes this camera draw first.
        bloom.CopyFrom(_modelCamera!);
        bloom.TargetTexture = null;
        bloom.ClearFlags = CameraClearFlags.SolidColor;
        bloom.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        bloom.Depth -= 0.01f;
        bloom.Rect = new Rect(0f, 0f, 1f, 1f);
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(ClassName, source, destination)) return;
        RenderBloom(source, destination);
    }

    internal void RenderBloom(RenderTexture? source, RenderTexture? destination)
    {
        if (!mBloomIsOpen)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (Material is not { } m || BloomTarget is null) return;
        // Fast mode takes the odd pass of each pair: 0 or 1 for the filter, 2 or 3 on the way
        // down, 4 or 5 on the way up.
        int q = mBloomFastMode ? 1 : 0;
        int n = System.Math.Clamp(mBloomIterations, 1, PostRenderEffect.PyramidSlots);
        int w = System.Math.Max(mBloomWidth, 1), h = System.Math.Max(mBloomHeight, 1);
        mBloomPyramid[0] = RenderTexture.GetTemporary(w, h, 0, BloomTarget.format);
        Graphics.Blit(BloomTarget, mBloomPyramid[0], m, q);
        for (int k = 1; k < n; k++)
        {
            // Level 1 has level 0's size, as halving starts after it: four levels from 960 x 540
            // are 960 x 540 twice, then 480 x 270 and 240 x 135.
            RenderTexture level = mBloomPyramid[k] = RenderTexture.GetTemporary(w, h, 0);
            level.DiscardContents();
            if (k == 1) Graphics.Blit(mBloomPyramid[0], level);
            else Graphics.Blit(mBloomPyramid[k - 1], level, m, 2 + q);
            w = System.Math.Max(w / 2, 1);
            h = System.Math.Max(h / 2, 1);
        }
        RenderTexture last = mBloomPyramid[n - 1]!;
        mBloomPyramid[n - 1] = null;
        // Goes from the smallest level up, releasing each source once it is drawn into the next.
        // Level 0 gets a plain copy instead of the pass; with one level the loop is skipped and
        // the filtered picture is used directly.
        for (int k = n - 2; k >= 0; k--)
        {
            RenderTexture level = mBloomPyramid[k]!;
            mBloomPyramid[k] = null;
            m.SetTexture(PostRenderEffect.BloomTexId, level);
            if (k >= 1) Graphics.Blit(last, level, m, 4 + q);
            else Graphics.Blit(last, level);
            RenderTexture.ReleaseTemporary(last);
            last = level;
        }
        m.SetTexture(PostRenderEffect.SourceTexId, source);
        destination?.DiscardContents();
        if (mBloomDebug) Graphics.Blit(last, destination);
        else Graphics.Blit(last, destination, m, 6);
        BloomMath.ReleaseTempTexture(last);
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    /// <summary>
    /// Disable and destroy can both lead here, so the checks skip a material or camera that is
    /// already gone.
    /// </summary>
    private void Release()
    {
        if (mBloomMaterial.IsAlive()) DestroyImmediate(mBloomMaterial!);
        mBloomMaterial = null;
        if (BloomCamera.IsAlive()) BloomCamera!.TargetTexture = null;
        RenderTexture.ReleaseTemporary(BloomTarget);
        BloomTarget = null;
        _bloomShader = null;
    }
}
