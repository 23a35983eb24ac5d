using Engine.Math;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>The quality level's anisotropic filtering reaches the device for mipmapped textures only.</summary>
[Collection(VirtualScreen.InProcessWindow)]
public sealed class AnisotropyWindowTests
{
    [SkippableFact]
    public void Only_mipmapped_textures_are_filtered_anisotropically_and_the_level_follows_the_quality_setting()
    {
        InProcessWindow.SkipWithoutScreen();
        try
        {
            using var window = new InProcessWindow(64, 64, "anisotropy");
            Texture2D Make(bool mips)
            {
                var texture = new Texture2D(64, 64, mipChain: mips);
                texture.SetPixels32(Enumerable.Range(0, 64 * 64).Select(i => new Color32((byte)i, (byte)(i / 64), 200, 255)).ToArray());
                texture.Apply();
                return texture;
            }
            Texture2D mipped = Make(true), flat = Make(false);

            QualitySettings.AnisotropicFiltering = AnisotropicFiltering.ForceEnable;
            (float Texture, float DeviceMost)? m = window.Backend.DeviceAnisotropy(mipped), f = window.Backend.DeviceAnisotropy(flat);
            Assert.NotNull(m);
            Assert.NotNull(f);
            // A device without the filter answers 1 throughout.
            float expected = Math.Min(QualitySettings.ForcedAnisotropicLevel, Math.Max(1f, m.Value.DeviceMost));
            Assert.Equal((expected, 1f), (m.Value.Texture, f!.Value.Texture));

            // A change of the level reaches a texture already on the device.
            QualitySettings.AnisotropicFiltering = AnisotropicFiltering.Enable;
            Assert.Equal(Math.Min(QualitySettings.EnabledAnisotropicLevel, expected), window.Backend.DeviceAnisotropy(mipped)!.Value.Texture);
            QualitySettings.AnisotropicFiltering = AnisotropicFiltering.Disable;
            Assert.Equal(1f, window.Backend.DeviceAnisotropy(mipped)!.Value.Texture);
        }
        finally
        {
            QualitySettings.ResetLevels();
        }
    }
}
