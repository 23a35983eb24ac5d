using System.Diagnostics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Finds the default font: a system font that can show Chinese (asked of fontconfig), else a
/// Latin one, remembered in the writable root. Without any font file the backend's built-in
/// font draws the text.
/// </summary>
public static class FontLocator
{
    private static readonly string[] s_cjkCandidates =
    [
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
    ];

    private static readonly string[] s_latinCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
        @"C:\Windows\Fonts\arial.ttf",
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
    /// The file in the writable root that remembers the font found, with the file's size and
    /// time: while both match, start-up opens it without asking fontconfig again.
    /// </summary>
    public const string CacheFileName = "default_font.txt";

    /// <summary>Folder of the cache file; the writable root when not set; "" keeps no cache.</summary>
    internal static string? CacheFolder { get; set; }

    /// <summary>False: only the fontconfig query is asked, not the usual font files (for tests).</summary>
    internal static bool SearchKnownPlaces { get; set; } = true;

    /// <summary>The fontconfig query (pattern to file), replaceable by tests.</summary>
    internal static Func<string, string?> Matcher { get; set; } = FontConfigMatch;

    public static Font? Find()
    {
        string? cache = CachePath();
        if (cache is not null && ReadCache(cache) is { } cached && Font.FromFile(cached) is { } known)
        {
            // A remembered font without Chinese is looked for again: one may have been installed since.
            if (known.HasGlyph(ChineseProbe)) return known;
            EngineObjectDispose(known);
        }
        (Font? font, string? path) = Search();
        if (cache is not null && path is not null) WriteCache(cache, path);
        return font;
    }

    /// <summary>The file of the font <see cref="Find"/> would pick (fontconfig and the known places, no cache); null when the machine has none.</summary>
    public static string? FindFile()
    {
        (Font? font, string? path) = Search();
        if (font is not null) EngineObjectDispose(font);
        return path;
    }

    private static (Font? Font, string? Path) Search()
    {
        foreach (string path in Candidates(cjk: true))
        {
            Font? font = Font.FromFile(path);
            if (font is null) continue;
            if (font.HasGlyph(ChineseProbe)) return (font, path);
            EngineObjectDispose(font);
        }
        foreach (string path in Candidates(cjk: false))
        {
            Font? font = Font.FromFile(path);
            if (font is not null) return (font, path);
        }
        return (null, null);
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

    /// <summary>The cached font file while it still has the recorded size and time; null otherwise.</summary>
    private static string? ReadCache(string cache)
    {
        try
        {
            if (!File.Exists(cache)) return null;
            string[] lines = File.ReadAllLines(cache);
            if (lines.Length != 3 || !File.Exists(lines[0])) return null;
            return Stamp(lines[0]) == lines[1] + "\n" + lines[2] ? lines[0] : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void WriteCache(string cache, string path)
    {
        string temp = cache + ".tmp";
        try
        {
            File.WriteAllText(temp, path + "\n" + Stamp(path) + "\n");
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

    private static IEnumerable<string> Candidates(bool cjk)
    {
        string? matched = Matcher(cjk ? "sans-serif:lang=zh-cn" : "sans-serif");
        if (matched is not null) yield return matched;
        if (!SearchKnownPlaces) yield break;
        foreach (string path in cjk ? s_cjkCandidates : s_latinCandidates)
        {
            if (File.Exists(path)) yield return path;
        }
    }

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using Process? p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig on this machine
        }
    }

    private static void EngineObjectDispose(Font font) => Core.EngineObject.DestroyImmediate(font);
}
