using System.Text;
using Engine.Rendering;

namespace Pack;

/// <summary>
/// The shader bundles: "shader/shaderex" from game/shaders/, "model/model_shader" from
/// game/shaders/model/ and "effect/effect_shader" from game/shaders/effect/. Every "*.shader" file of a bundle's folder is one shader asset named by
/// its file stem, its "#include"s (the folder's "*.glsl" files, else those of the folders above
/// it up to game/shaders/, else the engine's own) written in, so the client needs no include
/// files. A bad header, a missing include or two files naming one shader fail the build, naming
/// the file and line.
/// </summary>
public static class ShaderBundleWriter
{
    public const string Folder = "shaders";
    public const string BundleName = "shader/shaderex";
    public const string ModelFolder = "shaders/model";
    public const string ModelBundleName = "model/model_shader";
    public const string EffectFolder = "shaders/effect";
    public const string EffectBundleName = "effect/effect_shader";

    /// <summary>Each shader bundle and the game folder it is built from.</summary>
    public static IReadOnlyList<(string Folder, string Bundle)> Bundles { get; } = [(Folder, BundleName), (ModelFolder, ModelBundleName), (EffectFolder, EffectBundleName)];

    public sealed record ShaderAsset(string Name, string Entry, byte[] Data, string File);

    /// <summary>Every shader bundle with its assets (bundles without shaders left out); a shader name is one file's across all of them.</summary>
    public static List<(string Bundle, List<ShaderAsset> Assets)> ReadAll(string gameDir)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var bundles = new List<(string, List<ShaderAsset>)>();
        foreach ((string folder, string bundle) in Bundles)
        {
            List<ShaderAsset> assets = Read(gameDir, folder, names);
            if (assets.Count > 0) bundles.Add((bundle, assets));
        }
        return bundles;
    }

    // The shader assets of one folder, sorted by file; none without the folder.
    private static List<ShaderAsset> Read(string gameDir, string folder, Dictionary<string, string> names)
    {
        string root = Path.Combine(gameDir, folder);
        var assets = new List<ShaderAsset>();
        if (!Directory.Exists(root)) return assets;
        // The nearest folder's include wins: game/shaders/model/ before game/shaders/.
        var includes = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] parts = folder.Split('/');
        for (int depth = parts.Length; depth >= 1; depth--)
        {
            string dir = Path.Combine([gameDir, .. parts[..depth]]);
            foreach (string file in Directory.EnumerateFiles(dir, "*" + ShaderFormat.IncludeExtension))
                includes.TryAdd(Path.GetFileName(file), File.ReadAllText(file));
        }
        foreach (string full in Directory.EnumerateFiles(root, "*" + ShaderFormat.Extension).Order(StringComparer.Ordinal))
        {
            string file = Path.GetFileName(full);
            string where = $"game/{folder}/{file}";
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
            if (!names.TryAdd(d.Name, where)) throw new InvalidDataException($"{where}: the shader \"{d.Name}\" is also in {names[d.Name]}");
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
