using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Pack;

/// <summary>
/// The update fixture beside the packaged root ("update-fixture"): what the DevServer's update
/// server offers a client of the packaged version. game/update/next/ holds the next resource
/// version: "version.txt" and files laid out like game/ (pack folders and packaged/) that replace
/// or add to the packaged ones. The fixture has "fixture.json" (the next version, the diff list
/// of single files, the zip-mode diff list, the remote-list zip's md5 and size) and "files/"
/// (each changed file at its path, the remote list as json and zip under "version/remote/", and
/// the zip-mode archive "zip/update_{version}.zip").
/// </summary>
public static class UpdateFixtureWriter
{
    public const string FixtureFolder = "update-fixture";
    public const string NextFolder = "next";

    /// <summary>A generated payload of the next version, large enough that its download can be watched (and cut).</summary>
    public const string FillerPath = "update/filler.bin";
    public const int FillerBytes = 192 * 1024;
    private static readonly DateTimeOffset s_zipTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Write(string gameDir, string outDir, SortedDictionary<string, byte[]> packaged, TextWriter log)
    {
        string next = Path.Combine(gameDir, UpdateFilesWriter.UpdateFolder, NextFolder);
        string fixture = Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir)))!, FixtureFolder);
        if (!Directory.Exists(next)) return;

        int baseVersion = int.Parse(Encoding.ASCII.GetString(packaged[UpdateFilesWriter.VersionFile]), System.Globalization.CultureInfo.InvariantCulture);
        string versionFile = Path.Combine(next, "version.txt");
        int version = File.Exists(versionFile) && int.TryParse(File.ReadAllText(versionFile).Trim(), out int v)
            ? v
            : throw new InvalidDataException($"{UpdateFilesWriter.UpdateFolder}/{NextFolder}/version.txt must hold a whole number");
        if (version <= baseVersion) throw new InvalidDataException($"the next version {version} must be above the packaged {baseVersion}");

        // The next version's files: packs rebuilt with the overlay, packaged files replaced.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var remoteOnly = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach ((string path, byte[] data) in packaged)
        {
            if (path == UpdateFilesWriter.LocalResList || path.StartsWith("version/", StringComparison.Ordinal)) continue;
            if (ContentBuilder.IsRemoteOnly(path)) remoteOnly[path[ContentBuilder.RemoteOnlyFolder.Length..]] = data;
            else files[path] = data;
        }
        foreach (string pack in PackBuilder.PackNames)
        {
            string folder = Path.GetFileNameWithoutExtension(pack);
            List<PackFile> overlay = PackBuilder.CollectFiles(Path.Combine(next, folder));
            if (overlay.Count == 0) continue;
            var merged = PackBuilder.CollectFiles(Path.Combine(gameDir, folder)).ToDictionary(f => f.Path, StringComparer.Ordinal);
            foreach (PackFile f in overlay) merged[f.Path] = f;
            List<PackFile> list = [.. merged.Values.OrderBy(f => f.Path, StringComparer.Ordinal)];
            files[$"{PackBuilder.PackFolder}/{pack}"] = ScriptPackWriter.BuildDeliveredPack(pack, ScriptPackWriter.BuildArchive(list));
        }
        foreach (PackFile f in PackBuilder.CollectFiles(Path.Combine(next, PackBuilder.PackagedFolder))) files[f.Path] = f.Data;
        files[FillerPath] = Filler(version);

        var changed = files.Where(f => !packaged.TryGetValue(f.Key, out byte[]? old) || !old.AsSpan().SequenceEqual(f.Value)).ToList();
        var served = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach ((string path, byte[] data) in changed) served[path] = data;
        // Remote-only files are served and listed, never in the diff: a scene fetches them when it asks.
        foreach ((string path, byte[] data) in remoteOnly)
        {
            served[path] = data;
            files[path] = data;
        }

        var remote = new JsonObject();
        foreach ((string path, byte[] data) in files)
        {
            bool isNew = changed.Any(c => c.Key == path);
            remote[UpdateFilesWriter.Normalize(path)] = new JsonObject
            {
                ["version"] = isNew ? version : baseVersion,
                ["md5"] = UpdateFilesWriter.Md5(data),
                ["size"] = data.Length,
                ["proprity"] = 0,
            };
        }
        byte[] remoteJson = Encoding.UTF8.GetBytes(remote.ToJsonString());
        byte[] remoteZip = Zip([("android_remote_file.json", remoteJson)]);
        served["version/remote/android_remote_file.json"] = remoteJson;
        served["version/remote/android_remote_file.zip"] = remoteZip;
        string archiveName = $"zip/update_{version}.zip";
        byte[] archive = Zip([.. changed.Select(c => (c.Key, c.Value))]);
        served[archiveName] = archive;

        // The filler goes last (priority 1), after the small files.
        var diff = DiffList(changed.Select(c => (UpdateFilesWriter.Normalize(c.Key), c.Value, version)), 0, UpdateFilesWriter.Normalize(FillerPath));
        var zipDiff = DiffList([(UpdateFilesWriter.Normalize(archiveName), archive, 0)], 1, null);
        var doc = new JsonObject
        {
            ["remote_version"] = version,
            ["base_version"] = baseVersion,
            ["diff"] = diff,
            ["zip_diff"] = zipDiff,
            ["remote_file_md5"] = UpdateFilesWriter.Md5(remoteZip),
            ["remote_file_size"] = remoteZip.Length,
        };

        if (Directory.Exists(fixture)) Directory.Delete(fixture, recursive: true);
        foreach ((string path, byte[] data) in served) WriteFile(Path.Combine(fixture, "files", path), data);
        WriteFile(Path.Combine(fixture, "fixture.json"), Encoding.UTF8.GetBytes(doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true })));
        log.WriteLine($"Pack: update fixture for version {version}: {changed.Count} changed files in {fixture}");
    }

    /// <summary>Deterministic bytes that do not compress away.</summary>
    private static byte[] Filler(int version)
    {
        var data = new byte[FillerBytes];
        new Random(version).NextBytes(data);
        return data;
    }

    private static JsonObject DiffList(IEnumerable<(string Path, byte[] Data, int Version)> entries, int fileType, string? last)
    {
        var list = new JsonObject();
        long size = 0;
        foreach ((string path, byte[] data, int version) in entries)
        {
            list[path] = new JsonObject { ["priority"] = path == last ? 1 : 0, ["md5"] = UpdateFilesWriter.Md5(data), ["version"] = version, ["size"] = data.Length };
            size += data.Length;
        }
        return new JsonObject { ["list"] = list, ["size"] = size, ["file_type"] = fileType };
    }

    private static byte[] Zip(IEnumerable<(string Name, byte[] Data)> entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] data) in entries)
            {
                ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = s_zipTime;
                using Stream s = entry.Open();
                s.Write(data);
            }
        }
        return stream.ToArray();
    }

    private static void WriteFile(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}
