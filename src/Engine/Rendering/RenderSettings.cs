using System.Numerics;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>How fog thickens with the distance from the camera.</summary>
public enum FogMode
{
    /// <summary>None at the start distance, full at the end distance.</summary>
    Linear = 1,

    /// <summary>1 - e^(-density x distance).</summary>
    Exponential = 2,

    /// <summary>1 - e^(-(density x distance)^2).</summary>
    ExponentialSquared = 3,
}

/// <summary>
/// What lit drawing sees of the scene, as one value a device takes per camera pass: the one
/// directional light (world direction it shines in, colour times intensity), the ambient colour
/// and the fog (off when <see cref="Fog"/> is false).
/// </summary>
public readonly record struct SceneLighting(
    Vector3 LightDirection,
    Color LightColor,
    float LightIntensity,
    Color Ambient,
    bool Fog,
    FogMode FogMode,
    Color FogColor,
    float FogDensity,
    float FogStart,
    float FogEnd)
{
    /// <summary>How much of the surface colour is left at <paramref name="distance"/> (1: no fog).</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        float f = FogMode switch
        {
            FogMode.Linear => FogEnd > FogStart ? (FogEnd - distance) / (FogEnd - FogStart) : distance < FogStart ? 1f : 0f,
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return System.Math.Clamp(f, 0f, 1f);
    }

    public override string ToString()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        string light = string.Format(c, "light ({0:0.###}, {1:0.###}, {2:0.###}) {3} x{4:0.###} ambient {5}", LightDirection.X, LightDirection.Y, LightDirection.Z, LightColor, LightIntensity, Ambient);
        if (!Fog) return light + " fog off";
        return FogMode == FogMode.Linear
            ? string.Format(c, "{0} fog Linear {1} {2:0.###}-{3:0.###}", light, FogColor, FogStart, FogEnd)
            : string.Format(c, "{0} fog {1} {2} {3:0.####}", light, FogMode, FogColor, FogDensity);
    }
}

/// <summary>
/// Scene-wide render settings: fog, the ambient colour and the one directional light. A scene
/// load sets them from the scene's settings (the defaults where it gives none).
/// </summary>
public static class RenderSettings
{
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public static readonly Color DefaultAmbient = new(0.35f, 0.35f, 0.35f, 1f);
    public const float DefaultLightIntensity = 0.65f;

    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = Color.gray;
    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public static float FogDensity { get; set; } = 0.01f;
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; } = 300f;

    public static Color AmbientLight { get; set; } = DefaultAmbient;

    private static Vector3 s_lightDirection = DefaultLightDirection;

    /// <summary>The direction the light shines in, world space, kept unit length (a zero vector is refused).</summary>
    public static Vector3 LightDirection
    {
        get => s_lightDirection;
        set
        {
            float length = value.Length();
            if (!(length > 1e-6f) || !float.IsFinite(length)) throw new ArgumentException("the light needs a direction", nameof(value));
            s_lightDirection = value / length;
        }
    }

    public static Color LightColor { get; set; } = Color.white;
    public static float LightIntensity { get; set; } = DefaultLightIntensity;

    /// <summary>The values as one snapshot for a device.</summary>
    public static SceneLighting Current => new(s_lightDirection, LightColor, LightIntensity, AmbientLight, Fog, FogMode, FogColor, FogDensity, FogStartDistance, FogEndDistance);

    /// <summary>Back to the values a scene without settings has.</summary>
    public static void Reset()
    {
        Fog = false;
        FogColor = Color.gray;
        FogMode = FogMode.ExponentialSquared;
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        AmbientLight = DefaultAmbient;
        s_lightDirection = DefaultLightDirection;
        LightColor = Color.white;
        LightIntensity = DefaultLightIntensity;
    }
}
