using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Client.Assets;
using Client.Host;
using Client.Update;
using Engine.Assets;
using Engine.Runtime;
using Pack;

namespace Bench;

/// <summary>
/// 64 small bundles built by the content tool (a root whose closure is the other 63, text assets
/// only), packaged with the default offset prefix: loaded with every asset through the batch
/// manager on a headless loop stepped to completion, asynchronously and synchronously, beside the
/// floor of reading each file whole and every zip entry of it.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    public const int Bundles = 64;
    private const string Root = "bench/root";
    private const string BundleId = "com.bench.bundles";

    private string _dir = "";
    private EngineLoop _loop = null!;
    private string[] _urls = [];
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Guid.NewGuid().ToString("N"));
        string game = Path.Combine(_dir, "game");
        var names = Enumerable.Range(1, Bundles - 1).Select(i => $"bench/b{i:D2}").ToList();
        foreach (string n in names) WriteBundle(game, n, "{}");
        WriteBundle(game, Root, "{ \"dependencies\": [" + string.Join(", ", names.Select(n => $"\"{n}\"")) + "] }");
        string packaged = Path.Combine(_dir, "packaged");
        PackBuilder.Build(game, packaged, TextWriter.Null, new ContentOptions { BundleId = BundleId });

        Application.SetFolders(_dir, Path.Combine(_dir, "writable"), packaged, Path.Combine(_dir, "cache"));
        Util.InitPaths();
        ClientSettings.Override("platform.bundle_id", BundleId);
        AssetBundleConfig.Init();
        ResService.Instance.InitLocalVersionJson();
        _loop = new EngineLoop(new ManualClock());
        _urls = [.. names.Select(Util.GetAssetPath), Util.GetAssetPath(Root)];
        _files = _urls.Select(u => Util.GetReadOnlyPath(u)).ToArray();
    }

    private static void WriteBundle(string game, string name, string description)
    {
        string folder = Path.Combine(game, "bundles", name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "bundle.json"), description);
        for (int i = 0; i < 4; i++) File.WriteAllText(Path.Combine(folder, $"text{i}.txt"), string.Concat(Enumerable.Repeat($"{name} line {i}\n", 40)));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public long ReadAllBytesAndEveryEntry()
    {
        long total = 0;
        int offset = (int)AssetBundleConfig.offset;
        var buffer = new byte[4096];
        foreach (string file in _files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            using var zip = new ZipArchive(new MemoryStream(bytes, offset, bytes.Length - offset), ZipArchiveMode.Read);
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                using Stream s = entry.Open();
                int n;
                while ((n = s.Read(buffer, 0, buffer.Length)) > 0) total += n;
            }
        }
        return total;
    }

    /// <summary>The engine's part of the synchronous load alone: each bundle opened, all its assets loaded, then unloaded.</summary>
    [Benchmark]
    public int OpenLoadAllAndUnload()
    {
        int assets = 0;
        long offset = (long)AssetBundleConfig.offset;
        foreach (string file in _files)
        {
            AssetBundle bundle = AssetBundle.LoadFromFile(file, offset)!;
            assets += bundle.LoadAllAssets().Length;
            bundle.Unload(true);
        }
        return assets;
    }

    [Benchmark]
    public int BatchManagerAsynchronous() => LoadThroughBatch(priority: 5);

    [Benchmark]
    public int BatchManagerSynchronous() => LoadThroughBatch(priority: 2);

    private int LoadThroughBatch(int priority)
    {
        BatchManager manager = BatchManager.instance;
        int assets = 0;
        bool done = false;
        LoaderBatch batch = manager.CreateBatchLoader(b =>
        {
            foreach (LoaderHandle h in b.GetLoaderHandles()) assets += h.GetLoader().LoadAll()?.Length ?? 0;
            done = true;
        }, null, true);
        foreach (string url in _urls) manager.AddDependentLoaderToBatch(batch, url, null, null, priority, true);
        batch.EndAddLoader();
        while (!done)
        {
            _loop.Step(1f / 60f);
            manager.OnLateUpdate();
        }
        // Drop the batch and let the late steps unload every bundle, so the next round loads anew.
        LoaderBatch.Release(batch);
        while (manager.CachedLoaderCount > 0) manager.OnLateUpdate();
        // The frame end destroys the loader objects the pool let go.
        _loop.Step(1f / 60f);
        return assets;
    }
}
