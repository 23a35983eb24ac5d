using Engine.Assets;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// The template fields of particle systems and their renderer. A system's fields are named
/// "module.field" for its fixed modules; a field of any other module is an error, since the
/// effect it stands for could not be shown.
/// </summary>
internal static class ParticleSchemas
{
    /// <summary>The modules a particle system has.</summary>
    internal static readonly string[] Modules =
    [
        "main", "emission", "shape", "velocityOverLifetime", "colorOverLifetime", "sizeOverLifetime",
        "rotationOverLifetime", "textureSheetAnimation",
    ];

    internal static void Register()
    {
        ComponentSchema system = ComponentSchemas.Register<ParticleSystem>("ParticleSystem", f => f
            .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Int("randomSeed", c => unchecked((int)c.randomSeed), (c, v) => c.randomSeed = unchecked((uint)v))
            .Float("main.duration", c => c.main.duration, (c, v) => c.main.duration = v)
            .Bool("main.loop", c => c.main.loop, (c, v) => c.main.loop = v)
            .Float("main.startDelay", c => c.main.startDelay, (c, v) => c.main.startDelay = v)
            .Float("main.startLifetime", c => c.main.startLifetime, (c, v) => c.main.startLifetime = v)
            .Float("main.startSpeed", c => c.main.startSpeed, (c, v) => c.main.startSpeed = v)
            .Float("main.startSize", c => c.main.startSize, (c, v) => c.main.startSize = v)
            .Float("main.startRotation", c => c.main.startRotation, (c, v) => c.main.startRotation = v)
            .Color("main.startColor", c => c.main.startColor, (c, v) => c.main.startColor = v)
            .Float("main.gravityModifier", c => c.main.gravityModifier, (c, v) => c.main.gravityModifier = v)
            .Enum<ParticleSystemSimulationSpace>("main.simulationSpace", c => c.main.simulationSpace, (c, v) => c.main.simulationSpace = v)
            .Bool("main.playOnAwake", c => c.main.playOnAwake, (c, v) => c.main.playOnAwake = v)
            .Int("main.maxParticles", c => c.main.maxParticles, (c, v) => c.main.maxParticles = v)
            .Float("main.simulationSpeed", c => c.main.simulationSpeed, (c, v) => c.main.simulationSpeed = v)
            .Bool("emission.enabled", c => c.emission.enabled, (c, v) => c.emission.enabled = v)
            .Float("emission.rateOverTime", c => c.emission.rateOverTime, (c, v) => c.emission.rateOverTime = v)
            .Strings("emission.bursts", c => c.emission.BurstTexts, (c, v) => c.emission.SetBurstTexts(v))
            .Bool("shape.enabled", c => c.shape.enabled, (c, v) => c.shape.enabled = v)
            .Enum<ParticleSystemShapeType>("shape.shapeType", c => c.shape.shapeType, (c, v) => c.shape.shapeType = v)
            .Float("shape.angle", c => c.shape.angle, (c, v) => c.shape.angle = v)
            .Float("shape.radius", c => c.shape.radius, (c, v) => c.shape.radius = v)
            .Vector3("shape.boxSize", c => c.shape.boxSize, (c, v) => c.shape.boxSize = v)
            .Bool("velocityOverLifetime.enabled", c => c.velocityOverLifetime.enabled, (c, v) => c.velocityOverLifetime.enabled = v)
            .Curve("velocityOverLifetime.x", c => c.velocityOverLifetime.x, (c, v) => c.velocityOverLifetime.x = v ?? new())
            .Curve("velocityOverLifetime.y", c => c.velocityOverLifetime.y, (c, v) => c.velocityOverLifetime.y = v ?? new())
            .Curve("velocityOverLifetime.z", c => c.velocityOverLifetime.z, (c, v) => c.velocityOverLifetime.z = v ?? new())
            .Enum<ParticleSystemSimulationSpace>("velocityOverLifetime.space", c => c.velocityOverLifetime.space, (c, v) => c.velocityOverLifetime.space = v)
            .Bool("colorOverLifetime.enabled", c => c.colorOverLifetime.enabled, (c, v) => c.colorOverLifetime.enabled = v)
            .Strings("colorOverLifetime.colorKeys", c => c.colorOverLifetime.color.ColorKeyTexts, (c, v) => c.colorOverLifetime.color.SetColorKeyTexts(v))
            .Strings("colorOverLifetime.alphaKeys", c => c.colorOverLifetime.color.AlphaKeyTexts, (c, v) => c.colorOverLifetime.color.SetAlphaKeyTexts(v))
            .Bool("sizeOverLifetime.enabled", c => c.sizeOverLifetime.enabled, (c, v) => c.sizeOverLifetime.enabled = v)
            .Curve("sizeOverLifetime.size", c => c.sizeOverLifetime.size, (c, v) => c.sizeOverLifetime.size = v ?? new())
            .Bool("rotationOverLifetime.enabled", c => c.rotationOverLifetime.enabled, (c, v) => c.rotationOverLifetime.enabled = v)
            .Curve("rotationOverLifetime.angularVelocity", c => c.rotationOverLifetime.angularVelocity, (c, v) => c.rotationOverLifetime.angularVelocity = v ?? new())
            .Bool("textureSheetAnimation.enabled", c => c.textureSheetAnimation.enabled, (c, v) => c.textureSheetAnimation.enabled = v)
            .Int("textureSheetAnimation.numTilesX", c => c.textureSheetAnimation.numTilesX, (c, v) => c.textureSheetAnimation.numTilesX = v)
            .Int("textureSheetAnimation.numTilesY", c => c.textureSheetAnimation.numTilesY, (c, v) => c.textureSheetAnimation.numTilesY = v)
            .Int("textureSheetAnimation.cycleCount", c => c.textureSheetAnimation.cycleCount, (c, v) => c.textureSheetAnimation.cycleCount = v)
            .Curve("textureSheetAnimation.frameOverTime", c => c.textureSheetAnimation.frameOverTime, (c, v) => c.textureSheetAnimation.frameOverTime = v ?? new()));
        system.RefuseUnknownField = UnknownModule;

        ComponentSchemas.Register<ParticleSystemRenderer>("ParticleSystemRenderer", f => f
            .Bool("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Enum<ParticleSystemRenderMode>("renderMode", c => c.renderMode, (c, v) => c.renderMode = v)
            .Asset<Material>("material", c => c.sharedMaterial, (c, v) => c.sharedMaterial = v)
            .Asset<Mesh>("mesh", c => c.mesh, (c, v) => c.mesh = v)
            .Float("lengthScale", c => c.lengthScale, (c, v) => c.lengthScale = v)
            .Float("velocityScale", c => c.velocityScale, (c, v) => c.velocityScale = v)
            .String("sortingLayerName", c => c.sortingLayerName, (c, v) => c.sortingLayerName = v)
            .Int("sortingOrder", c => c.sortingOrder, (c, v) => c.sortingOrder = v));
    }

    /// <summary>A field of a module the system does not have is refused; other unknown fields are only ignored.</summary>
    private static string? UnknownModule(string field)
    {
        int dot = field.IndexOf('.');
        if (dot <= 0) return null;
        string module = field[..dot];
        return Array.IndexOf(Modules, module) >= 0 ? null : $"'{field}' belongs to the particle module '{module}', which particle systems do not have (they have {string.Join(", ", Modules)})";
    }
}
