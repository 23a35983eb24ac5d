using System.Text;
using Engine.Rendering;

namespace Pack;

/// <summary>
/// The shader bundle "shader/shaderex" from game/shaders/: every "*.shader" file is one shader
/// asset named by its file stem, its "#include"s (the folder's "*.glsl" files, else the
/// engine's own) written in, so the client needs no include files. A bad header, a missing
/// include or two files naming one shader fail the build, naming the file and line.
/// </summary>
public static class ShaderBundleWriter
{
    public const string Folder = "shaders";
    public const string BundleName = "shader/shaderex";

    public sealed record ShaderAsset(string Name, string Entry, byte[] Data, string File);

    /// <summary>The shader assets of the game folder, sorted by file; none without game/shaders/.</summary>
    public static List<ShaderAsset> Read(string gameDir)
    {
        string root = Path.Combine(gameDir, Folder);
        var assets = new List<ShaderAsset>();
        if (!Directory.Exists(root)) return assets;
        var includes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(root, "*" + ShaderFormat.IncludeExtension))
            includes[Path.GetFileName(file)] = File.ReadAllText(file);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string full in Directory.EnumerateFiles(root, "*" + ShaderFormat.Extension).Order(StringComparer.Ordinal))
        {
            string file = Path.GetFileName(full);
            string where = $"game/{Folder}/{file}";
            string text = File.ReadAllText(full);
            ShaderDescription d;
            try
            {
                d = ShaderFormat.Parse(text, where, n => includes.GetValueOrDefault(n));
            }
            catch (ShaderFormatException ex)
            {
                throw new InvalidDataException(ex.Message);
            }
            if (!names.TryAdd(d.Name, file)) throw new InvalidDataException($"{where}: the shader \"{d.Name}\" is also in game/{Folder}/{names[d.Name]}");
            string stem = Path.GetFileNameWithoutExtension(file);
            assets.Add(new ShaderAsset(stem, file, Expanded(text, d), file));
        }
        return assets;
    }

    // The header as written (its line numbers kept for run-time errors), then the body with the includes in.
    private static byte[] Expanded(string text, ShaderDescription d)
    {
        var sb = new StringBuilder();
        foreach (string line in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            sb.Append(line).Append('\n');
            if (line.Trim() == ShaderFormat.BodyMarker) break;
        }
        sb.Append(d.Body);
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
