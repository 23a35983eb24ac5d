using Engine.Assets;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Effects;

/// <summary>
/// The built-in effect templates, loaded by the path "Effect/" + effect name without a bundle:
/// templates registered in code, else the template source "{name}.json" in the built-in folder
/// (by default "Effect" in the packaged streaming folder). A file is read once and kept.
/// </summary>
public static class EffectResources
{
    public const string Prefix = "Effect/";
    public const string FolderName = "Effect";

    private static readonly Dictionary<string, Template> s_templates = new(StringComparer.Ordinal);
    private static string? s_folder;

    /// <summary>The folder of the template sources; null: "Effect" in the packaged streaming folder.</summary>
    public static string? Folder
    {
        get => s_folder ?? (Application.StreamingAssetsPath.Length == 0 ? null : Path.Combine(Application.StreamingAssetsPath, FolderName));
        set
        {
            s_folder = value;
            s_templates.Clear();
        }
    }

    /// <summary>Makes <paramref name="template"/> the built-in effect <paramref name="name"/> (replacing one there).</summary>
    public static void Register(string name, Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!IsSafeName(name)) throw new ArgumentException($"'{name}' is not an effect name.", nameof(name));
        s_templates[name] = template;
    }

    /// <summary>Forgets every registered and loaded template.</summary>
    public static void Clear() => s_templates.Clear();

    /// <summary>
    /// The template at "Effect/" + name; null when the path is not under "Effect/", the name is
    /// unsafe (a rooted path, "." or ".." parts, back slashes) or there is no such effect. A
    /// broken source is logged and gives null.
    /// </summary>
    public static Template? Load(string? path)
    {
        if (path is null || !path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        string name = path[Prefix.Length..];
        if (!IsSafeName(name)) return null;
        if (s_templates.TryGetValue(name, out Template? known) && known.IsAlive()) return known;
        string? folder = Folder;
        if (folder is null) return null;
        string root = Path.GetFullPath(folder);
        string file = Path.GetFullPath(Path.Combine(root, name + ".json"));
        if (!file.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file)) return null;
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            var template = new Template(TemplateReader.Parse(bytes, name, w => Application.ReportLog(w, "", LogType.Warning)), name);
            s_templates[name] = template;
            return template;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AssetBundleFormatException)
        {
            Application.ReportLog($"EffectResources: the effect '{name}' cannot be read: {ex.Message}", "", LogType.Error);
            return null;
        }
    }

    private static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || Path.IsPathRooted(name)) return false;
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == ".." || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        }
        return true;
    }
}
