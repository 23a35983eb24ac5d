using Engine.Assets;
using Engine.UI;

namespace Client.UI.Effects;

/// <summary>Template fields of the mesh effects.</summary>
public static class EffectSchemas
{
    public static void Register()
    {
        ShadowFields<Shadow>("UILib.Shadow");
        ShadowFields<Outline>("UILib.Outline");
        ComponentSchemas.Register<PositionAsUV1>("UILib.PositionAsUV1");
        ComponentSchemas.Register<global::UI.TextOutline>("UI.TextOutline", f => f
            .Color("OutlineColor", c => c.OutlineColor, (c, v) => c.OutlineColor = v)
            .Float("OutlineWidth", c => c.OutlineWidth, (c, v) => c.OutlineWidth = v));
        ComponentSchemas.Register<GraphicColorGradientEffect>("UILib.GraphicColorGradientEffect", f => f
            .Enum<GraphicColorGradientEffect.GradientDirection>("type", c => c.type, (c, v) => c.type = v)
            .Float("gradientAdjust", c => c.gradientAdjust, (c, v) => c.gradientAdjust = v)
            .Color("startColor", c => c.startColor, (c, v) => c.startColor = v)
            .Color("endColor", c => c.endColor, (c, v) => c.endColor = v));
        ComponentSchemas.Register<GraphicFlipEffect>("UILib.GraphicFlipEffect", f => f
            .Enum<GraphicFlipEffect.FlipType>("type", c => c.type, (c, v) => c.type = v));
        ComponentSchemas.Register<GraphicMirrorEffect>("UILib.GraphicMirrorEffect", f => f
            .Enum<GraphicMirrorEffect.MirrorType>("mirrorType", c => c.mirrorType, (c, v) => c.mirrorType = v));
        ComponentSchemas.Register<ImageMirror>("UILib.ImageMirror", f => f
            .Enum<ImageMirror.MirrorDirection>("_direction", c => c._direction, (c, v) => c._direction = v));
        ComponentSchemas.Register<TextColorGradientEffect>("UILib.TextColorGradientEffect", f => f
            .Color("topColor", c => c.topColor, (c, v) => c.topColor = v)
            .Color("bottomColor", c => c.bottomColor, (c, v) => c.bottomColor = v));
        ComponentSchemas.Register<TextSpaceEffect>("UILib.TextSpaceEffect", f => f
            .Float("textSpace", c => c.textSpace, (c, v) => c.textSpace = v));
        ComponentSchemas.Register<TextSpaceColorGradientEffect>("UILib.TextSpaceColorGradientEffect", f => f
            .Float("textSpace", c => c.textSpace, (c, v) => c.textSpace = v)
            .Color("topColor", c => c.topColor, (c, v) => c.topColor = v)
            .Color("bottomColor", c => c.bottomColor, (c, v) => c.bottomColor = v));
        ComponentSchemas.Register<TextBoldEffect>("UILib.TextBoldEffect", f => f
            .Float("Alpha", c => c.Alpha, (c, v) => c.Alpha = v)
            .Int("Strength", c => c.Strength, (c, v) => c.Strength = v));
        ComponentSchemas.Register<TextLink>("UILib.TextLink", f => f
            .Float("verticalOffset", c => c.verticalOffset, (c, v) => c.verticalOffset = v));
    }

    private static void ShadowFields<T>(string name) where T : Engine.UI.Shadow => ComponentSchemas.Register<T>(name, f => f
        .Color("effectColor", c => c.effectColor, (c, v) => c.effectColor = v)
        .Vector2("effectDistance", c => c.effectDistance, (c, v) => c.effectDistance = v)
        .Bool("useGraphicAlpha", c => c.useGraphicAlpha, (c, v) => c.useGraphicAlpha = v));
}
