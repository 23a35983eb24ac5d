/*
 * Runs a timed fade-out on a model's current materials. SetArg puts them on the wave shader and
 * restarts the clock, Update lowers the alpha each frame, and once the duration has passed it
 * restores the model, calls the Lua callback and disables the component. Disabling leads through
 * OnDisable to Clear, which releases owner and callback.
 */
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Model.Render;

/// <summary>
/// Fades a model out on the wave shader: "_Color" alpha from 1 to 0 over a duration of game
/// time, then the spawn-time materials come back and the callback runs once.
/// </summary>
public sealed class WaveFadeObject : Behaviour
{
    public const string WaveShaderName = "R9/ModelEffect/ModelWave";
    private static readonly int WavePowerId = Shader.PropertyToID("_WavePower");
    private static readonly int WaveFreqId = Shader.PropertyToID("_WaveFreq");

    private LuaFunction? mCallback;
    private float mDuration = 2f;
    private float mInvDuration;
    private float mAlpha;
    private float mElapsed;
    private bool mApplied;
    private ModelObject? mOwner;
    private Shader? mWaveShader;

    public float Alpha => mAlpha;

    public bool IsApplied => mApplied;

    protected override void Awake() => mWaveShader = ShaderManager.Instance.FindShader(WaveShaderName, true);

    public void SetArg(ModelObject? owner, float wavePower, float waveFrequency, float duration, LuaFunction? callback)
    {
        if (owner is null)
        {
            Enabled = false;
            return;
        }
        // The old callback is released unless the same object is passed again, because disposing
        // that one would break the reference stored below.
        if (mCallback is not null && !ReferenceEquals(mCallback, callback)) mCallback.Dispose();
        mCallback = null;
        mOwner = owner;
        mAlpha = 1f;
        mElapsed = 0f;
        mDuration = duration;
        mInvDuration = 1f / duration;
        // A call during a running fade resets only clock, duration, owner and callback; shader and
        // wave values stay as first applied.
        if (!mApplied)
        {
            Enabled = true;
            mWaveShader ??= ShaderManager.Instance.FindShader(WaveShaderName, true);
            foreach (Material? m in owner.GetCurrentMaterials())
            {
                if (!m.IsAlive()) continue;
                if (mWaveShader is not null) m!.Shader = mWaveShader;
                m!.SetFloat(WavePowerId, wavePower);
                m.SetFloat(WaveFreqId, waveFrequency);
            }
        }
        mApplied = true;
        if (Enabled) mCallback = callback;
    }

    /// <summary>
    /// Drops a pending callback without calling it and leaves the materials alone; only the end of
    /// the fade in Update restores them.
    /// </summary>
    public void Clear()
    {
        mApplied = false;
        mOwner = null;
        mCallback?.Dispose();
        mCallback = null;
    }

    protected override void Update()
    {
        if (mOwner is not null)
        {
            mElapsed += Time.DeltaTime;
            if (mElapsed <= mDuration)
            {
                float a = 1f - mElapsed * mInvDuration;
                // At 0.5 s of a 2 s fade the alpha is 1 - 0.5 * 0.5 = 0.75. The comparison also
                // turns NaN into 0, which arises when duration and elapsed time are both 0.
                mAlpha = a > 0f ? a : 0f;
                foreach (Material? m in mOwner.GetCurrentMaterials())
                {
                    if (!m.IsAlive()) continue;
                    Color c = m!.GetColor(ShaderManager.ColorId);
                    m.SetColor(ShaderManager.ColorId, new Color(c.r, c.g, c.b, mAlpha));
                }
                return;
            }
            mOwner.SetNormalEffect();
            // Has to come before the disable below, since OnDisable disposes the callback.
            EffectCallbacks.CallOnce(ref mCallback);
        }
        // The callback may have destroyed this component, hence the check.
        if (!IsDestroyed) Enabled = false;
        mApplied = false;
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();
}
