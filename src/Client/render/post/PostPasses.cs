/*
 * Holds three screen passes that turn a source picture into a destination picture, each with its
 * own settings and material. Init comes first; then Tick moves the state on and Render draws with
 * it, or makes a plain copy when the material is missing. Tick's result says whether the pass goes
 * on: depth of field does so always, while the motion blur and the water wave return false when
 * they end and call their Lua callback.
 */
using Client.Diagnostics;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Render;

/// <summary>A chain pass with state: writes the whole destination from the source.</summary>
internal interface IPostPass
{
    /// <summary>
    /// An implementation with nothing to draw still has to copy the source over, as the ones below
    /// do, or the destination is left unwritten.
    /// </summary>
    void Render(RenderTexture source, RenderTexture destination);
}

/// <summary>Depth of field around one model: a separable blur mixed in by depth away from the focus.</summary>
public sealed class PostDofEffect : IPostPass
{
    public const string ShaderName = "Hidden/DepthOfFiled";
    private static readonly int s_blurSizeId = Shader.PropertyToID("_BlurSize");
    private static readonly int s_blurTexId = Shader.PropertyToID("_BlurTex");
    private static readonly int s_focusRangeId = Shader.PropertyToID("_FocusRange");
    private static readonly int s_depthTexId = Shader.PropertyToID("_DepthTex");

    private Camera? _camera;
    private Transform? _focusTarget;
    internal float FocusDistance = 0.5f;
    private float _focusRange = 0.5f;
    private float _blurSpread = 0.6f;
    private int _blurIterations = 3;
    private int _downSample = 2;
    private float _blurDistance = 0.02f;
    private Material? _material;
    private int _focusDistanceId;
    private PostRenderEffect? _owner;
    private bool _debug;

    internal Material? Material => _material.IsAlive() ? _material : null;

    /// <summary>
    /// Stores the settings before looking for the shader, so a failed lookup leaves a pass that
    /// only copies, and a later Init tries again. A live material is kept and just gets the new
    /// range.
    /// </summary>
    public void Init(Camera? camera, Transform? focusTarget, float blurDistance, float range, float spread, int iterations, int downSample)
    {
        _camera = camera;
        _focusTarget = focusTarget;
        Store(blurDistance, range, spread, iterations, downSample);
        if (!_material.IsAlive())
        {
            Shader? shader = ShaderManager.GetInstance().FindShader(ShaderName, true);
            if (!shader.IsAlive())
            {
                VuskLog.LogWarning("Custom/DepthOfFiled shader create failed");
                return;
            }
            _material = new Material(shader!) { hideFlags = HideFlags.DontSave };
            _focusDistanceId = Shader.PropertyToID("_FocusDistance");
        }
        // A larger range gives a smaller shader value: 0 becomes 10, 0.5 becomes 5 and 1 becomes
        // 0.
        _material!.SetFloat(s_focusRangeId, 10f - range * 10f);
    }

    private void Store(float blurDistance, float range, float spread, int iterations, int downSample)
    {
        _blurDistance = blurDistance;
        _focusRange = range;
        _blurSpread = spread;
        _blurIterations = ImageEffectSteps.BlurIterations(iterations);
        // A divisor of 0 or less from a script would leave no blur target.
        _downSample = System.Math.Clamp(downSample, 1, ImageEffectSteps.MaxDownSample);
    }

    public void SetDepthTexture(RenderTexture? target)
    {
        // Without a material the texture isn't remembered, so this has to follow a successful
        // Init.
        if (_material.IsAlive()) _material!.SetTexture(s_depthTexId, target);
    }

    public void SetParams(PostRenderEffect owner, float blurDistance, float range, float spread, int iterations, int downSample)
    {
        _owner = owner;
        Store(blurDistance, range, spread, iterations, downSample);
        if (_material.IsAlive()) _material!.SetFloat(s_focusRangeId, 10f - range * 10f);
    }

    public void SetDebug(bool on) => _debug = on;

    /// <summary>
    /// Never ends by itself; if the target or the camera is gone, the last distance stays in use.
    /// </summary>
    public bool Tick()
    {
        if (_focusTarget.IsAlive() && _camera.IsAlive())
        {
            Camera cam = _camera!;
            float distance = System.Numerics.Vector3.Distance(_focusTarget!.Position, cam.Transform.Position);
            // Scales the distance to the clip range, 0 at the near plane and 1 at the far one:
            // with near 0.3 and far 100.3, a model 10.3 away gives 10 / 100 = 0.1. It is the
            // straight-line distance, not the depth along the view.
            FocusDistance = (distance - cam.NearClipPlane) / (cam.FarClipPlane - cam.NearClipPlane);
            if (_owner.IsAlive()) _owner!.mDofDist = FocusDistance;
        }
        return true;
    }

    public void Render(RenderTexture source, RenderTexture destination)
    {
        // Blurs only while the model is nearer than the limit: with 0.02, a distance of 0.01 is
        // blurred and 0.1 is copied. Because the comparison is negated, a NaN distance also ends
        // in the copy.
        if (!_material.IsAlive() || !(_blurDistance > MathF.Abs(FocusDistance)))
        {
            Graphics.Blit(source, destination);
            return;
        }
        Material m = _material!;
        int w = System.Math.Max(source.Width / _downSample, 1), h = System.Math.Max(source.Height / _downSample, 1);
        RenderTexture a = RenderTexture.GetTemporary(w, h, 0);
        a.filterMode = FilterMode.Bilinear;
        Graphics.Blit(source, a);
        m.SetFloat(_focusDistanceId, FocusDistance);
        for (int i = 0; i < _blurIterations; i++)
        {
            // The blur widens each round: spread 0.6 gives 1, 1.6 and 2.2. Pass 0 draws a into b
            // and pass 1 draws b into a new a; each is released once read, so no more than two are
            // held.
            m.SetFloat(s_blurSizeId, _blurSpread * i + 1f);
            RenderTexture b = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(a, b, m, 0);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(b, a, m, 1);
            RenderTexture.ReleaseTemporary(b);
        }
        m.SetTexture(s_blurTexId, a);
        Graphics.Blit(source, destination, m, _debug ? 3 : 2);
        RenderTexture.ReleaseTemporary(a);
    }
}

/// <summary>A radial blur of the whole screen that holds, then fades out by itself and calls back once.</summary>
[LuaBind]
public sealed class PostMotionBlurEffect : IPostPass, IDisposable
{
    public const string ShaderName = "R9/ScreenEffect/MotionBlurScreen_Effect_Shader";
    private static int s_sampleDistId, s_sampleStrengthId, s_blurTexId;
    /// <summary>
    /// Shared by all instances, so the latest Init sets the blur size for each of them.
    /// </summary>
    private static int s_blurWidth = 1, s_blurHeight = 1;

    internal float SampleDist = 0.26f;
    internal float SampleStrength = 2.94f;
    internal int DownSample = 4;
    internal float HoldTime = 0.2f;
    internal float Elapsed;
    private LuaFunction? _callback;
    private float _initialSampleDist = -1f;
    internal bool Fading;
    private Shader? _shader;
    private Material? _material;

    public PostMotionBlurEffect()
    {
    }

    /// <summary>
    /// Starts the effect afresh. CreateMaterial has to run before the strength is set, since it
    /// also looks up the property ids. The blur size is taken from the screen here, not on each
    /// frame.
    /// </summary>
    [LuaIgnore]
    public void Init(int downSample, float sampleDist, float sampleStrength, float holdTime, float fifth, LuaFunction? callback)
    {
        DownSample = downSample < 1 ? 1 : downSample;
        _initialSampleDist = SampleDist = sampleDist;
        SampleStrength = sampleStrength;
        HoldTime = holdTime;
        Elapsed = 0f;
        Fading = false;
        ImageEffectSteps.Replace(ref _callback, callback);
        CreateMaterial();
        if (SampleStrength > 0.00001f && _material.IsAlive()) _material!.SetFloat(s_sampleStrengthId, SampleStrength);
        s_blurWidth = System.Math.Max(Screen.Width / DownSample, 1);
        s_blurHeight = System.Math.Max(Screen.Height / DownSample, 1);
    }

    [LuaIgnore]
    public void CreateMaterial()
    {
        // A found shader is looked up just once; after a null result the next call tries again.
        if (_shader is not null) return;
        s_sampleDistId = Shader.PropertyToID("_SampleDist");
        s_sampleStrengthId = Shader.PropertyToID("_SampleStrength");
        s_blurTexId = Shader.PropertyToID("_BlurTex");
        _shader = ShaderManager.GetInstance().FindShader(ShaderName, true);
        if (_shader.IsAlive()) _material = new Material(_shader!) { hideFlags = HideFlags.HideAndDontSave };
    }

    public void SetArg(float sampleDist, float sampleStrength)
    {
        SampleDist = sampleDist;
        SampleStrength = sampleStrength;
        // Render sends the distance each time it blurs, but the strength reaches the shader only
        // from here and from Init.
        if (!_material.IsAlive()) return;
        _material!.SetFloat(s_sampleDistId, sampleDist);
        _material.SetFloat(s_sampleStrengthId, sampleStrength);
    }

    [LuaIgnore]
    public bool Tick()
    {
        // Counts time until the hold is over, then takes 0.02 off per call, so the fade's length
        // depends on the number of calls, not on time. From 0.26, twelve calls lead to 0.02; the
        // thirteenth falls below 0.009 and ends it. Setting Fading early skips the rest of the
        // hold.
        if (Elapsed > HoldTime) Fading = true;
        else if (!Fading)
        {
            Elapsed += Time.DeltaTime;
            return true;
        }
        SampleDist -= 0.02f;
        if (SampleDist >= 0.009f) return true;
        // The state is reset before the callback, so a callback that starts the effect again
        // doesn't have its values overwritten.
        Elapsed = 0f;
        SampleDist = _initialSampleDist;
        Fading = false;
        ImageEffectSteps.CallOnce(ref _callback);
        return false;
    }

    [LuaIgnore]
    public void Render(RenderTexture source, RenderTexture destination)
    {
        if (SampleDist == 0f || !_material.IsAlive())
        {
            Graphics.Blit(source, destination);
            return;
        }
        Material m = _material!;
        m.SetFloat(s_sampleDistId, SampleDist);
        // Shrinks the source into a and blurs that into b; pass 1 then draws the full-size source
        // with b bound, so b must stay held until that draw is done.
        RenderTexture a = RenderTexture.GetTemporary(s_blurWidth, s_blurHeight, 0);
        a.filterMode = FilterMode.Bilinear;
        Graphics.Blit(source, a);
        RenderTexture b = RenderTexture.GetTemporary(s_blurWidth, s_blurHeight, 0);
        b.filterMode = FilterMode.Bilinear;
        Graphics.Blit(a, b, m, 0);
        m.SetTexture(Material.MainTexId, source);
        m.SetTexture(s_blurTexId, b);
        Graphics.Blit(source, destination, m, 1);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }

    /// <summary>Lets the end callback go uncalled.</summary>
    [LuaIgnore]
    public void Dispose() => ImageEffectSteps.Replace(ref _callback, null);
}

/// <summary>A water wave over the screen for three seconds of game time, then one callback.</summary>
public sealed class PostWaterWaveEffect : IPostPass, IDisposable
{
    public const string ShaderName = "R9/FX/ScreenWaterWaveEffect";
    public const float Duration = 3f;
    private static int s_curWaveDisId;

    private float _distanceFactor = 60f;
    private float _timeFactor = -30f;
    private float _totalFactor = 1f;
    private float _waveWidth = 0.3f;
    private float _speed = 0.6f;
    private float _startTime;
    private Material? _material;
    private LuaFunction? _callback;

    internal Material? Material => _material.IsAlive() ? _material : null;

    public void Init(float distanceFactor, float timeFactor, float totalFactor, float waveWidth, float speed, LuaFunction? callback)
    {
        _distanceFactor = distanceFactor;
        _timeFactor = timeFactor;
        _totalFactor = totalFactor;
        _waveWidth = waveWidth;
        _speed = speed;
        ImageEffectSteps.Replace(ref _callback, callback);
        // Callback and start time are set before the shader lookup, so even without a material the
        // wave runs out on time and calls back.
        _startTime = Time.GameTime;
        if (!_material.IsAlive())
        {
            Shader? shader = ShaderManager.GetInstance().FindShader(ShaderName, true);
            if (!shader.IsAlive())
            {
                VuskLog.LogWarning("ScreenDistortionEffect R9/FX/PostWaterWaveEffect shader create failed");
                return;
            }
            _material = new Material(shader!) { hideFlags = HideFlags.DontSave };
            s_curWaveDisId = Shader.PropertyToID("_curWaveDis");
        }
        _material!.SetFloat("_distanceFactor", _distanceFactor);
        _material.SetFloat("_timeFactor", _timeFactor);
        _material.SetFloat("_totalFactor", _totalFactor);
        _material.SetFloat("_waveWidth", _waveWidth);
    }

    public bool Tick()
    {
        // Exactly three seconds still counts as running. The start time stays after the end, so
        // later calls return false until Init sets a new one.
        if (Time.GameTime - _startTime <= Duration) return true;
        ImageEffectSteps.CallOnce(ref _callback);
        return false;
    }

    public void Render(RenderTexture source, RenderTexture destination)
    {
        if (!_material.IsAlive())
        {
            Graphics.Blit(source, destination);
            return;
        }
        // The speed is applied here and not sent to the shader: at 0.6 the value is 0.9 after 1.5
        // seconds and 1.8 after three.
        _material!.SetFloat(s_curWaveDisId, (Time.GameTime - _startTime) * _speed);
        Graphics.Blit(source, destination, _material, -1);
    }

    /// <summary>
    /// A wave cut short ends without its callback; the material stays for a later Init.
    /// </summary>
    public void Dispose() => ImageEffectSteps.Replace(ref _callback, null);
}
