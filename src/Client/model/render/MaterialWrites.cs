using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Client.Model.Render;

/// <summary>Writes to every existing current material of a model (its own copies).</summary>
internal static class MaterialWrites
{
    public static void Float(ModelObject owner, int id, float value)
    {
        foreach (Material? m in owner.GetCurrentMaterials())
        {
            if (m.IsAlive()) m!.SetFloat(id, value);
        }
    }

    public static void Color(ModelObject owner, int id, Color value)
    {
        foreach (Material? m in owner.GetCurrentMaterials())
        {
            if (m.IsAlive()) m!.SetColor(id, value);
        }
    }

    /// <summary>Whether the first current material exists and has the property.</summary>
    public static bool FirstHas(Material?[] materials, int id) => materials.Length > 0 && materials[0].IsAlive() && materials[0]!.HasProperty(id);

    /// <summary>Alpha down by <paramref name="step"/> on every existing material, red, green and blue kept; the lowest alpha left (1 when none).</summary>
    public static float FadeAlpha(Material?[]? materials, float step)
    {
        float lowest = 1f;
        if (materials is null) return lowest;
        foreach (Material? m in materials)
        {
            if (!m.IsAlive()) continue;
            Color c = m!.Color;
            float a = c.a - step;
            m.Color = new Color(c.r, c.g, c.b, a);
            if (a < lowest) lowest = a;
        }
        return lowest;
    }
}
