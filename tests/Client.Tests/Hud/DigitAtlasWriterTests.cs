/*
 * Checks DigitAtlasWriter.Build, which turns a small JSON settings text into a packed atlas of
 * digit sprites and a JSON description, first with good settings and then with settings it must
 * refuse.
 */
using System.Text;
using System.Text.Json;
using Pack;

namespace Client.Tests.Hud;

public sealed class DigitAtlasWriterTests
{
    /// <summary>
    /// The outline is added on both sides and is not scaled: 5 x 3 + 2 = 17 wide and 7 x 3 + 2 = 23
    /// high.
    /// </summary>
    [Fact]
    public void The_digit_atlas_has_every_glyph_at_its_drawn_size()
    {
        (UIAssetWriter.PackedAtlas packed, byte[] json) = DigitAtlasWriter.Build("num", Encoding.UTF8.GetBytes("""{ "scale": 3, "outline": 1 }"""), "t");
        Assert.Equal(["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "minus", "plus"], packed.Sprites.Select(s => s.Name));
        // 5 x 7 dots of 3 pixels, 1 pixel of outline round them.
        Assert.All(packed.Sprites, s => Assert.Equal((17, 23), (s.Width, s.Height)));
        using JsonDocument doc = JsonDocument.Parse(json);
        Assert.Equal("num_atlas", doc.RootElement.GetProperty("texture").GetString());
    }

    /// <summary>
    /// A zero scale, three numbers for fill, an unknown key and a top-level array are refused. The
    /// message must name both the fault and the source path.
    /// </summary>
    [Theory]
    [InlineData("""{ "scale": 0 }""", "scale")]
    [InlineData("""{ "fill": [1, 2, 0] }""", "fill")]
    [InlineData("""{ "size": 3 }""", "size")]
    [InlineData("""[1]""", "object")]
    public void Bad_settings_are_refused_by_name(string source, string named)
    {
        var ex = Assert.Throws<InvalidDataException>(() => DigitAtlasWriter.Build("num", Encoding.UTF8.GetBytes(source), "game/num.digits.json"));
        Assert.Contains(named, ex.Message, StringComparison.Ordinal);
        Assert.Contains("game/num.digits.json", ex.Message, StringComparison.Ordinal);
    }
}
