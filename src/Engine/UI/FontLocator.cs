using System.Diagnostics;
using Engine.Core;

namespace Engine.UI;

/// <summary>One face of a font file: <see cref="Index"/> picks it in a collection (.ttc); a plain font file has face 0.</summary>
public readonly record struct FontFace(string Path, int Index = 0);

/// <summary>
/// Finds the default font: a system font that can show Chinese (asked of fontconfig, which also
/// names the face of a collection), else a Latin one, remembered in the writable root. Without
/// any font file the backend's built-in font draws the text.
/// </summary>
public static class FontLocator
{
    private static readonly FontFace[] s_cjkCandidates =
    [
        new("/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc"),
        new("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"),
        // Its faces are Japanese, Korean, Simplified and Traditional Chinese, in that order.
        new("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
        new("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"),
        new("/System/Library/Fonts/PingFang.ttc"),
        new(@"C:\Windows\Fonts\msyh.ttc"),
    ];

    private static readonly FontFace[] s_latinCandidates =
    [
        new("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"),
        new("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf"),
        new("/System/Library/Fonts/Helvetica.ttc"),
        new(@"C:\Windows\Fonts\arial.ttf"),
    ];

    private const int ChineseProbe = 0x4E2D; // 中

    /// <summary>Logged once at start-up when the default font cannot show Chinese (a packed font may still have it).</summary>
    public const string NoChineseFontWarning =
        "No font with Chinese characters was found on this machine, so Chinese text in a font without them draws as boxes. Install one (Debian: fonts-wqy-zenhei or fonts-noto-cjk) and start again.";

    /// <summary>True when the default font has Chinese characters.</summary>
    public static bool DefaultShowsChinese => Default is { IsDestroyed: false } font && font.HasGlyph(ChineseProbe);

    private static Font? s_default;
    private static bool s_searched;

    /// <summary>The engine's default font, found once; null when the machine has none.</summary>
    public static Font? Default
    {
        get
        {
            if (!s_searched)
            {
                s_searched = true;
                s_default = Find();
            }
            return s_default;
        }
        set
        {
            s_searched = true;
            s_ahead = null;
            if (ReferenceEquals(s_default, value)) return;
            s_default = value;
            DefaultStamp++;
        }
    }

    private static Font? s_textDefault;

    /// <summary>
    /// The font of texts that name none: the one the game gives (its packed main font, which may
    /// carry characters the machine's fonts lack), else <see cref="Default"/>. Characters it lacks
    /// still come from <see cref="Default"/>.
    /// </summary>
    public static Font? TextDefault
    {
        get => s_textDefault.IsAlive() ? s_textDefault : Default;
        set
        {
            if (ReferenceEquals(s_textDefault, value)) return;
            s_textDefault = value;
            FontTracker.DefaultChanged();
        }
    }

    /// <summary>Bumped when <see cref="Default"/> is replaced: fonts drop the glyphs the earlier one gave them.</summary>
    internal static int DefaultStamp { get; private set; }

    /// <summary>
    /// The file in the writable root that remembers the font found (file, size, time and face,
    /// one a line): while size and time match, start-up opens that face without asking fontconfig again.
    /// </summary>
    public const string CacheFileName = "default_font.txt";

    /// <summary>Folder of the cache file; the writable root when not set; "" keeps no cache.</summary>
    internal static string? CacheFolder { get; set; }

    /// <summary>False: only the fontconfig query is asked, not the usual font files (for tests).</summary>
    internal static bool SearchKnownPlaces { get; set; } = true;

    /// <summary>The fontconfig query (pattern to file and face), replaceable by tests.</summary>
    internal static Func<string, FontFace?> Matcher { get; set; } = FontConfigMatch;

    private static Task<FontFace?>? s_ahead;

    /// <summary>
    /// Starts choosing the default font on a worker, once the writable root is known: where the
    /// remembered font lacks Chinese the choice asks fontconfig again, a process per query, which
    /// the first text would otherwise wait for.
    /// </summary>
    public static void FindAhead()
    {
        if (!s_searched) BeginChoice();
    }

    /// <summary>
    /// Starts the choice on a thread of its own (the start's thread would otherwise start the
    /// thread pool for it); the next <see cref="Find"/> takes it.
    /// </summary>
    internal static void BeginChoice()
    {
        if (s_ahead is not null) return;
        var choice = new TaskCompletionSource<FontFace?>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_ahead = choice.Task;
        new Thread(() =>
        {
            try
            {
                choice.SetResult(ChooseDefaultFace());
            }
            catch (Exception ex)
            {
                choice.SetException(ex);
            }
        }) { IsBackground = true, Name = "FontChoice" }.Start();
    }

    public static Font? Find()
    {
        FontFace? face;
        if (Interlocked.Exchange(ref s_ahead, null) is { } ahead)
        {
            try
            {
                face = ahead.GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                // Only a head start: the choice made here meets the same fault and reports it.
                face = ChooseDefaultFace();
            }
        }
        else
        {
            face = ChooseDefaultFace();
        }
        if (face is not { } chosen) return null;
        // The file went between the choice and the open: choose again, without the record.
        return Font.FromFile(chosen.Path, chosen.Index) ?? (ChooseFace() is { } other ? Font.FromFile(other.Path, other.Index) : null);
    }

    /// <summary>The file of the font <see cref="Find"/> would pick (fontconfig and the known places, no cache); null when the machine has none.</summary>
    public static string? FindFile() => FindFace()?.Path;

    /// <summary>The file and face <see cref="Find"/> would pick (fontconfig and the known places, no cache); null when the machine has none.</summary>
    public static FontFace? FindFace() => ChooseFace();

    /// <summary>The remembered face while it still shows Chinese, else a new choice, remembered. Reads files only, so it may run on any thread.</summary>
    private static FontFace? ChooseDefaultFace()
    {
        string? cache = CachePath();
        // A remembered font without Chinese is looked for again: one may have been installed since.
        if (cache is not null && ReadCache(cache) is { } cached && Font.FaceHasGlyph(cached.Path, cached.Index, ChineseProbe)) return cached;
        FontFace? face = ChooseFace();
        if (cache is not null && face is { } found) WriteCache(cache, found);
        return face;
    }

    private static FontFace? ChooseFace()
    {
        foreach (FontFace face in Candidates(cjk: true))
        {
            if (Font.FaceHasGlyph(face.Path, face.Index, ChineseProbe)) return face;
        }
        foreach (FontFace face in Candidates(cjk: false))
        {
            if (Font.FaceHasGlyph(face.Path, face.Index, null)) return face;
        }
        return null;
    }

    private static string? CachePath()
    {
        string folder = CacheFolder ?? Runtime.Application.PersistentDataPath;
        return folder.Length == 0 ? null : Path.Combine(folder, CacheFileName);
    }

    private static string Stamp(string path)
    {
        var info = new FileInfo(path);
        return info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"
            + info.LastWriteTimeUtc.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The cached font face while its file still has the recorded size and time; null otherwise.</summary>
    private static FontFace? ReadCache(string cache)
    {
        try
        {
            if (!File.Exists(cache)) return null;
            string[] lines = File.ReadAllLines(cache);
            // A record without its face line is older than faces: that choice is made again.
            if (lines.Length != 4 || !File.Exists(lines[0])) return null;
            if (!int.TryParse(lines[3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index)) return null;
            return Stamp(lines[0]) == lines[1] + "\n" + lines[2] ? new FontFace(lines[0], index) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void WriteCache(string cache, FontFace face)
    {
        string temp = cache + ".tmp";
        try
        {
            File.WriteAllText(temp, face.Path + "\n" + Stamp(face.Path) + "\n" + face.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            File.Move(temp, cache, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only a cache: the next start searches again.
            try
            {
                File.Delete(temp);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static IEnumerable<FontFace> Candidates(bool cjk)
    {
        FontFace? matched = Matcher(cjk ? "sans-serif:lang=zh-cn" : "sans-serif");
        if (matched is { } face) yield return face;
        if (!SearchKnownPlaces) yield break;
        foreach (FontFace known in cjk ? s_cjkCandidates : s_latinCandidates)
        {
            if (File.Exists(known.Path)) yield return known;
        }
    }

    private static FontFace? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}");
            psi.ArgumentList.Add(pattern);
            using Process? p = Process.Start(psi);
            if (p is null) return null;
            string answer = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? ParseMatch(answer) : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig on this machine
        }
    }

    /// <summary>fontconfig's answer "file\nindex" as a face of an existing file; a missing or unreadable index is face 0.</summary>
    internal static FontFace? ParseMatch(string answer)
    {
        string[] lines = answer.Split('\n');
        string file = lines[0].Trim();
        if (file.Length == 0 || !File.Exists(file)) return null;
        int index = lines.Length > 1 && int.TryParse(lines[1].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : 0;
        // The high bits name an instance of a variable font; the face is the low ones.
        return new FontFace(file, index & 0xFFFF);
    }
}
