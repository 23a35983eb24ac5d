using Client.Diagnostics;
using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Model.Render;

/// <summary>
/// "_Color" of a model's current materials blended between a base and a flash colour on the
/// real-time clock, without end until switched off, which puts each material's colour back.
/// </summary>
public sealed class FlashObject : Behaviour
{
    private const float Pi = 3.1415927f;

    private float mFrequency = 2f;
    private Color mFlashColor = new(1f, 0f, 0f, 1f);
    private Color mBaseColor = Color.white;
    private Color mSavedColor = Color.white;
    private ModelObject? mOwner;
    // Each material's own colour at set-up, restored one by one when the flash ends.
    private readonly List<(Material Material, Color Color)> mSavedColors = [];

    public ModelObject? Owner => mOwner;

    public Color SavedColor => mSavedColor;

    public void SetArg(ModelObject? owner, Color baseColor, Color flashColor, float frequency)
    {
        mOwner = owner;
        mBaseColor = baseColor;
        mFlashColor = flashColor;
        mFrequency = frequency;
        Init();
    }

    public void Init()
    {
        if (mOwner is null)
        {
            Enabled = false;
            return;
        }
        mFrequency = MathF.Max(0f, mFrequency);
        Material?[] materials = mOwner.GetCurrentMaterials();
        if (!MaterialWrites.FirstHas(materials, ShaderManager.ColorId))
        {
            VuskLog.LogWarning("Material doesn't have _Color property, can't use flashobject component!");
            Enabled = false;
            return;
        }
        mSavedColor = materials[0]!.GetColor(ShaderManager.ColorId);
        // A restart while flashing keeps the colours saved before the first start.
        if (Enabled && mSavedColors.Count > 0) return;
        mSavedColors.Clear();
        foreach (Material? m in materials)
        {
            if (m.IsAlive()) mSavedColors.Add((m!, m!.GetColor(ShaderManager.ColorId)));
        }
    }

    public void SetEnable(bool enable)
    {
        if (mOwner is null) return;
        Material?[] materials = mOwner.GetCurrentMaterials();
        if (enable)
        {
            if (MaterialWrites.FirstHas(materials, ShaderManager.ColorId)) Enabled = true;
            return;
        }
        if (MaterialWrites.FirstHas(materials, ShaderManager.ColorId))
        {
            foreach (Material? m in materials)
            {
                if (!m.IsAlive()) continue;
                m!.SetColor(ShaderManager.ColorId, SavedColorOf(m));
            }
        }
        mSavedColors.Clear();
        Enabled = false;
        mOwner = null;
    }

    private Color SavedColorOf(Material m)
    {
        foreach ((Material material, Color color) in mSavedColors)
        {
            if (ReferenceEquals(material, m)) return color;
        }
        return mSavedColor;
    }

    /// <summary>The blended colour at a real time in seconds.</summary>
    public Color ColorAt(float realTime) => Color.Lerp(mBaseColor, mFlashColor, MathF.Sin(realTime * mFrequency * Pi) * 0.5f + 0.5f);

    protected override void Update()
    {
        if (mOwner is null) return;
        MaterialWrites.Color(mOwner, ShaderManager.ColorId, ColorAt(Time.RealtimeSinceStartup));
    }
}
