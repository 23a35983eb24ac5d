using Client.Render;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Tweening;
using Lua;

namespace UI;

/// <summary>Blurs its graphic; the class's material takes the fast-blur keyword, blur factor and luminance of the component that made it.</summary>
public class PostUIBlurMaterial : BasePostUIMaterial
{
    private static Shader? sharedShader;
    private static Material? sharedMaterial;

    public bool IsFastBlur = true;
    public float blurFactor = 1f;
    public float luminance = 1f;

    public override string ShaderName => "UI/DefaultBlur";
    public override Shader? SharedShader => Shared(ref sharedShader, ShaderName);

    public override Material? SharedMaterial
    {
        get
        {
            if (Made(ref sharedMaterial))
            {
                if (IsFastBlur) sharedMaterial!.EnableKeyword(PostUIBlurIds.KESTO_UI_FASTBLUR);
                else sharedMaterial!.DisableKeyword(PostUIBlurIds.KESTO_UI_FASTBLUR);
                sharedMaterial.SetFloat(PostUIBlurIds._BlurFactor, blurFactor);
                sharedMaterial.SetFloat(PostUIBlurIds._Luminance, luminance);
            }
            return sharedMaterial;
        }
    }
}

/// <summary>Drains its graphic's colour by "_Scale".</summary>
[LuaBind(Module = "UI")]
public class PostUIDiscolorMaterial : BasePostUIMaterial
{
    private static Shader? sharedShader;
    private static Material? sharedMaterial;

    public float scale;

    [LuaIgnore]
    public override string ShaderName => "Hidden/R9/UI/Discolor";
    [LuaIgnore]
    public override Shader? SharedShader => Shared(ref sharedShader, ShaderName);
    [LuaIgnore]
    public override Material? SharedMaterial => Kept(ref sharedMaterial);

    /// <summary>Writes the class's material (every discoloured graphic); nothing, the field included, before it exists.</summary>
    public void SetValue(float v) => Write(sharedMaterial, "_Scale", v, ref scale);
}

/// <summary>Frosted glass: what lies under the graphic, blurred by "_Size".</summary>
[LuaBind(Module = "UI")]
public class PostUIFrostedGlassMaterial : BasePostUIMaterial
{
    private static Shader? sharedShader;
    private static Material? sharedMaterial;

    public float scale = 2f;

    [LuaIgnore]
    public override string ShaderName => "Hidden/R9/UI/UIFrostedGlass";
    [LuaIgnore]
    public override Shader? SharedShader => Shared(ref sharedShader, ShaderName);
    [LuaIgnore]
    public override Material? SharedMaterial => Kept(ref sharedMaterial);

    /// <summary>Writes "_Size" of the class's material; nothing, the field included, before it exists.</summary>
    public void SetValue(float v) => Write(sharedMaterial, "_Size", v, ref scale);
}

/// <summary>Greys its graphic; the class's material takes the luminance of the component that made it.</summary>
[LuaBind(Module = "UI")]
public class PostUIGrayMaterial : BasePostUIMaterial
{
    private const string KESTO_UI_GRAYSCALE = "KESTO_UI_GRAYSCALE";

    private static Shader? sharedShader;
    private static Material? sharedMaterial;

    public float luminance = 1f;

    [LuaIgnore]
    public override string ShaderName => "UI/DefaultGray";
    [LuaIgnore]
    public override Shader? SharedShader => Shared(ref sharedShader, ShaderName);

    [LuaIgnore]
    public override Material? SharedMaterial
    {
        get
        {
            if (Made(ref sharedMaterial))
            {
                sharedMaterial!.SetFloat(PostUIBlurIds._Luminance, luminance);
                sharedMaterial.EnableKeyword(KESTO_UI_GRAYSCALE);
            }
            return sharedMaterial;
        }
    }
}

/// <summary>Adds a colour times a weight to its graphic; can flash once.</summary>
[LuaBind(Module = "UI")]
public class PostUILinearDodgeMaterial : BasePostUIMaterial
{
    private static Shader? sharedShader;
    private static Material? sharedMaterial;

    public Color color = new(1f, 1f, 1f, 1f);
    public float weight;

    [LuaIgnore]
    public override string ShaderName => "UI/LinearDodge";
    [LuaIgnore]
    public override Shader? SharedShader => Shared(ref sharedShader, ShaderName);
    [LuaIgnore]
    public override Material? SharedMaterial => Kept(ref sharedMaterial);

    public void SetColor(Color c)
    {
        if (!sharedMaterial.IsAlive()) return;
        color = c;
        sharedMaterial!.SetColor("_Color", c);
    }

    public void SetWeight(float w) => Write(sharedMaterial, "_Weight", w, ref weight);

    /// <summary>The weight rises 0 to 1 over half the duration and falls back over the other half, easing out; nothing stops it.</summary>
    public void Shine(float duration)
    {
        TweenWeight(0f, 1f, duration * 0.5f).OnComplete(() => TweenWeight(1f, 0f, duration * 0.5f));
    }

    private Tween TweenWeight(float from, float to, float length) =>
        Tweens.To(() => from, SetWeight, to, length).SetEase(Ease.OutExpo);
}

/// <summary>Scales its graphic's colour; the class's material takes the luminance of the component that made it.</summary>
public class PostUILuminanceMaterial : BasePostUIMaterial
{
    private static Shader? sharedShader;
    private static Material? sharedMaterial;

    public float luminance = 1f;

    public override string ShaderName => "UI/DefaultLuminance";
    public override Shader? SharedShader => Shared(ref sharedShader, ShaderName);
    public override Material? SharedMaterial
    {
        get
        {
            if (Made(ref sharedMaterial)) sharedMaterial!.SetFloat(PostUIBlurIds._Luminance, luminance);
            return sharedMaterial;
        }
    }
}
