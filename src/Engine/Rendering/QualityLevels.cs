namespace Engine.Rendering;

/// <summary>How textures are filtered at a slant.</summary>
public enum AnisotropicFiltering
{
    Disable,
    Enable,
    ForceEnable,
}

/// <summary>The quality level and what it sets: pixel lights, anti-aliasing and anisotropic filtering.</summary>
public static partial class QualitySettings
{
    /// <summary>The names of the levels, lowest first.</summary>
    public static readonly IReadOnlyList<string> Names = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];

    private static int s_level = 3;
    private static int s_antiAliasing;
    private static int s_pixelLightCount = 4;

    /// <summary>The current level, 0 to <see cref="Names"/> count - 1 (a value outside is clamped).</summary>
    public static int QualityLevel
    {
        get => s_level;
        set => s_level = System.Math.Clamp(value, 0, Names.Count - 1);
    }

    /// <summary>The most point lights a camera lights its draws with (0 or more).</summary>
    public static int PixelLightCount
    {
        get => s_pixelLightCount;
        set => s_pixelLightCount = System.Math.Max(0, value);
    }

    /// <summary>Multisample count of the screen: 0 (off), 2, 4 or 8; others go to the nearest lower of these.</summary>
    public static int AntiAliasing
    {
        get => s_antiAliasing;
        set => s_antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }

    public static AnisotropicFiltering AnisotropicFiltering { get; set; } = AnisotropicFiltering.Enable;

    /// <summary>Back to the values of a fresh start.</summary>
    public static void ResetLevels()
    {
        s_level = 3;
        s_antiAliasing = 0;
        s_pixelLightCount = 4;
        AnisotropicFiltering = AnisotropicFiltering.Enable;
    }
}
