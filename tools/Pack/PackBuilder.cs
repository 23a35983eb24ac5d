namespace Pack;

/// <summary>
/// Builds the packaged root from the game folder: the six script packs from
/// game/&lt;pack name without ".pak"&gt;/**, each delivered as a zip under "scriptspak/android64/",
/// a verbatim copy of game/packaged/**, the engine's bundles from game/bundles/** with their
/// manifests, the update's files, and the bundle configuration.
/// </summary>
public static class PackBuilder
{
    /// <summary>Packs in the client's load order.</summary>
    public static readonly string[] PackNames = ["config.pak", "configcsv.pak", "configxml.pak", "game.pak", "scripts.pak", "core.pak"];

    public const string PackFolder = "scriptspak/android64";
    public const string PackagedFolder = "packaged";

    /// <summary>Builds everything; 0 on success, 1 when the game folder breaks a pack rule (nothing half-written is left).</summary>
    public static int Run(string gameDir, string outDir, TextWriter log, ContentOptions? options = null)
    {
        try
        {
            Build(gameDir, outDir, log, options);
            return 0;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or OverflowException)
        {
            log.WriteLine($"Pack: {ex.Message}");
            return 1;
        }
    }

    public static void Build(string gameDir, string outDir, TextWriter log, ContentOptions? options = null)
    {
        SortedDictionary<string, byte[]> outputs = BuildOutputs(gameDir, log, options);
        foreach ((string relative, byte[] data) in outputs)
        {
            if (!ContentBuilder.IsRemoteOnly(relative)) WriteReplacing(Path.Combine(outDir, relative), data);
        }
        log.WriteLine($"Pack: written to {outDir}");
        UpdateFixtureWriter.Write(gameDir, outDir, outputs, log);
    }

    /// <summary>Every output file by relative path; nothing is written, and a broken rule throws.</summary>
    public static SortedDictionary<string, byte[]> BuildOutputs(string gameDir, TextWriter log, ContentOptions? options = null)
    {
        if (!Directory.Exists(gameDir)) throw new IOException($"game folder \"{gameDir}\" does not exist");
        // Templates are checked against the saved fields of every component type, UI ones included.
        Client.UI.UISchemas.RegisterAll();

        // Read and check everything first, so a broken rule writes nothing.
        var outputs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string packName in PackNames)
        {
            string source = Path.Combine(gameDir, Path.GetFileNameWithoutExtension(packName));
            List<PackFile> files = CollectFiles(source);
            foreach (PackFile file in files)
            {
                if (seen.TryGetValue(file.Path, out string? other))
                    throw new InvalidDataException($"\"{file.Path}\" is in both {other} and {packName}; a path may appear once across all packs");
                seen.Add(file.Path, packName);
            }
            byte[] archive = ScriptPackWriter.BuildArchive(files);
            outputs.Add($"{PackFolder}/{packName}", ScriptPackWriter.BuildDeliveredPack(packName, archive));
            log.WriteLine($"Pack: {packName} {files.Count} files, {archive.Length} bytes");
        }

        foreach (PackFile file in CollectFiles(Path.Combine(gameDir, PackagedFolder)))
        {
            // Loose images load by path at run time: one that does not decode fails here, not there.
            if (BundleBuilder.IsImageFile(file.Path)) BundleBuilder.CheckImage(file.Data, $"game/{PackagedFolder}/{file.Path}");
            if (!outputs.TryAdd(file.Path, file.Data))
                throw new InvalidDataException($"packaged file \"{file.Path}\" would replace a built script pack");
        }

        List<string> bundles = ContentBuilder.AddBundles(gameDir, outputs, log);
        MediaWriter.AddVideos(gameDir, outputs, log);
        ModelEffectsWriter.Add(outputs, log);
        ModelAidsWriter.Add(outputs, log);
        ScreenEffectTextureWriter.Add(outputs);

        UpdateFilesWriter.Add(gameDir, outputs, log);

        ContentBuilder.Scramble(outputs, bundles, options ?? ContentOptions.Read(gameDir), log);
        log.WriteLine($"Pack: {outputs.Count} files");
        return outputs;
    }

    /// <summary>Files under a folder by ordinal path, skipping names that begin with "."; none when the folder is missing.</summary>
    public static List<PackFile> CollectFiles(string root)
    {
        var files = new List<PackFile>();
        if (!Directory.Exists(root)) return files;
        foreach (string full in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, full).Replace('\\', '/');
            if (relative.Split('/').Any(segment => segment.StartsWith('.'))) continue;
            ScriptPackWriter.CheckPath(relative);
            files.Add(new PackFile(relative, File.ReadAllBytes(full)));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return files;
    }

    /// <summary>Writes under a temporary name, then moves over the target.</summary>
    private static void WriteReplacing(string path, byte[] data)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }
}
