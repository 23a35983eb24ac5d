using Client.Render;
using Engine.Math;
using Engine.Runtime;

namespace Client.Model.Render;

/// <summary>One pulse of "_intensity" on a model's current materials, stepped by the model.</summary>
public sealed class BlinkObject
{
    private bool mEnabled;
    private float mDuration = 0.3f;
    private float mTime;
    private float mFrom = 1f;
    private float mTo = 6f;
    private ModelObject? mOwner;

    public bool IsEnabled => mEnabled;

    public void SetArg(ModelObject? owner, float duration, float from, float to)
    {
        mOwner = owner;
        mDuration = duration;
        mFrom = from;
        mTo = to;
        mEnabled = false;
    }

    public void SetEnable(bool enable)
    {
        if (mOwner is null) return;
        if (!enable)
        {
            mEnabled = false;
            MaterialWrites.Float(mOwner, ShaderManager.IntensityId, 1f);
            return;
        }
        if (MaterialWrites.FirstHas(mOwner.GetCurrentMaterials(), ShaderManager.IntensityId))
        {
            mEnabled = true;
            mTime = 0f;
            OnUpdate();
        }
        else
        {
            mEnabled = false;
        }
    }

    public void OnUpdate()
    {
        if (mOwner is null || !mEnabled) return;
        // The pulse follows sin of the elapsed seconds as it stands: short blinks stay on its rising edge.
        float value = Mathf.Lerp(mFrom, mTo, MathF.Sin(mTime));
        MaterialWrites.Float(mOwner, ShaderManager.IntensityId, value);
        mTime += Time.UnscaledDeltaTime;
        if (mDuration <= mTime) SetEnable(false);
    }

    public void Clear()
    {
        mEnabled = false;
        mOwner = null;
    }
}
