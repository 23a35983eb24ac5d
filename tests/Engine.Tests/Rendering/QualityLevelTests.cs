using Engine.Backend;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class QualityLevelTests : EngineTest
{
    public override void Dispose()
    {
        QualitySettings.ResetLevels();
        base.Dispose();
    }

    [Theory]
    // level, anti-aliasing samples, anisotropic filtering, samples a filtered texture takes at a slant, window samples
    [InlineData(0, 0, AnisotropicFiltering.Disable, 1, 0)]
    [InlineData(1, 0, AnisotropicFiltering.Disable, 1, 0)]
    [InlineData(2, 0, AnisotropicFiltering.Enable, 4, 0)]
    [InlineData(3, 2, AnisotropicFiltering.ForceEnable, 16, 4)]
    [InlineData(5, 8, AnisotropicFiltering.ForceEnable, 16, 4)]
    [InlineData(9, 8, AnisotropicFiltering.ForceEnable, 16, 4)]
    public void A_level_brings_its_anti_aliasing_and_anisotropic_filtering_to_the_textures_and_the_next_window(int level, int samples, AnisotropicFiltering filtering, int anisotropic, int windowSamples)
    {
        var bilinear = new Texture2D(4, 4, mipChain: true) { FilterMode = FilterMode.Bilinear };
        var point = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        QualitySettings.QualityLevel = level;
        Assert.Equal((samples, filtering), (QualitySettings.AntiAliasing, QualitySettings.AnisotropicFiltering));
        Assert.Equal((anisotropic, 1), (bilinear.AnisotropicLevel, point.AnisotropicLevel));
        using var backend = new HeadlessBackend();
        backend.Open(64, 64, "quality");
        Assert.Equal(windowSamples, backend.ScreenSamples);

        // Either may be set on its own until the next level is chosen.
        QualitySettings.AnisotropicFiltering = AnisotropicFiltering.Disable;
        QualitySettings.AntiAliasing = 3;
        Assert.Equal((1, 2), (bilinear.AnisotropicLevel, QualitySettings.AntiAliasing));
        QualitySettings.QualityLevel = level;
        Assert.Equal(anisotropic, bilinear.AnisotropicLevel);
    }

    [Fact]
    public void A_fresh_start_is_the_good_level_with_its_settings_and_an_unknown_mode_filters_nothing()
    {
        QualitySettings.QualityLevel = 0;
        QualitySettings.ResetLevels();
        Assert.Equal((3, 2, AnisotropicFiltering.ForceEnable, 4), (QualitySettings.QualityLevel, QualitySettings.AntiAliasing, QualitySettings.AnisotropicFiltering, QualitySettings.PixelLightCount));
        QualitySettings.AnisotropicFiltering = (AnisotropicFiltering)7;
        Assert.Equal((AnisotropicFiltering.Disable, 1), (QualitySettings.AnisotropicFiltering, QualitySettings.AnisotropicLevel));
    }
}
