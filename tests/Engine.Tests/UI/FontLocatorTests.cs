/*
 * Checks how FontLocator picks a font, remembers the pick in a cache file and reads fontconfig's
 * answers, and how Font opens single faces of a collection. FontLocator keeps its settings in
 * static members, so the constructor points them at a temporary folder and Dispose puts them back.
 * Most tests write in-memory fonts there, replace Matcher with a stub that counts its calls, and
 * call Find. The count then tells whether the answer came from the record or from a new query.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with an empty folder and no
    /// remembered font.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "font-cache-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body and the tests, so this holds the matcher
    /// that was set before any stub replaced it.
    /// </summary>
    private readonly Func<string, FontFace?> _matcher = FontLocator.Matcher;
    private int _queries;

    public FontLocatorTests()
    {
        Directory.CreateDirectory(_folder);
        FontLocator.CacheFolder = _folder;
        // With the known places left out, fonts installed on the machine cannot win over the
        // stub's answers.
        FontLocator.SearchKnownPlaces = false;
    }

    public void Dispose()
    {
        FontLocator.Matcher = _matcher;
        FontLocator.CacheFolder = null;
        FontLocator.SearchKnownPlaces = true;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The file name without its extension becomes the font's Name, which the tests compare.
    /// </summary>
    private string Write(string name, byte[] font, string extension = ".ttf")
    {
        string path = Path.Combine(_folder, name + extension);
        File.WriteAllBytes(path, font);
        return path;
    }

    /// <summary>fontconfig answering <paramref name="chinese"/> (face <paramref name="face"/>) for Chinese and <paramref name="latin"/> otherwise.</summary>
    private void Answer(string? chinese, string? latin, int face = 0) => FontLocator.Matcher = pattern =>
    {
        _queries++;
        string? file = pattern.Contains("lang=zh", StringComparison.Ordinal) ? chinese : latin;
        // The face number belongs to the Chinese file; the other answer is given as face 0. A null
        // file stands for no match.
        return file is null ? null : new FontFace(file, file == chinese ? face : 0);
    };

    [Fact]
    public void The_chinese_font_found_is_remembered_until_its_file_changes()
    {
        string chinese = Write("found", TestFonts.Chinese());
        Answer(chinese, null);

        Assert.Equal("found", FontLocator.Find()?.Name);
        // One query is enough: once the Chinese pattern is answered with a usable font, no second
        // pattern is tried.
        Assert.Equal(1, _queries);
        Assert.Equal(chinese, File.ReadAllLines(Path.Combine(_folder, FontLocator.CacheFileName))[0]);

        _queries = 0;
        Assert.Equal("found", FontLocator.Find()?.Name);
        Assert.Equal(0, _queries);

        // Path and content stay the same and just the write time moves, which is enough to make
        // the record stale and bring a new query.
        File.SetLastWriteTimeUtc(chinese, File.GetLastWriteTimeUtc(chinese).AddHours(1));
        Assert.Equal("found", FontLocator.Find()?.Name);
        Assert.Equal(1, _queries);
    }

    [Fact]
    public void A_remembered_font_without_chinese_gives_way_to_a_chinese_font_installed_since()
    {
        string latin = Write("latin", TestFonts.Latin());
        // With no answer for Chinese, the Latin font is found and remembered, but such a record
        // does not settle the choice: the next Find asks again and replaces it.
        Answer(null, latin);
        Assert.Equal("latin", FontLocator.Find()?.Name);

        string chinese = Write("chinese", TestFonts.Chinese());
        Answer(chinese, latin);
        Font? found = FontLocator.Find();
        Assert.Equal("chinese", found?.Name);
        Assert.True(found!.HasGlyph('中'));
        Assert.Equal(chinese, File.ReadAllLines(Path.Combine(_folder, FontLocator.CacheFileName))[0]);
    }

    [Fact]
    public void A_collection_opens_the_face_asked_for_and_no_face_it_lacks()
    {
        string collection = Write("faces", TestFonts.Collection(TestFonts.Latin(), TestFonts.Chinese()), ".ttc");
        Font latin = Font.FromFile(collection)!, chinese = Font.FromFile(collection, 1)!;
        Assert.Equal((true, false, false, true), (latin.HasGlyph('A'), latin.HasGlyph('中'), chinese.HasGlyph('A'), chinese.HasGlyph('中')));
        // The collection has faces 0 and 1, so 2 and -1 are out of range. A plain font file has
        // face 0 alone, so asking it for 1 gives null too.
        Assert.Null(Font.FromFile(collection, 2));
        Assert.Null(Font.FromFile(collection, -1));
        Assert.Null(Font.FromFile(Write("plain", TestFonts.Latin()), 1));
    }

    [Fact]
    public void The_face_fontconfig_names_is_the_one_opened_and_remembered()
    {
        string collection = Write("faces", TestFonts.Collection(TestFonts.Latin(), TestFonts.Chinese()), ".ttc");
        Answer(collection, null, face: 1);
        Assert.True(FontLocator.Find()!.HasGlyph('中'));
        Assert.Equal(new FontFace(collection, 1), FontLocator.FindFace());
        string[] record = File.ReadAllLines(Path.Combine(_folder, FontLocator.CacheFileName));
        // The record's first line is the path and its fourth the face number.
        Assert.Equal((collection, "1"), (record[0], record[3]));

        _queries = 0;
        Assert.True(FontLocator.Find()!.HasGlyph('中'));
        Assert.Equal(0, _queries);

        // A record from before faces were kept is made again.
        File.WriteAllLines(Path.Combine(_folder, FontLocator.CacheFileName), record[..3]);
        // Cut to three lines, the record no longer says which face to open, so the matcher is
        // asked again instead of face 0, the Latin one, being assumed.
        Assert.True(FontLocator.Find()!.HasGlyph('中'));
        Assert.Equal(1, _queries);
    }

    [Fact]
    public void A_choice_begun_on_a_worker_is_the_one_found_and_a_failed_one_is_made_again()
    {
        string chinese = Write("ahead", TestFonts.Chinese());
        int mainThread = Environment.CurrentManagedThreadId, askedOn = 0;
        FontLocator.Matcher = pattern =>
        {
            askedOn = Environment.CurrentManagedThreadId;
            _queries++;
            return new FontFace(chinese);
        };
        FontLocator.BeginChoice();
        // Find takes over the worker's result instead of choosing again: the count stays at one,
        // and the thread noted by the stub is not this one.
        Assert.Equal("ahead", FontLocator.Find()?.Name);
        Assert.Equal(1, _queries);
        Assert.NotEqual(mainThread, askedOn);
        Assert.Equal(chinese, File.ReadAllLines(Path.Combine(_folder, FontLocator.CacheFileName))[0]);

        // A head start that throws is chosen again where the font is asked for.
        File.Delete(Path.Combine(_folder, FontLocator.CacheFileName));
        _queries = 0;
        // The first call throws on the worker and the second succeeds. Two queries show that the
        // failure did not surface from Find and was not kept as the answer. The record was deleted
        // first, as it would have answered without a query.
        FontLocator.Matcher = pattern => ++_queries == 1 ? throw new InvalidOperationException("worker") : new FontFace(chinese);
        FontLocator.BeginChoice();
        Assert.Equal("ahead", FontLocator.Find()?.Name);
        Assert.Equal(2, _queries);
    }

    /// <summary>
    /// The text after the path may hold the face on its own line; a missing, empty or non-numeric
    /// line gives face 0. For the last case, 131073 is 2 x 65536 + 1, so its low 16 bits are 1.
    /// </summary>
    [Theory]
    [InlineData("\n2\n", 2)]
    [InlineData("\n0", 0)]
    [InlineData("", 0)]
    [InlineData("\nx", 0)]
    // A named instance of a variable font: the face is the low 16 bits.
    [InlineData("\n131073", 1)]
    public void Fontconfigs_answer_gives_the_file_and_its_face(string after, int face)
    {
        string file = Write("answer", TestFonts.Latin());
        Assert.Equal(new FontFace(file, face), FontLocator.ParseMatch(file + after));
        // A path to a file that does not exist gives null, whatever face text follows it.
        Assert.Null(FontLocator.ParseMatch(Path.Combine(_folder, "missing.ttf") + after));
    }

    [Fact]
    public void The_machines_fontconfig_answers_a_file_and_a_face_that_opens()
    {
        // Calls the saved matcher directly, past stub and record. Where it finds nothing, the test
        // passes without checking anything.
        if (_matcher("sans-serif") is not { } face) return; // no fontconfig here
        Assert.True(File.Exists(face.Path));
        Assert.NotNull(Font.FromFile(face.Path, face.Index));
    }
}
