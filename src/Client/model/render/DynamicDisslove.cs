using System.Numerics;
using Client.Assets;
using Client.Host;
using Client.Render;
using Engine.Core;
using Engine.Rendering;
using Lua;

namespace Client.Model.Render;

/// <summary>
/// Dissolves a model: its materials become copies of a dissolve material whose "_Disslove"
/// moves by a fixed amount every frame until it passes the end value; then the callback runs
/// once. The dissolve materials stay; restoring the model is the callback's choice.
/// </summary>
public sealed class DynamicDisslove : Behaviour
{
    private ModelObject? mOwner;
    private LuaFunction? mCallback;
    private bool mIncreasing;
    private float mSpeed;
    private float mValue;
    private float mEndValue;

    public float Value => mValue;

    public ModelObject? Owner => mOwner;

    public void SetArg(ModelObject? owner, float speed, float startValue, float endValue, Vector4 zeroPos, string? materialPath, LuaFunction? callback)
    {
        mSpeed = speed;
        mValue = startValue;
        mEndValue = endValue;
        mOwner = owner;
        mCallback = callback;
        mIncreasing = speed > 0f;
        // The path comes from the scripts: one that leaves its root loads nothing.
        Material? dissolve = string.IsNullOrEmpty(materialPath) || !Util.AcceptPath(materialPath)
            ? null
            : SyncResLoader.LoadMaterialFromBundle(materialPath);
        if (dissolve is null || owner is null)
        {
            Enabled = false;
            return;
        }
        Material?[] current = owner.GetCurrentMaterials();
        var materials = new Material?[current.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            Material copy = dissolve.Copy();
            copy.MainTexture = current[i].IsAlive() ? current[i]!.MainTexture : null;
            copy.SetFloat(ShaderManager.DissloveId, startValue);
            copy.SetVector(ShaderManager.ZeroPosId, zeroPos);
            materials[i] = copy;
        }
        owner.SetCurrentMaterials(materials);
        Enabled = true;
    }

    public void Clear()
    {
        mOwner = null;
        mCallback = null;
    }

    protected override void Update()
    {
        if (mOwner is null) return;
        mValue += mSpeed;
        bool ended = mIncreasing ? mValue > mEndValue : mValue < mEndValue;
        if (!ended)
        {
            foreach (Material? m in mOwner.GetCurrentMaterialsRaw())
            {
                if (m.IsAlive()) m!.SetFloat(ShaderManager.DissloveId, mValue);
            }
            return;
        }
        EffectCallbacks.CallOnce(ref mCallback);
        // The callback may have destroyed the model and this component with its instance.
        if (!IsDestroyed) Enabled = false;
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();
}
