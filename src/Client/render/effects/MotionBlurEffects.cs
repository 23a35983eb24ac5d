/*
 * Draws three camera blurs. The two pulse effects are set up through init and share RadialBlur,
 * which works through a smaller temporary picture; Update times the pulse, and at its end disables
 * the component and calls the Lua callback once. The first keeps the distance in mSampleDist and
 * sends it when drawing, while the second computes it in Update and sends it to the material
 * there. MotionBlur has no time limit: Init and OnEnable make its targets, OnPreRender steers the
 * second camera in mode 1, and OnRenderImage either copies the image or lets BlurStep mix it with
 * the kept ones.
 */
using System.Numerics;
using Client.Host;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Render;

/// <summary>A radial blur pulse: full strength for a while, then the distance shrinks each frame until the effect ends.</summary>
[LuaBind]
public class MotionBlurScreenEffect : ImageEffectBase
{
    internal const string ShaderName = "R9/ScreenEffect/MotionBlurScreen_Effect_Shader";

    private static int s_SampleDistId, s_SampleStrengthId, s_BlurTexId;
    /// <summary>
    /// Shared by all instances of the class, so the latest init call sets the size for them all.
    /// 1920 x 1080 with a divisor of 4 gives 480 x 270; until a size is set, or with a divisor
    /// larger than a side, a 0 makes OnRenderImage pass the image through.
    /// </summary>
    internal static int s_blurWidth, s_blurHeight;

    [LuaIgnore]
    public float mSampleDist = 0.26f;
    [LuaIgnore]
    public float mSampleStrength = 2.94f;
    [LuaIgnore]
    public float mDelayTime;
    internal int divisor = 4;
    internal float duration = 0.2f;
    internal float elapsed;
    private LuaFunction? m_Callback;
    internal float initialDistance = -1f;
    internal bool shrinking;
    [LuaIgnore]
    public bool mDebug;

    protected override void Awake()
    {
        s_SampleDistId = Shader.PropertyToID("_SampleDist");
        s_SampleStrengthId = Shader.PropertyToID("_SampleStrength");
        s_BlurTexId = Shader.PropertyToID("_BlurTex");
        if (!shader.IsAlive()) shader = Find(ShaderName);
    }

    /// <summary>Starts a pulse; a callback it replaces is let go uncalled.</summary>
    [LuaIgnore]
    public void init(int divisor, float sampleDist, float sampleStrength, float duration, float delay, LuaFunction? callback)
    {
        this.divisor = divisor;
        initialDistance = mSampleDist = sampleDist;
        mSampleStrength = sampleStrength;
        this.duration = duration;
        // The clock starts over, but init does not set Enabled: after a finished pulse the caller
        // has to enable the component again.
        elapsed = 0f;
        shrinking = false;
        mDelayTime = delay;
        ImageEffectSteps.Replace(ref m_Callback, callback);
        // The material is made from the shader on first access, so the shader must be found before
        // the next line asks for it.
        if (!shader.IsAlive()) shader = Find(ShaderName);
        if (sampleStrength > 0.00001f) material?.SetFloat(s_SampleStrengthId, sampleStrength);
        (s_blurWidth, s_blurHeight) = BlurSize(divisor);
    }

    /// <summary>
    /// Leaves initialDistance alone, so the end of a pulse still puts back the distance given to
    /// init.
    /// </summary>
    public void SetArg(float sampleDist, float sampleStrength)
    {
        mSampleDist = sampleDist;
        mSampleStrength = sampleStrength;
        Material? m = material;
        m?.SetFloat(s_SampleDistId, sampleDist);
        m?.SetFloat(s_SampleStrengthId, sampleStrength);
    }

    protected override void Start() => base.Start();

    protected override void Update()
    {
        if (elapsed > duration && !shrinking) shrinking = true;
        if (shrinking)
        {
            // From 0.26 the steps reach 0.02 after 12 updates, and the 13th falls below 0.009 and
            // ends the pulse. The step is per update, not per second.
            mSampleDist -= 0.02f;
            if (mSampleDist >= 0.009f) return;
            elapsed = 0f;
            Enabled = false;
            mSampleDist = initialDistance;
            shrinking = false;
            // Comes after the reset, so a callback that calls init for the next pulse does not
            // have its values overwritten.
            ImageEffectSteps.CallOnce(ref m_Callback);
            return;
        }
        elapsed += Time.DeltaTime;
        if (!mDebug) return;
        material?.SetFloat(s_SampleStrengthId, mSampleStrength);
        material?.SetFloat(s_SampleDistId, mSampleDist);
    }

    protected override void OnDestroy() => ImageEffectSteps.Replace(ref m_Callback, null);

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(MotionBlurScreenEffect), source, destination)) return;
        Material? m = material;
        // Nothing to blur (or no way to): the image goes on as it is.
        if (mSampleDist == 0f || s_blurWidth <= 0 || s_blurHeight <= 0 || m is null || source is null || !SystemInfo.SupportsImageEffects)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // Sent on each draw, because the shrink in Update changes only the field.
        m.SetFloat(s_SampleDistId, mSampleDist);
        RadialBlur(m, source, destination, s_blurWidth, s_blurHeight, s_BlurTexId);
    }

    /// <summary>The screen size divided by the divisor (a divisor of 0 gives 0).</summary>
    internal static (int, int) BlurSize(int divisor) => divisor == 0 ? (0, 0) : (Screen.Width / divisor, Screen.Height / divisor);

    /// <summary>
    /// Pass 0 draws the source into a w x h temporary target, then pass 1 draws to the destination
    /// with both the full image and the small one bound. The caller must have set distance and
    /// strength on the material and checked that w and h are above 0.
    /// </summary>
    internal static void RadialBlur(Material m, RenderTexture source, RenderTexture? destination, int w, int h, int blurTexId)
    {
        // The source belongs to the caller, so its filter mode is put back at the end.
        FilterMode filter = source.filterMode;
        source.filterMode = FilterMode.Bilinear;
        RenderTexture t = RenderTexture.GetTemporary(w, h, 0);
        t.filterMode = FilterMode.Bilinear;
        Graphics.Blit(source, t, m, 0);
        m.SetTexture(Material.MainTexId, source);
        m.SetTexture(blurTexId, t);
        Graphics.Blit(source, destination, m, 1);
        RenderTexture.ReleaseTemporary(t);
        source.filterMode = filter;
    }
}

/// <summary>The radial blur with a fade-in and a fade-out instead of the shrink.</summary>
public class MotionBlurScreenEffectSec : ImageEffectBase
{
    private static int s_SampleDistId, s_SampleStrengthId, s_BlurTexId;
    internal static int s_blurWidth, s_blurHeight;

    public float mSampleDist = 0.26f;
    public float mSampleStrength = 2.94f;
    public float mDelayTime;
    internal float duration = 0.2f;
    internal float elapsed;
    internal float fadeIn;
    internal float fadeOut;
    private LuaFunction? m_Callback;

    protected override void Awake()
    {
        s_SampleDistId = Shader.PropertyToID("_SampleDist");
        s_SampleStrengthId = Shader.PropertyToID("_SampleStrength");
        s_BlurTexId = Shader.PropertyToID("_BlurTex");
        if (!shader.IsAlive()) shader = Find(MotionBlurScreenEffect.ShaderName);
    }

    public void init(int divisor, float sampleDist, float sampleStrength, float fadeInTime, float fadeOutTime, float duration, float delay, LuaFunction? callback)
    {
        mSampleDist = sampleDist;
        mSampleStrength = sampleStrength;
        fadeIn = fadeInTime;
        fadeOut = fadeOutTime;
        this.duration = duration;
        mDelayTime = delay;
        elapsed = 0f;
        ImageEffectSteps.Replace(ref m_Callback, callback);
        if (!shader.IsAlive()) shader = Find(MotionBlurScreenEffect.ShaderName);
        Material? m = material;
        if (sampleStrength > 0.00001f) m?.SetFloat(s_SampleStrengthId, sampleStrength);
        // Starts at no distance, so a frame drawn before the first Update does not show the value
        // left by an earlier pulse.
        m?.SetFloat(s_SampleDistId, 0f);
        (s_blurWidth, s_blurHeight) = MotionBlurScreenEffect.BlurSize(divisor);
    }

    protected override void Start() => base.Start();

    protected override void Update()
    {
        Material? m = material;
        // The order decides where ranges meet: the end comes before the fade-out and the fade-out
        // before the fade-in. With a duration of 1, a fade-in of 0.2, a fade-out of 0.4 and a
        // distance of 0.26, the value is 0.13 at 0.1 s, 0.26 at 0.2 s and 0.13 again at 0.8 s.
        // Between the fades no branch applies and the material keeps its last value.
        if (elapsed >= duration)
        {
            elapsed = 0f;
            Enabled = false;
            ImageEffectSteps.CallOnce(ref m_Callback);
        }
        else if (fadeOut > 0f && elapsed > duration - fadeOut)
        {
            // The inner difference is the time since the fade-out began, so the factor falls from
            // 1 towards 0; the test for fadeOut above 0 also guards this division.
            m?.SetFloat(s_SampleDistId, mSampleDist * (1f - (elapsed - (duration - fadeOut)) / fadeOut));
        }
        else if (fadeIn > 0f && elapsed <= fadeIn)
        {
            m?.SetFloat(s_SampleDistId, mSampleDist * elapsed / fadeIn);
        }
        else if (fadeIn <= 0f && elapsed <= duration - System.Math.Max(fadeOut, 0f))
        {
            // Without a fade-in the blur is at full distance from the start.
            m?.SetFloat(s_SampleDistId, mSampleDist);
        }
        elapsed += Time.DeltaTime;
    }

    protected override void OnDestroy() => ImageEffectSteps.Replace(ref m_Callback, null);

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(MotionBlurScreenEffectSec), source, destination)) return;
        Material? m = material;
        // mSampleDist is the peak distance here, not the faded one, which Update has already put
        // on the material.
        if (mSampleDist == 0f || s_blurWidth <= 0 || s_blurHeight <= 0 || m is null || source is null || !SystemInfo.SupportsImageEffects)
        {
            Graphics.Blit(source, destination);
            return;
        }
        MotionBlurScreenEffect.RadialBlur(m, source, destination, s_blurWidth, s_blurHeight, s_BlurTexId);
    }
}

/// <summary>
/// An accumulation blur that mixes each new image into the last ones while a handler of
/// <see cref="IsObjectMoving"/> says something moves; in mode 1 it accumulates what a second
/// camera ("MotionBlurCamera") renders of the "User" layer.
/// </summary>
public class MotionBlur : Behaviour
{
    public const string ShaderName = "R9/ModelEffect/MotionBlur";
    public const string CameraName = "MotionBlurCamera";

    public event Func<bool>? IsObjectMoving;

    public Material? motionBlurMaterial;
    /// <summary>
    /// 1 blurs what the second camera sees, other values blur the camera's own image. Init reads it
    /// to decide what to make, so call Init after changing it.
    /// </summary>
    public int mode = 1;
    private float m_MotionBlurAmount = 0.5f;
    public int extraBlurIterations = 2;
    public float extraBlurSpread = 1f;
    public float intensity = 4f;
    public int interval = 55;
    private Camera? m_SecondCamera;
    public Rect secondCameraRect = new(0f, 0f, 1f, 1f);
    /// <summary>
    /// These four are made and destroyed by this component; m_CameraTarget is made only in mode 1
    /// and m_Extra only when the extra blur is allowed.
    /// </summary>
    internal RenderTexture? m_Accumulation;
    internal RenderTexture? m_CameraTarget;
    internal RenderTexture? m_Previous;
    internal RenderTexture? m_Extra;
    /// <summary>
    /// True from enabling until BlurStep has drawn once, because the fresh targets hold no picture
    /// to mix yet.
    /// </summary>
    private bool m_FirstFrame;
    private bool m_ExtraBlurAllowed;
    private Vector3 m_LastOrigin;
    private Vector3 m_CurrentOrigin;

    public float motionBlurAmount
    {
        get => m_MotionBlurAmount;
        // A new amount reaches the material only when MakeTargets next runs, that is on Init or on
        // enabling.
        set => m_MotionBlurAmount = System.Math.Clamp(value, 0f, 1f);
    }

    internal Camera? SecondCamera => m_SecondCamera;

    protected override void Awake()
    {
        if (!SystemInfo.SupportsImageEffects)
        {
            Application.ReportLog("Disabling the Motion Blur. Image effects are not supported !", "", LogType.Log);
            Enabled = false;
            return;
        }
        Init();
    }

    /// <summary>Makes the material, the second camera (mode 1) and the targets again.</summary>
    public void Init()
    {
        m_ExtraBlurAllowed = false;
        if (!motionBlurMaterial.IsAlive()) motionBlurMaterial = new Material(ImageEffectBase.Find(ShaderName) ?? throw new InvalidOperationException("no shader for " + ShaderName));
        if (mode == 1)
        {
            if (!m_SecondCamera.IsAlive()) m_SecondCamera = new SceneObject(CameraName).AddComponent<Camera>();
        }
        else
        {
            m_ExtraBlurAllowed = true;
        }
        MakeTargets();
    }

    private void ReleaseTargets()
    {
        Free(ref m_Accumulation);
        Free(ref m_CameraTarget);
        Free(ref m_Previous);
        Free(ref m_Extra);
    }

    private static void Free(ref RenderTexture? target)
    {
        // The slot is emptied in either case, so releasing twice does nothing the second time.
        if (target is not null && !target.IsDestroyed) DestroyImmediate(target);
        target = null;
    }

    private static RenderTexture Target(int depth)
    {
        var t = new RenderTexture(System.Math.Max(Screen.Width, 1), System.Math.Max(Screen.Height, 1), depth, RenderTextureFormat.ARGB32)
        {
            wrapMode = TextureWrapMode.Clamp,
            filterMode = FilterMode.Bilinear,
            useMipMap = false,
            hideFlags = HideFlags.DontSave,
            Name = "MotionBlurTarget",
        };
        return t;
    }

    private void MakeTargets()
    {
        ReleaseTargets();
        // Only this target is rendered into by a camera and gets a depth buffer; the others are
        // filled by blits.
        if (mode == 1) m_CameraTarget = Target(16);
        m_Accumulation = Target(0);
        m_Previous = Target(0);
        Material? m = motionBlurMaterial;
        if (m is null) return;
        m.SetTexture("_PreviousTex", m_Previous);
        m.SetTexture("_AccumulationTex", m_Accumulation);
        m.SetFloat("_MotionBlurAmount", System.Math.Clamp(m_MotionBlurAmount, 0f, 1f));
        m.SetFloat("_Intensity", intensity);
        // m_Extra is made only here, so raising extraBlurIterations from 0 has no effect until the
        // targets are made again.
        if (m_ExtraBlurAllowed && extraBlurIterations > 0)
        {
            m_Extra = Target(0);
            m.SetFloat("_ExtraBlurSpread", extraBlurSpread);
        }
    }

    protected override void OnEnable()
    {
        if (!motionBlurMaterial.IsAlive()) return;
        m_FirstFrame = true;
        MakeTargets();
        if (m_SecondCamera.IsAlive())
        {
            // MakeTargets has just replaced the texture, so the camera must be given the new one.
            m_SecondCamera!.TargetTexture = m_CameraTarget;
            m_SecondCamera.Enabled = true;
        }
    }

    protected override void OnDisable()
    {
        if (m_SecondCamera.IsAlive()) m_SecondCamera!.Enabled = false;
        ReleaseTargets();
    }

    protected override void OnDestroy()
    {
        if (m_SecondCamera.IsAlive()) Destroy(m_SecondCamera!);
        ReleaseTargets();
    }

    protected override void OnPreRender()
    {
        Camera? own = SceneObject.GetComponent<Camera>();
        if (mode != 1 || !own.IsAlive() || !m_SecondCamera.IsAlive()) return;
        Camera second = m_SecondCamera!;
        // Copied before each render so the second camera follows this one; the lines below must
        // come after, as they replace copied values.
        second.CopyFrom(own!);
        second.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        second.ClearFlags = Engine.Backend.CameraClearFlags.SolidColor;
        second.TargetTexture = m_CameraTarget;
        second.Rect = secondCameraRect;
        // Layer 8 would give 256; a negative layer gives 0, so the camera sees nothing.
        second.CullingMask = CommonConst.UserLayer >= 0 ? 1 << CommonConst.UserLayer : 0;
        second.Depth = own!.Depth - 1f;
        m_CurrentOrigin = own.WorldToScreenPoint(Vector3.Zero);
        Material? m = motionBlurMaterial;
        // Movement of the world origin on the screen since the last call, as a share of the screen
        // width times interval: from x 960 to 768 on a 1920 wide screen gives 0.1 * 55 = 5.5.
        m?.SetFloat("_CameraXOffset", (m_LastOrigin.X - m_CurrentOrigin.X) / Screen.Width * interval);
        m?.SetFloat("_CameraYOffset", (m_LastOrigin.Y - m_CurrentOrigin.Y) / Screen.Height * interval);
        m_LastOrigin = m_CurrentOrigin;
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(MotionBlur), source, destination)) return;
        bool moving = false;
        if (IsObjectMoving is { } handlers)
        {
            // Each handler is called, and the answer of the last one counts; without handlers
            // nothing moves and the image is copied.
            foreach (Func<bool> h in handlers.GetInvocationList().Cast<Func<bool>>()) moving = h();
        }
        if (moving && motionBlurMaterial.IsAlive() && m_Accumulation is not null && m_Previous is not null) BlurStep(source, destination);
        else Graphics.Blit(source, destination);
    }

    private void BlurStep(RenderTexture? source, RenderTexture? destination)
    {
        Material m = motionBlurMaterial!;
        RenderTexture acc = m_Accumulation!, previous = m_Previous!;
        // The first frame only seeds targets; accumulating with pass 1 starts on the next one.
        if (m_FirstFrame)
        {
            if (mode == 1)
            {
                if (m_CameraTarget is not null) Graphics.Blit(null, m_CameraTarget, m, 4);
                Graphics.Blit(null, acc, m, 4);
                Graphics.Blit(null, previous, m, 4);
            }
            else
            {
                Graphics.Blit(source, acc);
            }
        }
        if (mode == 1)
        {
            if (!m_FirstFrame && m_CameraTarget is not null)
            {
                // The new accumulation is drawn while previous still holds the last result; only
                // then is previous overwritten with it for the next frame.
                acc.DiscardContents();
                Graphics.Blit(m_CameraTarget, acc, m, 1);
                previous.DiscardContents();
                Graphics.Blit(acc, previous);
            }
            m.SetTexture("_AccumulationTex", acc);
            m.SetTexture("_PreviousTex", previous);
            Graphics.Blit(source, destination, m, 3);
        }
        else
        {
            if (!m_FirstFrame)
            {
                acc.DiscardContents();
                Graphics.Blit(source, acc, m, 1);
                // Runs before the copy into previous, so the extra blur is carried into the next
                // frame too.
                ExtraBlur(m, acc);
                previous.DiscardContents();
                Graphics.Blit(acc, previous);
            }
            m.SetTexture("_AccumulationTex", acc);
            m.SetTexture("_PreviousTex", previous);
            Graphics.Blit(source, destination, m, 2);
        }
        m_FirstFrame = false;
    }

    /// <summary>Ping-pongs between the accumulation and the extra target; the accumulation ends with the result.</summary>
    private void ExtraBlur(Material m, RenderTexture acc)
    {
        if (!m_ExtraBlurAllowed || extraBlurIterations <= 0 || m_Extra is null) return;
        RenderTexture extra = m_Extra;
        // With 2 iterations the image goes from acc to extra and back, so the result is already in
        // acc; with 3 the last write lands in extra and is copied over after the loop.
        for (int i = 0; i < extraBlurIterations; i++)
        {
            RenderTexture from = i % 2 == 0 ? acc : extra, to = i % 2 == 0 ? extra : acc;
            to.DiscardContents();
            Graphics.Blit(from, to, m, 0);
        }
        if (extraBlurIterations % 2 == 1) Graphics.Blit(extra, acc);
    }
}
