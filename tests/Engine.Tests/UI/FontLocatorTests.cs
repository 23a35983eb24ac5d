using Engine.UI;

namespace Engine.Tests.UI;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "font-cache-" + Guid.NewGuid().ToString("N"));
    private readonly Func<string, string?> _matcher = FontLocator.Matcher;
    private int _queries;

    public FontLocatorTests()
    {
        Directory.CreateDirectory(_folder);
        FontLocator.CacheFolder = _folder;
        FontLocator.SearchKnownPlaces = false;
    }

    public void Dispose()
    {
        FontLocator.Matcher = _matcher;
        FontLocator.CacheFolder = null;
        FontLocator.SearchKnownPlaces = true;
        Directory.Delete(_folder, recursive: true);
    }

    private string Write(string name, byte[] font)
    {
        string path = Path.Combine(_folder, name + ".ttf");
        File.WriteAllBytes(path, font);
        return path;
    }

    /// <summary>fontconfig answering <paramref name="chinese"/> for Chinese and <paramref name="latin"/> otherwise.</summary>
    private void Answer(string? chinese, string? latin) => FontLocator.Matcher = pattern =>
    {
        _queries++;
        return pattern.Contains("lang=zh", StringComparison.Ordinal) ? chinese : latin;
    };

    [Fact]
    public void The_chinese_font_found_is_remembered_until_its_file_changes()
    {
        string chinese = Write("found", TestFonts.Chinese());
        Answer(chinese, null);

        Assert.Equal("found", FontLocator.Find()?.Name);
        Assert.Equal(1, _queries);
        Assert.Equal(chinese, File.ReadAllLines(Path.Combine(_folder, FontLocator.CacheFileName))[0]);

        _queries = 0;
        Assert.Equal("found", FontLocator.Find()?.Name);
        Assert.Equal(0, _queries);

        File.SetLastWriteTimeUtc(chinese, File.GetLastWriteTimeUtc(chinese).AddHours(1));
        Assert.Equal("found", FontLocator.Find()?.Name);
        Assert.Equal(1, _queries);
    }

    [Fact]
    public void A_remembered_font_without_chinese_gives_way_to_a_chinese_font_installed_since()
    {
        string latin = Write("latin", TestFonts.Latin());
        Answer(null, latin);
        Assert.Equal("latin", FontLocator.Find()?.Name);

        string chinese = Write("chinese", TestFonts.Chinese());
        Answer(chinese, latin);
        Font? found = FontLocator.Find();
        Assert.Equal("chinese", found?.Name);
        Assert.True(found!.HasGlyph('中'));
        Assert.Equal(chinese, File.ReadAllLines(Path.Combine(_folder, FontLocator.CacheFileName))[0]);
    }
}
