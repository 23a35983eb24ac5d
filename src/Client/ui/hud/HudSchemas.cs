/*
 * Ties four HUD component types to string names, giving a getter and setter for each saved field
 * so that templates can read and write it. The quoted names are separate from the C# members, so
 * renaming a member must leave its string alone or saved data no longer matches.
 */
using Engine.Assets;

namespace Client.UI.Hud;

/// <summary>The saved fields of the follow target, mesh text and HUD text components, for UI templates.</summary>
public static class HudSchemas
{
    public static void Register()
    {
        // Cameras and the lost-target timer are not saved: Start looks the cameras up, and the
        // timer begins at -1. In screen mode a visibleRange of 1 or more makes this target the
        // shared centre; 0 leaves that centre as it is.
        ComponentSchemas.Register<UIFollowTarget>("UIFollowTarget", f => f
            .Float("lostTargetTimeout", c => c.lostTargetTimeout, (c, v) => c.lostTargetTimeout = v)
            .Bool("screenMode", c => c.screenMode, (c, v) => c.screenMode = v)
            .Int("visibleRange", c => c.visibleRange, (c, v) => c.visibleRange = v)
            .Object<Engine.Core.Transform>("target", c => c.target, (c, v) => c.target = v)
            .Object<Engine.Core.SceneObject>("controlShowObject", c => c.controlShowObject, (c, v) => c.controlShowObject = v));
        // Text, glyph lengths and atlas name are left out. Awake applies these two values only to
        // a renderer it adds itself; an existing one keeps its own sorting.
        ComponentSchemas.Register<UIMeshText>("UIMeshText", f => f
            .Int("sortingOrder", c => c.sortingOrder, (c, v) => c.sortingOrder = v)
            .String("sortingLayerName", c => c.sortingLayerName, (c, v) => c.sortingLayerName = v));
        ComponentSchemas.Register<HUDText>("HUDText", f => f
            .Float("duration", c => c.duration, (c, v) => c.duration = v)
            .Float("restartAlpha", c => c.restartAlpha, (c, v) => c.restartAlpha = v)
            .Int("type", c => c.type, (c, v) => c.type = v)
            .String("animationName", c => c.animationName, (c, v) => c.animationName = v)
            .Curve("xoffsetCurveList", c => c.xoffsetCurveList, (c, v) => c.xoffsetCurveList = v)
            .Curve("yoffsetCurveList", c => c.yoffsetCurveList, (c, v) => c.yoffsetCurveList = v)
            .Curve("zoffsetCurveList", c => c.zoffsetCurveList, (c, v) => c.zoffsetCurveList = v)
            .Curve("alphaCurveList", c => c.alphaCurveList, (c, v) => c.alphaCurveList = v)
            .Curve("scaleCurveList", c => c.scaleCurveList, (c, v) => c.scaleCurveList = v)
            .Curve("xrotCurveList", c => c.xrotCurveList, (c, v) => c.xrotCurveList = v)
            .Curve("yrotCurveList", c => c.yrotCurveList, (c, v) => c.yrotCurveList = v)
            .Curve("zrotCurveList", c => c.zrotCurveList, (c, v) => c.zrotCurveList = v));
        // Registered by name alone, with no fields.
        ComponentSchemas.Register<HUDTextControl>("HUDTextControl");
    }
}
