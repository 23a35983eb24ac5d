using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The shaders canvases draw with.</summary>
public static class UIShaders
{
    public const string DefaultName = "UI/Default";

    /// <summary>The embedded text of "UI/Default", so canvases draw before any bundle is open.</summary>
    public const string DefaultFile = "UIDefault.shader";

    private static Shader? s_default;

    /// <summary>"UI/Default": alpha blended, both faces, no depth writes or test; a registered shader of that name wins.</summary>
    public static Shader Default
    {
        get
        {
            if (s_default.IsAlive()) return s_default!;
            Shader? found = Shader.Find(DefaultName);
            if (found is null)
            {
                found = ShaderFormat.Load(ShaderFormat.BuiltInText(DefaultFile)!, DefaultFile);
                Shader.Register(found);
            }
            s_default = found;
            return found;
        }
    }
}
