using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Model.Render;

/// <summary>
/// Moves "_Amount" of the first active skinned renderer's own material towards an end value over
/// game time, then removes itself. The content places these on model templates; the host never
/// adds them, and each instance runs it once, from its creation.
/// </summary>
public abstract class DissolveTime : Behaviour
{
    public const string AmountName = "_Amount";

    /// <summary>Speed factor, a setting of the template.</summary>
    public float mSpeed = 1f;

    private Material? mMaterial;

    /// <summary>The current "_Amount".</summary>
    public float mAmount;

    protected DissolveTime(float startAmount) => mAmount = startAmount;

    /// <summary>Change of the amount per second at speed 1.</summary>
    protected abstract float Rate { get; }

    /// <summary>Whether the creation step already shows the start amount.</summary>
    protected abstract bool WritesAtCreation { get; }

    protected override void Awake()
    {
        SkinnedMeshRenderer? renderer = GetComponentInChildren<SkinnedMeshRenderer>();
        if (renderer is null)
        {
            Enabled = false;
            return;
        }
        mMaterial = renderer.Material;
        if (WritesAtCreation) mMaterial?.SetFloat(AmountName, mAmount);
    }

    protected override void Update()
    {
        mAmount += Time.DeltaTime * mSpeed * Rate;
        bool ended = Rate < 0f ? mAmount <= 0f : mAmount >= 1f;
        if (ended) mAmount = Rate < 0f ? 0f : 1f;
        if (mMaterial.IsAlive()) mMaterial!.SetFloat(AmountName, mAmount);
        if (ended) Destroy(this);
    }
}

/// <summary>A model fades in: "_Amount" from 1 down to 0, two seconds at speed 1.</summary>
public sealed class DissolveTime_Birth : DissolveTime
{
    public DissolveTime_Birth() : base(1f)
    {
    }

    protected override float Rate => -0.5f;

    protected override bool WritesAtCreation => true;
}

/// <summary>A model dies away: "_Amount" from 0 up to 1, about 1.33 seconds at speed 1.</summary>
public sealed class DissolveTime_Decease : DissolveTime
{
    public DissolveTime_Decease() : base(0f)
    {
    }

    protected override float Rate => 0.75f;

    protected override bool WritesAtCreation => false;
}
