using System.Numerics;
using Engine.Core;
using Engine.Math;

namespace Engine.Rendering;

public enum LightType
{
    /// <summary>Shines along its object's forward (+Z) everywhere.</summary>
    Directional,

    /// <summary>Shines from its object's position, fading to nothing at its range.</summary>
    Point,
}

/// <summary>
/// A light of the scene. The first enabled directional light is the scene's light (the render
/// settings' light without one); the point lights nearest each camera, up to the quality
/// settings' pixel light count, light that camera's draws. Shaders of our format read them as
/// global values (see <see cref="SceneLights"/>).
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.white;
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Enabled lights on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> EnabledLights => Runtime.EngineLoop.Current.World.Lights;

    protected internal override void OnEnable() => SceneObject.World.Lights.Add(this);

    protected internal override void OnDisable() => SceneObject.World.Lights.Remove(this);

    internal Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
}
