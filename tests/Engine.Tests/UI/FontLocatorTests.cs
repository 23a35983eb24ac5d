using Engine.UI;

namespace Engine.Tests.UI;

public sealed class FontLocatorTests
{
    // A CJK font first: a Latin one is passed over while the machine has a CJK candidate.
    private static readonly string[] s_systemFonts =
    [
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    [SkippableFact]
    public void The_font_found_is_remembered_until_its_file_changes()
    {
        string? system = s_systemFonts.FirstOrDefault(File.Exists);
        Skip.If(system is null, "no font file on this machine");
        string folder = Path.Combine(Path.GetTempPath(), "font-cache-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string copy = Path.Combine(folder, "found" + Path.GetExtension(system));
        File.Copy(system!, copy);
        int queries = 0;
        Func<string, string?> matcher = FontLocator.Matcher;
        FontLocator.Matcher = _ =>
        {
            queries++;
            return copy;
        };
        FontLocator.CacheFolder = folder;
        try
        {
            Assert.Equal("found", FontLocator.Find()?.Name);
            Assert.InRange(queries, 1, 2);
            Assert.Equal(copy, File.ReadAllLines(Path.Combine(folder, FontLocator.CacheFileName))[0]);

            queries = 0;
            Font? again = FontLocator.Find();
            Assert.Equal(0, queries);
            Assert.Equal("found", again?.Name);
            Assert.True(again!.GetGlyph('A', 16).Advance > 0);

            File.SetLastWriteTimeUtc(copy, File.GetLastWriteTimeUtc(copy).AddHours(1));
            Assert.Equal("found", FontLocator.Find()?.Name);
            Assert.InRange(queries, 1, 2);
        }
        finally
        {
            FontLocator.Matcher = matcher;
            FontLocator.CacheFolder = null;
            Directory.Delete(folder, recursive: true);
        }
    }
}
