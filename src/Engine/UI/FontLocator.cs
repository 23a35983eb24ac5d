using System.Diagnostics;

namespace Engine.UI;

/// <summary>
/// Finds the default font: a system font that can show Chinese (asked of fontconfig), else a
/// Latin one. Without any font file the backend's built-in font draws the text.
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
            s_default = value;
        }
    }

    public static Font? Find()
    {
        foreach (string path in Candidates(cjk: true))
        {
            Font? font = Font.FromFile(path);
            if (font is null) continue;
            if (font.HasGlyph(ChineseProbe)) return font;
            EngineObjectDispose(font);
        }
        foreach (string path in Candidates(cjk: false))
        {
            Font? font = Font.FromFile(path);
            if (font is not null) return font;
        }
        return null;
    }

    private static IEnumerable<string> Candidates(bool cjk)
    {
        string? matched = FontConfigMatch(cjk ? "sans-serif:lang=zh-cn" : "sans-serif");
        if (matched is not null) yield return matched;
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
