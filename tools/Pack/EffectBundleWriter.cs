namespace Pack;

/// <summary>
/// The effect bundles: every "*.json" directly in game/effects/ is one effect template, built as
/// the bundle "effect/{stem}.prefab" holding the template "{stem}"; every file in
/// game/effects/assets/ (a material "X.mat.json" or an image "X.png") is a dependency bundle of
/// its own, "effect/X.mat" or "effect/X.png", holding the asset "X". The tables that tie them
/// together (effect.txt, effect_mat.txt) are written by hand under game/packaged/misc/.
/// </summary>
public static class EffectBundleWriter
{
    public const string Folder = "effects";
    public const string AssetsFolder = "effects/assets";
    public const string BundleFolder = "effect";
    public const string TemplateExtension = ".prefab";

    /// <summary>
    /// Stages each effect bundle as a source folder and hands it to <paramref name="add"/> (bundle
    /// name, folder, the source file as errors name it); the staging goes afterwards.
    /// </summary>
    public static void AddSources(string gameDir, Action<string, string, string> add)
    {
        string root = Path.Combine(gameDir, Folder);
        if (!Directory.Exists(root)) return;
        string staging = Path.Combine(Path.GetTempPath(), "pack-effects-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string full in Directory.EnumerateFiles(root, "*.json").Order(StringComparer.Ordinal))
            {
                string stem = Path.GetFileNameWithoutExtension(full);
                Stage(staging, BundleFolder + "/" + stem + TemplateExtension, stem, (stem + ".template.json", full), $"game/{Folder}/{Path.GetFileName(full)}", add);
            }
            string assets = Path.Combine(gameDir, AssetsFolder);
            if (!Directory.Exists(assets)) return;
            foreach (string full in Directory.EnumerateFiles(assets).Order(StringComparer.Ordinal))
            {
                string file = Path.GetFileName(full);
                if (file.StartsWith('.')) continue;
                if (file.EndsWith(".mat.json", StringComparison.Ordinal))
                {
                    string stem = file[..^".mat.json".Length];
                    Stage(staging, BundleFolder + "/" + stem + ".mat", stem, (file, full), $"game/{AssetsFolder}/{file}", add);
                }
                else if (file.EndsWith(".png", StringComparison.Ordinal))
                {
                    string stem = file[..^".png".Length];
                    Stage(staging, BundleFolder + "/" + stem + ".png", stem, (file, full), $"game/{AssetsFolder}/{file}", add);
                }
                else
                {
                    throw new InvalidDataException($"game/{AssetsFolder}/{file}: effect assets are materials (\".mat.json\") or images (\".png\")");
                }
            }
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    private static void Stage(string staging, string bundle, string main, (string Name, string Source) file, string origin, Action<string, string, string> add)
    {
        ScriptPackWriter.CheckPath(bundle);
        string folder = Path.Combine(staging, bundle.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, BundleBuilder.SourceDescription), $$"""{ "main": "{{main}}" }""");
        File.Copy(file.Source, Path.Combine(folder, file.Name));
        add(bundle, folder, origin);
    }
}
