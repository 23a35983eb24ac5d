/*
 * Timed colour pulse on a model's materials, stepped from outside through OnUpdate. SetArg must
 * supply the owner and timing before SetEnable(true), which swaps the shader, resets the clock and
 * writes the first colour. OnUpdate then writes ColorAt for the elapsed time until the duration is
 * reached and SetEnable(false) restores the normal look.
 */
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Model.Render;

/// <summary>
/// A rim-light blink: the model's materials go to the rim-light shader and "_RimColor" runs
/// black, colour 1, colour 2, black over the duration; the end puts the spawn-time materials back.
/// </summary>
public sealed class BlinkObjectRimLight
{
    public const string RimLightShaderName = "R9/ModelEffect/RimLight";
    private const float Pi = 3.1415927f;
    private static Shader? s_rimLightShader;

    private bool mEnabled;
    private float mDuration = 0.3f;
    private float mTime;
    private float mAngularSpeed;
    private float mRimPower = 1f;
    private Color mRimColor1 = Color.black;
    private Color mRimColor2 = Color.yellow;
    private ModelObject? mOwner;

    public static Shader? RimLightShader => s_rimLightShader.IsAlive() ? s_rimLightShader : s_rimLightShader = ShaderManager.Instance.FindShader(RimLightShaderName, true);

    public bool IsEnabled => mEnabled;

    public void SetArg(ModelObject? owner, float duration, float rimPower, Color color1, Color color2)
    {
        mOwner = owner;
        mDuration = duration;
        mRimPower = rimPower;
        mRimColor1 = color1;
        mRimColor2 = color2;
        // One full sine turn per blink, which the quarter limits in ColorAt rely on.
        mAngularSpeed = 2f * Pi / duration;
        mEnabled = false;
    }

    public void SetEnable(bool enable)
    {
        if (mOwner is null) return;
        if (!enable)
        {
            mEnabled = false;
            mOwner.SetNormalEffect();
            return;
        }
        // The shader goes first, so that the rim power is written to materials already using it.
        mOwner.ChangeMaterialShader(RimLightShader);
        mOwner.ChangeMaterialFloat(ShaderManager.RimPowerId, mRimPower);
        // Set before OnUpdate, which returns at once while the flag is off.
        mEnabled = true;
        mTime = 0f;
        OnUpdate();
    }

    /// <summary>The rim colour at a time of the blink.</summary>
    public Color ColorAt(float t)
    {
        // With a duration of 0.4 the colour is black at 0, colour 1 at 0.1, an even mix at 0.2,
        // colour 2 at 0.3 and black at 0.4.
        float d = mDuration, s = MathF.Sin(mAngularSpeed * t);
        if (4f * t >= 3f * d) return Color.Lerp(Color.black, mRimColor2, -s);
        if (4f * t >= d) return Color.Lerp(mRimColor2, mRimColor1, 0.5f * s + 0.5f);
        return Color.Lerp(Color.black, mRimColor1, s);
    }

    public void OnUpdate()
    {
        if (mOwner is null || !mEnabled) return;
        MaterialWrites.Color(mOwner, ShaderManager.RimColorId, ColorAt(mTime));
        // Unscaled time keeps the blink's speed independent of the game's time scale.
        mTime += Time.UnscaledDeltaTime;
        if (mDuration <= mTime) SetEnable(false);
    }

    /// <summary>
    /// Drops the owner without restoring its materials; SetEnable then does nothing until SetArg
    /// names an owner.
    /// </summary>
    public void Clear()
    {
        mEnabled = false;
        mOwner = null;
    }
}
