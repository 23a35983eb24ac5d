/*
 * Bends the rendered picture with expanding ripples and waves. Some effects blit through their
 * material in OnRenderImage; the others point the camera at a target of their own in OnPreRender
 * and draw it back on the grid mesh in OnPostRender. A ripple is set up by Init, resends its fixed
 * values after each enable and grows its radius in Update until it reaches the maximum, when it
 * switches off and hands its Lua callback to CallOnce. RippleState carries the shared radii, the
 * ending and the target handling, while ScreenDistortionEffect keeps its own copies of the ripple
 * fields.
 */
using Client.Diagnostics;
using Client.Host;
using Client.Model.Render;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Render;

/// <summary>What the expanding ripples share: their radii, the once-per-run values and the end callback.</summary>
public abstract class RippleState : Behaviour
{
    internal float mCenter_x, mCenter_y;
    internal float mCurRadius;
    internal float StartRadius;
    /// <summary>
    /// The step a run begins with. It is kept apart from mDeltaRadius, which grows during a run, so
    /// that EndIfDone can put the first step back.
    /// </summary>
    internal float InitialDeltaRadius = 0.01f;
    internal float mDeltaRadius = 0.01f;
    internal float mMaxRadius = 1.34f;
    internal float mWaveSize;
    internal float mDelayTime;
    internal LuaFunction? mEndCallBack;
    /// <summary>
    /// False while the values that stay fixed for a run still have to be sent to the material.
    /// OnEnable clears it and the next Update sends them, so Init has to run before that Update for
    /// its centre and wave size to be used.
    /// </summary>
    internal bool Pushed;
    internal float RadiusSize = 1f;
    internal float BeginDistance = 1.5f;
    internal Material? mDistortionMaterial;

    protected static readonly int RadiusId = Shader.PropertyToID("_Radius");
    protected static readonly int CenterXId = Shader.PropertyToID("_CenterX");
    protected static readonly int CenterYId = Shader.PropertyToID("_CenterY");
    protected static readonly int WaveSizeId = Shader.PropertyToID("_WaveSize");
    protected static readonly int RadiusSizeId = Shader.PropertyToID("_RadiusSize");
    protected static readonly int BeginDistId = Shader.PropertyToID("_BeginDist");

    /// <summary>
    /// Divides a full circle in radians by the number of waves: 4 waves give about 1.571. The count
    /// is a divisor and must not be 0.
    /// </summary>
    internal static float WaveSizeOf(float waveCount) => 6.2831855f / waveCount;

    protected void MakeMaterial(string shaderName)
    {
        Shader? shader = ImageEffectBase.Find(shaderName);
        if (!shader.IsAlive())
        {
            // The material stays null after this. The ripples test it before use, so the radius
            // still advances and the run still ends with its callback.
            VuskLog.LogWarning("ScreenDistortionEffect " + shaderName + " shader create failed");
            return;
        }
        mDistortionMaterial = new Material(shader!) { hideFlags = HideFlags.HideAndDontSave };
    }

    /// <summary>Ends the run once the radius has reached the maximum: off, radii back, callback once.</summary>
    protected bool EndIfDone(bool resetDelta)
    {
        // Reaching the maximum and stepping past it both count, since a growing step seldom lands
        // on it exactly.
        if (mCurRadius < mMaxRadius) return false;
        Enabled = false;
        // The radii are put back before the callback, so one that calls Init for a new run does
        // not have its start values overwritten here.
        mCurRadius = StartRadius;
        if (resetDelta) mDeltaRadius = InitialDeltaRadius;
        ImageEffectSteps.CallOnce(ref mEndCallBack);
        return true;
    }

    /// <summary>The growing step: radius plus delta, then the delta grows by 0.005 up to 0.51.</summary>
    protected void GrowingStep(Material? m)
    {
        // The radius takes the current delta before the delta grows: from 0 with a delta of 0.01
        // it goes 0.01, 0.025, 0.045. With those defaults the 22nd step reaches about 1.375 and
        // passes the maximum of 1.34. The steps count Updates, not seconds.
        mCurRadius += mDeltaRadius;
        mDeltaRadius = System.Math.Min(mDeltaRadius + 0.005f, 0.51f);
        m?.SetFloat(RadiusId, mCurRadius);
    }

    protected override void OnDestroy()
    {
        // The callback is replaced with null here and not handed to CallOnce, as destroying a
        // ripple is not the end of a run.
        ImageEffectSteps.Replace(ref mEndCallBack, null);
        if (mDistortionMaterial.IsAlive()) DestroyImmediate(mDistortionMaterial!);
    }

    /// <summary>A target of the screen divided by the down-sample (0 or less counts as 1), point filtered at 1.01 or less.</summary>
    internal static RenderTexture ScreenTarget(float downSample, int depth, bool pointAtOne = true)
    {
        // Written as a negated comparison so that NaN, which fails every comparison, also becomes
        // 1.
        if (!(downSample > 0f)) downSample = 1f;
        // Both ends are limited: a large divisor cannot bring the side down to 0, and a divisor
        // below 1 cannot enlarge it beyond MaxSide. A width of 1920 with a down-sample of 2 gives
        // 960.
        int w = System.Math.Clamp((int)(Screen.Width / downSample), 1, RenderTexture.MaxSide);
        int h = System.Math.Clamp((int)(Screen.Height / downSample), 1, RenderTexture.MaxSide);
        RenderTexture t = RenderTexture.GetTemporary(w, h, depth);
        if (pointAtOne && downSample <= 1.01f) t.filterMode = FilterMode.Point;
        return t;
    }

    /// <summary>After the camera: back to the screen, then the grid mesh with the material's pass over the picture.</summary>
    // The ripples that point their camera at a target of their own draw it back on the grid after
    // the camera renders, and give it back when switched off mid-frame.
    private protected void DrawTargetOnGrid(ref RenderTexture? target, int pass)
    {
        // DrawGrid takes the camera off the target before drawing, so the release that follows
        // does not give away a target the camera still uses.
        DrawGrid(SceneObject.GetComponent<Camera>(), mDistortionMaterial, target, pass);
        RenderTexture.ReleaseTemporary(target);
        target = null;
    }

    private protected void DropTarget(ref RenderTexture? target)
    {
        if (target is null) return;
        // The camera is reset only if it still points at this target; if it was aimed elsewhere,
        // only the release is done.
        if (SceneObject.GetComponent<Camera>() is { } cam && ReferenceEquals(cam.TargetTexture, target)) cam.TargetTexture = null;
        RenderTexture.ReleaseTemporary(target);
        target = null;
    }

    internal static void DrawGrid(Camera? camera, Material? material, RenderTexture? picture, int pass)
    {
        // The camera and the active target are reset before the checks, so a missing material or
        // picture cannot leave the camera drawing off screen.
        if (camera.IsAlive()) camera!.TargetTexture = null;
        RenderTexture.active = null;
        if (!material.IsAlive() || picture is null) return;
        material!.SetTexture(Material.MainTexId, picture);
        // DrawMeshNow draws with the pass that was set last, so the texture and the pass have to
        // be in place right before it.
        material.SetPass(pass);
        Graphics.DrawMeshNow(ImageEffectManager.PolygonMesh, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
    }
}

/// <summary>A ripple drawn as a full-screen pass in the image step (radius from 0, growing delta).</summary>
public sealed class ScreenDistortionEffect : ImageEffectBase
{
    public const string ShaderName = "R9/ScreenEffect/ScreenDistortionEffect";
    private int _radiusId, _centerXId, _centerYId, _waveSizeId;
    internal float mCenter_x, mCenter_y, mCurRadius, InitialDeltaRadius = 0.01f, mDeltaRadius = 0.01f, mMaxRadius = 1.34f, m_WaveSize, m_DelayTime;
    internal LuaFunction? m_EndCallBack;
    /// <summary>
    /// Plays the part of Pushed in RippleState: the centre and wave size are sent once after each
    /// enable, the radius on every Update.
    /// </summary>
    private bool _pushed;

    protected override void Start()
    {
        shader = Find(ShaderName);
        _radiusId = Shader.PropertyToID("_Radius");
        _centerXId = Shader.PropertyToID("_CenterX");
        _centerYId = Shader.PropertyToID("_CenterY");
        _waveSizeId = Shader.PropertyToID("_WaveSize");
        base.Start();
        if (material is null) VuskLog.LogWarning("ScreenDistortionEffect material create failed");
    }

    public void Init(float centerX, float centerY, float deltaRadius, float maxRadius, float waveSize, float delay, LuaFunction? callback)
    {
        mCenter_x = centerX;
        mCenter_y = centerY;
        // Both start equal; mDeltaRadius then grows with each step, while the initial value waits
        // to restore it when the run ends.
        InitialDeltaRadius = mDeltaRadius = deltaRadius;
        mMaxRadius = maxRadius;
        mCurRadius = 0f;
        m_WaveSize = waveSize;
        ImageEffectSteps.Replace(ref m_EndCallBack, callback);
        m_DelayTime = delay;
    }

    protected override void OnEnable() => _pushed = false;

    protected override void Update()
    {
        Material? m = material;
        // Without a material the flag stays false, so the upload is tried again on later Updates
        // until there is one.
        if (!_pushed && m is not null)
        {
            m.SetFloat(_waveSizeId, m_WaveSize);
            m.SetFloat(_centerXId, mCenter_x);
            m.SetFloat(_centerYId, mCenter_y);
            _pushed = true;
        }
        // The check comes before the step, so a radius that has just reached the maximum is still
        // sent to the material, and the run ends on the following Update.
        if (mCurRadius >= mMaxRadius)
        {
            Enabled = false;
            mCurRadius = 0f;
            mDeltaRadius = InitialDeltaRadius;
            ImageEffectSteps.CallOnce(ref m_EndCallBack);
        }
        mCurRadius += mDeltaRadius;
        // The delta stops growing at 0.51, which bounds how far the ring can jump in one Update.
        mDeltaRadius = System.Math.Min(mDeltaRadius + 0.005f, 0.51f);
        m?.SetFloat(_radiusId, mCurRadius);
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(ScreenDistortionEffect), source, destination)) return;
        Graphics.Blit(source, destination, material);
    }

    protected override void OnDestroy() => ImageEffectSteps.Replace(ref m_EndCallBack, null);
}

/// <summary>A ripple drawn on the grid mesh from a down-sampled target of the camera's picture.</summary>
public sealed class ScreenDistortionEffect2 : RippleState
{
    public const string ShaderName = "R9/FX/ScreenDistortionEffect2";
    /// <summary>
    /// Shared by all instances: it selects the shader pass with which OnPostRender draws the grid.
    /// </summary>
    public static int mPassNum;
    internal float DownSample = 2f;
    private RenderTexture? _target;

    protected override void Awake() => MakeMaterial(ShaderName);

    public void Init(float centerX, float centerY, float startRadius, float deltaRadius, float maxRadius, float waveCount, float delay, float downSample, LuaFunction? callback)
    {
        mCenter_x = centerX;
        mCenter_y = centerY;
        // The start radius is kept as well as the current one, because EndIfDone returns to it and
        // not to 0.
        StartRadius = mCurRadius = startRadius;
        InitialDeltaRadius = mDeltaRadius = deltaRadius;
        mMaxRadius = maxRadius;
        mWaveSize = WaveSizeOf(waveCount);
        mDelayTime = delay;
        // 0 or less from a script would divide the screen by nothing.
        DownSample = downSample > 0f ? downSample : 1f;
        ImageEffectSteps.Replace(ref mEndCallBack, callback);
    }

    protected override void OnEnable() => Pushed = false;

    protected override void OnPreRender()
    {
        // DrawTargetOnGrid has normally cleared the field by now; the release covers a frame whose
        // OnPostRender did not run.
        RenderTexture.ReleaseTemporary(_target);
        // The camera renders the scene into this target, so it needs depth bits as well as colour.
        _target = ScreenTarget(DownSample, 16);
        if (SceneObject.GetComponent<Camera>() is { } cam) cam.TargetTexture = _target;
    }

    protected override void Update()
    {
        Material? m = mDistortionMaterial.IsAlive() ? mDistortionMaterial : null;
        if (!Pushed && m is not null)
        {
            m.SetFloat(WaveSizeId, mWaveSize);
            m.SetFloat(CenterXId, mCenter_x);
            m.SetFloat(CenterYId, mCenter_y);
            Pushed = true;
        }
        // The end is tested before the step, so the last radius gets its frame before the
        // component switches off.
        EndIfDone(resetDelta: true);
        GrowingStep(m);
    }

    protected override void OnPostRender() => DrawTargetOnGrid(ref _target, mPassNum);

    /// <summary>
    /// Covers a switch-off between OnPreRender and OnPostRender, when the camera still points at
    /// the target; otherwise the field is null and nothing happens.
    /// </summary>
    protected override void OnDisable() => DropTarget(ref _target);
}

/// <summary>A ripple drawn as a full-screen pass in the image step, with a constant delta.</summary>
public sealed class ScreenDistortionEffect3 : RippleState
{
    public const string ShaderName = "R9/FX/ScreenDistortionEffect3";

    protected override void Awake() => MakeMaterial(ShaderName);

    public void Init(LuaFunction? callback, float centerX, float centerY, float startRadius, float deltaRadius, float maxRadius, float waveCount, float delay, float radiusSize, float beginDistance, float downSample)
    {
        mCenter_x = centerX;
        mCenter_y = centerY;
        StartRadius = mCurRadius = startRadius;
        InitialDeltaRadius = mDeltaRadius = deltaRadius;
        mMaxRadius = maxRadius;
        mWaveSize = WaveSizeOf(waveCount);
        mDelayTime = delay;
        RadiusSize = radiusSize;
        BeginDistance = beginDistance;
        ImageEffectSteps.Replace(ref mEndCallBack, callback);
    }

    protected override void OnEnable() => Pushed = false;

    protected override void Update()
    {
        Material? m = mDistortionMaterial.IsAlive() ? mDistortionMaterial : null;
        if (!Pushed && m is not null)
        {
            m.SetFloat(WaveSizeId, mWaveSize);
            m.SetFloat(CenterXId, mCenter_x);
            m.SetFloat(CenterYId, mCenter_y);
            m.SetFloat(RadiusSizeId, RadiusSize);
            m.SetFloat(BeginDistId, BeginDistance);
            Pushed = true;
        }
        EndIfDone(resetDelta: true);
        // The delta is added unchanged, so the ring grows evenly where GrowingStep would speed it
        // up: from 0 with 0.01 it takes about 134 Updates to reach 1.34.
        mCurRadius += mDeltaRadius;
        m?.SetFloat(RadiusId, mCurRadius);
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(ScreenDistortionEffect3), source, destination)) return;
        if (mDistortionMaterial.IsAlive() && source is not null) mDistortionMaterial!.SetTexture(Material.MainTexId, source);
        Graphics.Blit(source, destination, mDistortionMaterial, -1);
    }
}

/// <summary>A ripple on the grid mesh from a full-size target, its radius pushed before each step.</summary>
public sealed class ScreenDistortionEffect4 : RippleState
{
    public const string ShaderName = "R9/FX/ScreenDistortionEffect4";
    private static readonly int s_amplitudeId = Shader.PropertyToID("_Amplitude");
    private static readonly int s_screenRateId = Shader.PropertyToID("_ScreenRate");
    internal float Amplitude = 0.01f;
    private RenderTexture? _target;

    protected override void Awake()
    {
        // These replace the starting values of the base class, 1.34 and 0, and hold until Init
        // sets others. They are set even if the shader cannot be found.
        mMaxRadius = 1.5f;
        mWaveSize = 0.5f;
        MakeMaterial(ShaderName);
    }

    public void Init(LuaFunction? callback, float centerX, float centerY, float startRadius, float deltaRadius, float maxRadius, float waveSize, float delay, float radiusSize, float beginDistance, float amplitude)
    {
        mCenter_x = centerX;
        mCenter_y = centerY;
        StartRadius = mCurRadius = startRadius;
        mDeltaRadius = deltaRadius;
        mMaxRadius = maxRadius;
        mWaveSize = waveSize;
        mDelayTime = delay;
        RadiusSize = radiusSize;
        BeginDistance = beginDistance;
        // The argument counts in hundredths: 5 is stored as 0.05, and 1 matches the field's
        // starting value of 0.01.
        Amplitude = amplitude * 0.01f;
        ImageEffectSteps.Replace(ref mEndCallBack, callback);
    }

    protected override void OnEnable() => Pushed = false;

    protected override void OnPreRender()
    {
        RenderTexture.ReleaseTemporary(_target);
        // Takes the full screen size, with a floor of 1 on each side so that a screen without area
        // does not ask for an empty target.
        _target = RenderTexture.GetTemporary(System.Math.Max(Screen.Width, 1), System.Math.Max(Screen.Height, 1), 24);
        _target.filterMode = FilterMode.Point;
        if (SceneObject.GetComponent<Camera>() is { } cam) cam.TargetTexture = _target;
    }

    protected override void Update()
    {
        Material? m = mDistortionMaterial.IsAlive() ? mDistortionMaterial : null;
        if (!Pushed && m is not null)
        {
            m.SetFloat(WaveSizeId, mWaveSize);
            m.SetFloat(CenterXId, mCenter_x);
            m.SetFloat(CenterYId, mCenter_y);
            m.SetFloat(RadiusSizeId, RadiusSize);
            m.SetFloat(BeginDistId, BeginDistance);
            m.SetFloat(s_amplitudeId, Amplitude);
            // Width over height, about 1.778 for 1920 x 1080. The cast prevents integer division,
            // and the floor of 1 prevents a division by zero.
            m.SetFloat(s_screenRateId, (float)Screen.Width / System.Math.Max(Screen.Height, 1));
            Pushed = true;
        }
        // The delta stays constant in this ripple and Init does not store it in
        // InitialDeltaRadius, so a reset would replace the caller's step with the default 0.01.
        EndIfDone(resetDelta: false);
        // Sent before the step, so the first frame after Init shows the start radius itself, where
        // GrowingStep would already have added one delta.
        m?.SetFloat(RadiusId, mCurRadius);
        mCurRadius += mDeltaRadius;
    }

    protected override void OnPostRender() => DrawTargetOnGrid(ref _target, 0);

    protected override void OnDisable() => DropTarget(ref _target);
}

/// <summary>A continuous screen wave on the grid mesh; the shader animates it by itself.</summary>
public sealed class ScreenWaveEffect : Behaviour
{
    public const string ShaderName = "R9/ScreenEffect/ScreenWave";
    public static int mPassNum;
    internal Material? mDistortionMaterial;
    internal float DownSample = 1f;
    /// <summary>
    /// Kept from frame to frame, unlike the targets of the ripples. Init or OnEnable creates it,
    /// and Clear gives it back.
    /// </summary>
    internal RenderTexture? Target;

    public void Init(float downSample, float centerX, float centerY, float distanceFactor, float timeFactor, float totalFactor, float waveWidth)
    {
        Shader? shader = ImageEffectBase.Find(ShaderName);
        if (!shader.IsAlive())
        {
            VuskLog.LogWarning("ScreenDistortionEffect R9/ScreenEffect/ScreenWave shader create failed");
            Enabled = false;
            return;
        }
        // Init may be called again on the same component, so the earlier material is destroyed
        // before its reference is overwritten.
        if (mDistortionMaterial.IsAlive()) DestroyImmediate(mDistortionMaterial!);
        Material m = mDistortionMaterial = new Material(shader!) { hideFlags = HideFlags.HideAndDontSave };
        m.SetFloat("_CenterX", centerX);
        m.SetFloat("_CenterY", centerY);
        m.SetFloat("_DistanceFactor", distanceFactor);
        m.SetFloat("_TimeFactor", timeFactor);
        m.SetFloat("_TotalFactor", totalFactor);
        m.SetFloat("_WaveWidth", waveWidth);
        // Has to be set before MakeTarget, which reads it for the size. The old target is released
        // first because its size may no longer fit.
        DownSample = downSample > 0f ? downSample : 1f;
        RenderTexture.ReleaseTemporary(Target);
        Target = MakeTarget();
        if (DownSample < 1.01f) Target.filterMode = FilterMode.Point;
    }

    // The planar shadow marks its pixels in the stencil, which needs the 24-bit depth buffer.
    private RenderTexture MakeTarget()
    {
        // Asks ScreenTarget to leave the filter alone; Init chooses it after the target has been
        // made.
        RenderTexture target = RippleState.ScreenTarget(DownSample, CharacterPlaneShadow.GetOpenPlaneShadow() ? 24 : 16, pointAtOne: false);
        target.Name = "ScreenWaveEffect.Target";
        return target;
    }

    /// <summary>
    /// Keeps a target that Init has already made. After a switch-off, Clear has set the field to
    /// null, so a new one is created here from the stored DownSample.
    /// </summary>
    protected override void OnEnable() => Target ??= MakeTarget();

    protected override void OnPreRender()
    {
        if (Target is not null && SceneObject.GetComponent<Camera>() is { } cam) cam.TargetTexture = Target;
    }

    protected override void OnPostRender()
    {
        // The planar shadows go into the picture first, so the wave bends them with it.
        if (Target is not null) CharacterPlaneShadow.HandlePlaneShadowCamForPostEffect(Target);
        // Takes the camera back to the screen and draws the picture, but does not release the
        // target, which the next frame uses again.
        RippleState.DrawGrid(SceneObject.GetComponent<Camera>(), mDistortionMaterial, Target, mPassNum);
    }

    /// <summary>
    /// Reached from both OnDisable and OnDestroy, so it has to bear a second call: Target is then
    /// null and the camera is left alone, while the shadow camera is handed back each time.
    /// </summary>
    public void Clear()
    {
        if (Target is not null && SceneObject.GetComponent<Camera>() is { } cam && ReferenceEquals(cam.TargetTexture, Target)) cam.TargetTexture = null;
        RenderTexture.ReleaseTemporary(Target);
        Target = null;
        CharacterPlaneShadow.ReturnPlaneShadowCamFromPostEffect();
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy()
    {
        Clear();
        if (mDistortionMaterial.IsAlive()) DestroyImmediate(mDistortionMaterial!);
    }
}

/// <summary>A water-wave ring over the screen for five seconds of game time from each enable.</summary>
public sealed class ScreenWaterWaveEffect : Behaviour
{
    public const string ShaderName = "R9/FX/ScreenWaterWaveEffect";
    public const float Duration = 5f;
    private static int s_curWaveDisId;
    public float distanceFactor = 60f;
    public float timeFactor = -30f;
    public float totalFactor = 1f;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.6f;
    /// <summary>
    /// The game time at which the ring began. Both the ring's distance and the check against
    /// Duration are measured from it.
    /// </summary>
    private float _startTime;
    private bool _pushed;
    internal Material? Material;
    private LuaFunction? _callback;

    protected override void Awake()
    {
        Shader? shader = ImageEffectBase.Find(ShaderName);
        if (!shader.IsAlive())
        {
            VuskLog.LogWarning("ScreenDistortionEffect R9/FX/ScreenWaterWaveEffect shader create failed");
            return;
        }
        Material = new Material(shader!) { hideFlags = HideFlags.DontSave };
        s_curWaveDisId = Shader.PropertyToID("_curWaveDis");
    }

    /// <summary>
    /// Only stores the values. The first four reach the material in the first Update after an
    /// enable, while waveSpeed is read on each draw and so takes effect at once.
    /// </summary>
    public void Init(float distanceFactor, float timeFactor, float totalFactor, float waveWidth, float waveSpeed, LuaFunction? callback)
    {
        this.distanceFactor = distanceFactor;
        this.timeFactor = timeFactor;
        this.totalFactor = totalFactor;
        this.waveWidth = waveWidth;
        this.waveSpeed = waveSpeed;
        ImageEffectSteps.Replace(ref _callback, callback);
    }

    public void Restart()
    {
        _pushed = true;
        _startTime = Time.GameTime;
    }

    protected override void OnEnable()
    {
        _pushed = false;
        _startTime = Time.GameTime;
    }

    protected override void Update()
    {
        if (!_pushed && Material.IsAlive())
        {
            Material!.SetFloat("_distanceFactor", distanceFactor);
            Material.SetFloat("_timeFactor", timeFactor);
            Material.SetFloat("_totalFactor", totalFactor);
            Material.SetFloat("_waveWidth", waveWidth);
            _pushed = true;
        }
        // Runs without regard to the material, so the effect still ends and its callback still
        // comes if the shader was not found.
        if (Time.GameTime - _startTime > Duration)
        {
            Enabled = false;
            ImageEffectSteps.CallOnce(ref _callback);
        }
    }

    protected override void OnRenderImage(RenderTexture? source, RenderTexture? destination)
    {
        if (ImageEffectSteps.Refused(nameof(ScreenWaterWaveEffect), source, destination)) return;
        // The distance follows from the time since the start, not from a running sum, so it does
        // not depend on the frame rate: at a speed of 0.6 it is 1.2 after two seconds and 3 after
        // five.
        Material?.SetFloat(s_curWaveDisId, (Time.GameTime - _startTime) * waveSpeed);
        Graphics.Blit(source, destination, Material.IsAlive() ? Material : null, -1);
    }

    protected override void OnDestroy()
    {
        ImageEffectSteps.Replace(ref _callback, null);
        // Awake creates the material once for the life of the component, so it is destroyed here
        // and not when the effect is switched off.
        if (Material.IsAlive()) DestroyImmediate(Material!);
    }
}
