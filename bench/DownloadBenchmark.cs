using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Client.Host;
using Client.Update;
using DevServer;
using Engine.Runtime;
using Microsoft.Data.Sqlite;

namespace Bench;

/// <summary>
/// Downloads from the DevServer file server on loopback: one 64 MiB file and 1,000 files of
/// 4 KiB, through each worker kind of the resource service (queue, transfer, md5 while writing,
/// move into place, database row), beside a plain HttpClient copy to disk with an incremental MD5.
/// The service's frame step is pumped as fast as the answers come.
/// </summary>
[MemoryDiagnoser]
public class DownloadBenchmark
{
    public const int LargeBytes = 64 << 20;
    public const int SmallFiles = 1000;
    public const int SmallBytes = 4096;

    private string _root = "";
    private FileServer _server = null!;
    private HttpClient _plain = null!;
    private string _largeMd5 = "";
    private readonly string[] _smallMd5 = new string[SmallFiles];

    [Params(DownloadProvider.WebRequest, DownloadProvider.Threaded)]
    public DownloadProvider Provider;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "download-bench-" + Guid.NewGuid().ToString("N"));
        string served = Path.Combine(_root, "server");
        Directory.CreateDirectory(Path.Combine(served, "s"));
        var random = new Random(1);
        byte[] large = new byte[LargeBytes];
        random.NextBytes(large);
        File.WriteAllBytes(Path.Combine(served, "large.bin"), large);
        _largeMd5 = Convert.ToHexStringLower(MD5.HashData(large));
        byte[] small = new byte[SmallBytes];
        for (int i = 0; i < SmallFiles; i++)
        {
            random.NextBytes(small);
            File.WriteAllBytes(Path.Combine(served, "s", i + ".bin"), small);
            _smallMd5[i] = Convert.ToHexStringLower(MD5.HashData(small));
        }
        _server = new FileServer(served);
        _server.Start();
        _plain = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false, MaxConnectionsPerServer = 50 });

        string writable = Path.Combine(_root, "writable");
        Application.SetFolders(Path.Combine(_root, "data"), writable, Path.Combine(_root, "packaged"), Path.Combine(_root, "cache"));
        Util.InitPaths();
        Client.Diagnostics.VuskLog.m_out_to_file = false;
        ClientInfo.res_root = _server.BaseUrl;
        ResService.Instance.OpenInfoDataBase();
        ResService.Instance.StartWith(Provider, 3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResService.DestroyInstance();
        _server.Dispose();
        _plain.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainLarge() => PlainCopy("/large.bin", Path.Combine(_root, "plain-large.bin")).GetAwaiter().GetResult();

    [Benchmark]
    public void ServiceLarge() => Download([("/large.bin", _largeMd5, LargeBytes)]);

    [Benchmark]
    public void PlainSmall()
    {
        var tasks = new Task[3];
        for (int t = 0; t < tasks.Length; t++)
        {
            int start = t;
            tasks[t] = Task.Run(async () =>
            {
                for (int i = start; i < SmallFiles; i += 3) await PlainCopy($"/s/{i}.bin", Path.Combine(_root, "plain-" + i + ".bin"));
            });
        }
        Task.WaitAll(tasks);
    }

    [Benchmark]
    public void ServiceSmall() => Download([.. Enumerable.Range(0, SmallFiles).Select(i => ($"/s/{i}.bin", _smallMd5[i], SmallBytes))]);

    private async Task PlainCopy(string path, string target)
    {
        using HttpResponseMessage response = await _plain.GetAsync(_server.BaseUrl + "/" + path, HttpCompletionOption.ResponseHeadersRead);
        await using Stream body = await response.Content.ReadAsStreamAsync();
        await using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] buffer = new byte[8192];
        int n;
        while ((n = await body.ReadAsync(buffer)) > 0)
        {
            md5.AppendData(buffer, 0, n);
            await file.WriteAsync(buffer.AsMemory(0, n));
        }
        _ = md5.GetHashAndReset();
    }

    private static void Download((string Path, string Md5, int Size)[] files)
    {
        int left = files.Length;
        ResService res = ResService.Instance;
        foreach ((string path, string md5, int size) in files)
        {
            res.AddDownloadRequest(new DownloadFileEntry
            {
                path = path,
                md5 = md5,
                size = size,
                version = 1,
                priority = 1,
                save_path = Util.GetWritablePath(path),
                callback = e =>
                {
                    if (e.status != DownloadResult.Success) throw new InvalidOperationException(e.path + " " + e.status);
                    left--;
                },
            });
        }
        while (left > 0)
        {
            res.Update();
            Thread.Yield();
        }
    }
}

/// <summary>Recording 1,000 written files in the update database beside a raw loop of the same parameterised replace.</summary>
[MemoryDiagnoser]
public class UpdateDatabaseBenchmark
{
    private const int Rows = 1000;
    private string _root = "";
    private SqliteConnection _raw = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "db-bench-" + Guid.NewGuid().ToString("N"));
        Application.SetFolders(Path.Combine(_root, "data"), Path.Combine(_root, "writable"), Path.Combine(_root, "packaged"), Path.Combine(_root, "cache"));
        Util.InitPaths();
        Client.Diagnostics.VuskLog.m_out_to_file = false;
        ResService.Instance.OpenInfoDataBase();

        string raw = Path.Combine(_root, "raw.data");
        _raw = new SqliteConnection($"Data Source={raw};Pooling=False;Cache=Shared");
        _raw.Open();
        using SqliteCommand create = _raw.CreateCommand();
        create.CommandText = SqliteTool.Schema + "PRAGMA synchronous=OFF;PRAGMA journal_mode=WAL;";
        create.ExecuteNonQuery();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResService.DestroyInstance();
        _raw.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void RawReplace()
    {
        int v = ++_round;
        for (int i = 0; i < Rows; i++)
        {
            using SqliteCommand command = _raw.CreateCommand();
            command.CommandText = "replace into update_file_info(path, md5, version) values($path, $md5, $version)";
            command.Parameters.AddWithValue("$path", "/assetbundle/android/f" + i + ".ab");
            command.Parameters.AddWithValue("$md5", "0123456789abcdef0123456789abcdef");
            command.Parameters.AddWithValue("$version", v);
            command.ExecuteNonQuery();
        }
    }

    [Benchmark]
    public void SetLocalFileInfo()
    {
        int v = ++_round;
        ResService res = ResService.Instance;
        for (int i = 0; i < Rows; i++) res.SetLocalFileInfo("/assetbundle/android/f" + i + ".ab", v, "0123456789abcdef0123456789abcdef");
    }
}
