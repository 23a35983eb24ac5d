using Client.Diagnostics;
using Client.Render;
using Engine.Core;

namespace Client.Model.Render;

/// <summary>
/// A keyframed "_intensity" curve counted in model updates: linear from keyframe to keyframe,
/// ending at the neutral 1. The keyframes are shared by every model. The enabled flag is the
/// running flag; the model steps it.
/// </summary>
public sealed class BlinkObjectCustomFrame : Behaviour
{
    private static int[]? FrameList;
    private static float[]? IntensityList;
    private static int KeyFrameCount;
    private static bool FrameListSet;

    private int mFrameCount;
    private int mKeyIndex;
    private int mKeyFrame;
    private float mKeyIntensity;
    private float mStep;
    private float mValue;
    private ModelObject? mOwner;

    public float Value => mValue;

    /// <summary>Installs the shared keyframes; lists that do not pair up, go backwards, dip below zero or are empty leave the installed ones.</summary>
    public static void SetCustomeFrameList(int[]? frameList, float[]? intensityList)
    {
        if (frameList is null || intensityList is null) return;
        if (frameList.Length != intensityList.Length)
        {
            VuskLog.LogWarning("SetCustomeFrameList: frameList count must equal intensityList count, frameList count = {0}, intensityList count = {1} !!!", frameList.Length, intensityList.Length);
            return;
        }
        if (frameList.Length == 0)
        {
            // No keyframe to ramp to: a start would read past the lists.
            VuskLog.LogWarning("SetCustomeFrameList: frameList and intensityList must not be empty!!!");
            return;
        }
        int previous = 0;
        for (int k = 0; k < frameList.Length; k++)
        {
            if (frameList[k] < previous)
            {
                VuskLog.LogWarning("SetCustomeFrameList: frameList must increase progressively and all element must big or equal than zero!!!");
                return;
            }
            if (intensityList[k] < 0f)
            {
                VuskLog.LogWarning("SetCustomeFrameList: intensityList element must big or equal than zero!!!");
                return;
            }
            previous = frameList[k];
        }
        FrameList = frameList;
        IntensityList = intensityList;
        KeyFrameCount = frameList.Length;
        FrameListSet = true;
    }

    /// <summary>Forgets the shared keyframes (tests).</summary>
    internal static void ResetFrameList()
    {
        FrameList = null;
        IntensityList = null;
        KeyFrameCount = 0;
        FrameListSet = false;
    }

    public void SetArg(ModelObject? owner)
    {
        mOwner = owner;
        mFrameCount = mKeyIndex = mKeyFrame = 0;
        mValue = 1f;
        // The first ramp leaves from the neutral value, not from where an earlier run ended.
        mKeyIntensity = 1f;
        PrepareNextFrame();
    }

    public void PrepareNextFrame()
    {
        if (!FrameListSet || mKeyIndex >= KeyFrameCount) return;
        int previousFrame = mKeyFrame;
        float previousIntensity = mKeyIntensity;
        mValue = previousIntensity;
        mKeyFrame = FrameList![mKeyIndex];
        mKeyIntensity = IntensityList![mKeyIndex];
        // A keyframe on the previous one's frame is reached at the next update; its step is never used.
        mStep = mKeyFrame == previousFrame ? 0f : (mKeyIntensity - previousIntensity) / (mKeyFrame - previousFrame);
    }

    public void SetEnable(bool enable)
    {
        if (enable)
        {
            if (!FrameListSet)
            {
                VuskLog.LogWarning("Set custom frame list before use BlinkObjectCustomFrame effect !!!");
                Enabled = false;
                return;
            }
            if (mOwner is null) return;
            Enabled = MaterialWrites.FirstHas(mOwner.GetCurrentMaterials(), ShaderManager.IntensityId);
            return;
        }
        if (mOwner is null) return;
        mFrameCount = 0;
        mKeyIndex = 0;
        Enabled = false;
        MaterialWrites.Float(mOwner, ShaderManager.IntensityId, 1f);
    }

    public void OnUpdate()
    {
        if (mOwner is null || !Enabled) return;
        mFrameCount++;
        if (mFrameCount < mKeyFrame)
        {
            mValue += mStep;
            MaterialWrites.Float(mOwner, ShaderManager.IntensityId, mValue);
            return;
        }
        mValue = mKeyIntensity;
        MaterialWrites.Float(mOwner, ShaderManager.IntensityId, mKeyIntensity);
        mKeyIndex++;
        if (mKeyIndex < KeyFrameCount) PrepareNextFrame();
        else SetEnable(false);
    }

    public void Clear()
    {
        Enabled = false;
        mOwner = null;
    }
}
