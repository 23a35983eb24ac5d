/*
 * Ties component and field names, as strings, to C# types and to pairs of getter and setter
 * lambdas, so that fields can be read and written by name. Register goes through the components in
 * one pass and ends by handing on to WaterSchemas.
 */
using Engine.Assets;

namespace Client.Render;

/// <summary>The saved fields of the display and water components that template objects carry.</summary>
public static class RenderSchemas
{
    public static void Register()
    {
        ComponentSchemas.Register<Buoyancy>("Buoyancy", f => f
            .Float("Density", c => c.Density, (c, v) => c.Density = v)
            .Int("SlicesPerAxis", c => c.SlicesPerAxis, (c, v) => c.SlicesPerAxis = v)
            .Bool("IsConcave", c => c.IsConcave, (c, v) => c.IsConcave = v)
            .Int("VoxelsLimit", c => c.VoxelsLimit, (c, v) => c.VoxelsLimit = v)
            .Float("force1", c => c.force1, (c, v) => c.force1 = v)
            .Float("force2", c => c.force2, (c, v) => c.force2 = v));
        ComponentSchemas.Register<ModelRotateHelp>("ModelRotateHelp", f => f
            .Float("mRotateSpeed", c => c.mRotateSpeed, (c, v) => c.mRotateSpeed = v)
            .Bool("mSwitch", c => c.mSwitch, (c, v) => c.mSwitch = v));
        ComponentSchemas.Register<ModelDragRotate>("ModelDragRotate", f => f
            .Float("rotationSpeed", c => c.rotationSpeed, (c, v) => c.rotationSpeed = v)
            .Bool("isRotateYAxis", c => c.isRotateYAxis, (c, v) => c.isRotateYAxis = v));
        // The type argument fixes T in DissolveTimeFields, so one field list serves both dissolve
        // components.
        ComponentSchemas.Register<Model.Render.DissolveTime_Birth>("DissolveTime_Birth", DissolveTimeFields);
        ComponentSchemas.Register<Model.Render.DissolveTime_Decease>("DissolveTime_Decease", DissolveTimeFields);
        // The key is a literal with the namespace in it, unlike "MeleeWeaponTrail" below, so
        // renaming the class leaves it unchanged. The role field refers to a Transform and so goes
        // through Object.
        ComponentSchemas.Register<Engine.CameraFollow>("Engine.CameraFollow", f => f
            .Object<Engine.Core.Transform>("role", c => c.role, (c, v) => c.role = v)
            .Float("initialDistance", c => c.initialDistance, (c, v) => c.initialDistance = v)
            .Float("horizontalAngle", c => c.horizontalAngle, (c, v) => c.horizontalAngle = v)
            .Float("initialAngle", c => c.initialAngle, (c, v) => c.initialAngle = v)
            .Float("initialHeight", c => c.initialHeight, (c, v) => c.initialHeight = v));
        // Registered by name alone, with no field list.
        ComponentSchemas.Register<Engine.MeleeWeaponTrail>("MeleeWeaponTrail");
        WaterSchemas.Register();
    }

    /// <summary>
    /// The constraint lets the lambdas reach mSpeed and mAmount; a field added here joins both the
    /// birth and decease schemas.
    /// </summary>
    private static void DissolveTimeFields<T>(ComponentSchemaBuilder<T> f) where T : Model.Render.DissolveTime => f
        .Float("mSpeed", c => c.mSpeed, (c, v) => c.mSpeed = v)
        .Float("mAmount", c => c.mAmount, (c, v) => c.mAmount = v);
}
