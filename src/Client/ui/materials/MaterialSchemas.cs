using Engine.Assets;

namespace UI;

/// <summary>Template fields of the UI material components.</summary>
public static class MaterialSchemas
{
    public static void Register()
    {
        ComponentSchemas.Register<PostUIBlurMaterial>("UI.PostUIBlurMaterial", f => f
            .Bool("IsFastBlur", c => c.IsFastBlur, (c, v) => c.IsFastBlur = v)
            .Float("blurFactor", c => c.blurFactor, (c, v) => c.blurFactor = v)
            .Float("luminance", c => c.luminance, (c, v) => c.luminance = v));
        ComponentSchemas.Register<PostUIDiscolorMaterial>("UI.PostUIDiscolorMaterial", f => f.Float("scale", c => c.scale, (c, v) => c.scale = v));
        ComponentSchemas.Register<PostUIFrostedGlassMaterial>("UI.PostUIFrostedGlassMaterial", f => f.Float("scale", c => c.scale, (c, v) => c.scale = v));
        ComponentSchemas.Register<PostUIGrayMaterial>("UI.PostUIGrayMaterial", f => f.Float("luminance", c => c.luminance, (c, v) => c.luminance = v));
        ComponentSchemas.Register<PostUILinearDodgeMaterial>("UI.PostUILinearDodgeMaterial", f => f
            .Color("color", c => c.color, (c, v) => c.color = v)
            .Float("weight", c => c.weight, (c, v) => c.weight = v));
        ComponentSchemas.Register<PostUILuminanceMaterial>("UI.PostUILuminanceMaterial", f => f.Float("luminance", c => c.luminance, (c, v) => c.luminance = v));
    }
}
