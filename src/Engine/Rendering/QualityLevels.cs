namespace Engine.Rendering;

/// <summary>How textures are filtered at a slant.</summary>
public enum AnisotropicFiltering
{
    Disable,
    Enable,
    ForceEnable,
}

/// <summary>
/// The quality level and what it sets: pixel lights, anti-aliasing and anisotropic filtering.
/// Choosing a level takes that level's anti-aliasing and anisotropic filtering (either may be
/// set on its own afterwards). Textures sample with the anisotropic level of the current mode
/// from their next draw on; the window's multisampling is chosen once, when it opens.
/// </summary>
public static partial class QualitySettings
{
    /// <summary>The names of the levels, lowest first.</summary>
    public static readonly IReadOnlyList<string> Names = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];

    /// <summary>Anti-aliasing samples and anisotropic filtering of each level, as <see cref="Names"/>.</summary>
    private static readonly (int AntiAliasing, AnisotropicFiltering Anisotropic)[] s_levels =
    [
        (0, AnisotropicFiltering.Disable),
        (0, AnisotropicFiltering.Disable),
        (0, AnisotropicFiltering.Enable),
        (2, AnisotropicFiltering.ForceEnable),
        (4, AnisotropicFiltering.ForceEnable),
        (8, AnisotropicFiltering.ForceEnable),
    ];

    // The level the window opens at, with anti-aliasing: the scripts choose the first tier after
    // the window is open, and this is the level of the highest one.
    private const int StartLevel = 3;

    /// <summary>Samples a texture takes at a slant under <see cref="AnisotropicFiltering.Enable"/> and <see cref="AnisotropicFiltering.ForceEnable"/>.</summary>
    public const int EnabledAnisotropicLevel = 4, ForcedAnisotropicLevel = 16;

    private static int s_level = StartLevel;
    private static int s_antiAliasing = s_levels[StartLevel].AntiAliasing;
    private static AnisotropicFiltering s_anisotropic = s_levels[StartLevel].Anisotropic;
    private static int s_pixelLightCount = 4;

    /// <summary>The current level, 0 to <see cref="Names"/> count - 1 (a value outside is clamped); setting it takes the level's anti-aliasing and anisotropic filtering.</summary>
    public static int QualityLevel
    {
        get => s_level;
        set
        {
            s_level = System.Math.Clamp(value, 0, Names.Count - 1);
            AntiAliasing = s_levels[s_level].AntiAliasing;
            AnisotropicFiltering = s_levels[s_level].Anisotropic;
        }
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

    public static AnisotropicFiltering AnisotropicFiltering
    {
        get => s_anisotropic;
        set => s_anisotropic = Enum.IsDefined(value) ? value : AnisotropicFiltering.Disable;
    }

    /// <summary>Samples a texture filtered beyond point sampling takes at a slant: 1 (off), <see cref="EnabledAnisotropicLevel"/> or <see cref="ForcedAnisotropicLevel"/>.</summary>
    public static int AnisotropicLevel => s_anisotropic switch
    {
        AnisotropicFiltering.Enable => EnabledAnisotropicLevel,
        AnisotropicFiltering.ForceEnable => ForcedAnisotropicLevel,
        _ => 1,
    };

    /// <summary>
    /// Multisamples a window asks for when it opens: 4 whenever <see cref="AntiAliasing"/> asks for
    /// any (the window library has a single request, of 4 samples), else 0. Fixed from then on.
    /// </summary>
    public static int ScreenSamplesAtOpen => s_antiAliasing > 0 ? 4 : 0;

    /// <summary>Back to the values of a fresh start.</summary>
    public static void ResetLevels()
    {
        QualityLevel = StartLevel;
        s_pixelLightCount = 4;
    }
}
