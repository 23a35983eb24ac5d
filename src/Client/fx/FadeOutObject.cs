using Client.Diagnostics;
using Client.Model;
using Engine.Core;
using Engine.Runtime;
using Lua;

namespace Client.Fx;

/// <summary>
/// Fades a model's alpha linearly over a duration through its property block, then calls the
/// script back once and stops. The model's materials are left as the fade made them.
/// </summary>
public sealed class FadeOutObject : Behaviour
{
    private ModelObject? mModel;
    private float mAlpha;
    private float mDuration;
    private float mElapsed;
    private float mAlphaStep;
    private LuaFunction? mCallback;

    public void SetArg(ModelObject? model, float beginAlpha, float endAlpha, float duration, LuaFunction? callback)
    {
        if (!ReferenceEquals(mCallback, callback)) mCallback?.Dispose();
        mModel = model;
        mAlpha = beginAlpha;
        mDuration = duration;
        mElapsed = 0f;
        // The step is fixed from the frame time of this call.
        mAlphaStep = Time.DeltaTime / duration * (endAlpha - beginAlpha);
        if (!Enabled) Enabled = true;
        mCallback = callback;
    }

    protected override void Update()
    {
        if (mElapsed < mDuration)
        {
            mElapsed += Time.DeltaTime;
            mAlpha += mAlphaStep;
            mModel?.ChangeMaterialAlpha2(mAlpha);
            return;
        }
        LuaFunction? callback = mCallback;
        mCallback = null;
        Enabled = false;
        if (callback is null) return;
        try
        {
            if (callback.IsAlive) callback.Call();
        }
        catch (LuaException ex)
        {
            VuskLog.LogError(ex.Message);
        }
        finally
        {
            callback.Dispose();
        }
    }

    protected override void OnDestroy()
    {
        mCallback?.Dispose();
        mCallback = null;
        mModel = null;
    }
}
