using Client.Render;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua;

namespace UI;

/// <summary>Finds a shader through the shader manager and makes a material of it that nothing saves or unloads.</summary>
[LuaBind(Module = "UI", Base = typeof(Behaviour))]
public class BasePostMaterial : Behaviour
{
    /// <summary>The loaded shader of that name, else the manager's default shader (null while none is loaded).</summary>
    protected static Shader? FindShader(string name) => ShaderManager.GetInstance().FindShader(name, true);

    /// <summary>A new material of the shader, flagged 52; null for no shader or one the device does not support.</summary>
    protected static Material? CreateMaterial(Shader? shader)
    {
        if (!shader.IsAlive() || !shader!.IsSupported) return null;
        return new Material(shader) { hideFlags = HideFlags.DontSave };
    }
}

/// <summary>
/// Puts the one material of its concrete class on the maskable graphic of its object, and takes
/// it off again. Each concrete class keeps its own shader and material for the whole process.
/// </summary>
[LuaBind(Module = "UI")]
public class BasePostUIMaterial : BasePostMaterial
{
    private MaskableGraphic? graphic;

    /// <summary>The shader name of the concrete class.</summary>
    [LuaIgnore]
    public virtual string ShaderName => "";

    /// <summary>The concrete class's shader, looked up on first need.</summary>
    [LuaIgnore]
    public virtual Shader? SharedShader => null;

    /// <summary>The concrete class's one material, created on first need.</summary>
    [LuaIgnore]
    public virtual Material? SharedMaterial => null;

    protected override void Awake() => ApplyMaterial();

    /// <summary>True puts the class's material on the graphic (found again); false returns the graphic to its own material.</summary>
    public void SetMaterialEnable(bool enable)
    {
        if (enable)
        {
            ApplyMaterial();
            return;
        }
        if (graphic.IsAlive()) graphic!.material = null!;
    }

    protected override void OnDestroy()
    {
        if (graphic.IsAlive() && SharedMaterial is not null) graphic!.material = null!;
    }

    private void ApplyMaterial()
    {
        graphic = SceneObject.GetComponent<MaskableGraphic>();
        if (graphic.IsAlive() && SharedMaterial is { } material) graphic!.material = material;
    }

    /// <summary>A value for the class's material: the field and the property, or nothing at all while there is no material.</summary>
    protected static void Write(Material? shared, string property, float value, ref float field)
    {
        if (!shared.IsAlive()) return;
        field = value;
        shared!.SetFloat(property, value);
    }

    /// <summary>A class's shader slot: kept while alive, else looked up again.</summary>
    protected static Shader? Shared(ref Shader? slot, string name)
    {
        if (!slot.IsAlive()) slot = FindShader(name);
        return slot;
    }

    /// <summary>A class's material slot for classes with no first settings.</summary>
    protected Material? Kept(ref Material? slot)
    {
        Made(ref slot);
        return slot;
    }

    /// <summary>A class's material slot: kept while alive, else made of <see cref="SharedShader"/>; true when made now, for its first settings.</summary>
    protected bool Made(ref Material? slot)
    {
        if (slot.IsAlive()) return false;
        slot = CreateMaterial(SharedShader);
        return slot is not null;
    }
}
