/*
 * Ties the effect components to the template format: for each type it registers a type name and a
 * list of named fields, each with a getter and a setter lambda. Register runs the registrations in
 * turn and ends by calling the trail schemas, so one call covers both. The strings are the keys
 * templates use, so renaming a property is harmless while changing a string breaks saved
 * templates.
 */
using Engine.Assets;

namespace Engine.Effects;

/// <summary>The template fields of the effect components.</summary>
internal static class EffectSchemas
{
    internal static void Register()
    {
        ComponentSchemas.Register<AutoDestruct>("AutoDestruct", f => f
            .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Float("lifeTime", c => c.LifeTime, (c, v) => c.LifeTime = v)
            .Float("smoothDestroyTime", c => c.SmoothDestroyTime, (c, v) => c.SmoothDestroyTime = v));
        // Only the switch is a field: the former parent and saved local placement are captured by
        // the component when it detaches.
        ComponentSchemas.Register<DetachFromParent>("DetachFromParent", f => f
            .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v));
        // Setting SpriteTexts resets an out-of-range SpriteIndex, while SpriteIndex accepts any
        // value. With three sprites, index 5 set afterwards stays 5 and plays nothing; set
        // beforehand it becomes 0.
        ComponentSchemas.Register<SpriteFactory>("SpriteFactory", f => f
            .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Int("tilesX", c => c.TilesX, (c, v) => c.TilesX = v)
            .Int("tilesY", c => c.TilesY, (c, v) => c.TilesY = v)
            .Strings("sprites", c => c.SpriteTexts, (c, v) => c.SpriteTexts = v)
            .Int("spriteIndex", c => c.SpriteIndex, (c, v) => c.SpriteIndex = v));
        ComponentSchemas.Register<CurveAnimation>("CurveAnimation", f =>
        {
            f.Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
                .Float("delay", c => c.Delay, (c, v) => c.Delay = v)
                .Float("duration", c => c.Duration, (c, v) => c.Duration = v)
                .Bool("loop", c => c.Loop, (c, v) => c.Loop = v);
            Channel(f, "position", c => c.PositionChannel);
            Channel(f, "rotation", c => c.RotationChannel);
            Channel(f, "scale", c => c.ScaleChannel);
            Channel(f, "color", c => c.ColorChannel);
            Channel(f, "uv", c => c.TextureChannel);
        });
        ComponentSchemas.Register<Billboard>("Billboard", f => f
            .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Bool("lookAtCamera", c => c.LookAtCamera, (c, v) => c.LookAtCamera = v)
            .Bool("fixedUp", c => c.FixedUp, (c, v) => c.FixedUp = v)
            .Float("spinSpeed", c => c.SpinSpeed, (c, v) => c.SpinSpeed = v));
        ComponentSchemas.Register<UvScroll>("UvScroll", f => f
            .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Vector2("speed", c => c.Speed, (c, v) => c.Speed = v));
        Rendering.TrailSchemas.Register();
    }

    /// <summary>
    /// Adds three fields under a dotted prefix, so "uv" gives "uv.name", "uv.curve" and "uv.value".
    /// Setters write into the channel object the selector returns, so it must return the
    /// component's own channel, not a new one.
    /// </summary>
    private static void Channel(ComponentSchemaBuilder<CurveAnimation> f, string prefix, Func<CurveAnimation, CurveChannel> channel) => f
        .String(prefix + ".name", c => channel(c).Name, (c, v) => channel(c).Name = v ?? "")
        .Curve(prefix + ".curve", c => channel(c).Curve, (c, v) => channel(c).Curve = v)
        .Vector4(prefix + ".value", c => channel(c).Value, (c, v) => channel(c).Value = v);
}
