using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Host;
using Client.Update;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// An extraction job of the zip loader (md5 while writing, move into place, database row per
/// entry) beside ZipFile.ExtractToDirectory of the same archive: a few large entries, and 1,000
/// small ones.
/// </summary>
[MemoryDiagnoser]
public class ZipLoaderBenchmark
{
    private string _root = "";
    private string _writable = "";
    private string _archive = "";
    private ZipLoader _loader = null!;

    [Params("large", "small")]
    public string Entries = "large";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "zip-bench-" + Guid.NewGuid().ToString("N"));
        _writable = Path.Combine(_root, "writable");
        Application.SetFolders(Path.Combine(_root, "data"), _writable, Path.Combine(_root, "packaged"), Path.Combine(_root, "cache"));
        Util.InitPaths();
        Client.Diagnostics.VuskLog.m_out_to_file = false;
        ResService.Instance.OpenInfoDataBase();

        var random = new Random(3);
        (int count, int size) = Entries == "large" ? (4, 16 << 20) : (1000, 4096);
        var remote = new StringBuilder("{");
        Directory.CreateDirectory(_writable);
        _archive = Path.Combine(_root, "job.zip");
        using (ZipArchive zip = ZipFile.Open(_archive, ZipArchiveMode.Create))
        {
            byte[] data = new byte[size];
            for (int i = 0; i < count; i++)
            {
                random.NextBytes(data);
                string name = $"res/{i}.bin";
                using (Stream s = zip.CreateEntry(name, CompressionLevel.Fastest).Open()) s.Write(data);
                if (i > 0) remote.Append(',');
                remote.Append($"\"/{name}\":{{\"version\":2,\"md5\":\"{Convert.ToHexStringLower(MD5.HashData(data))}\",\"size\":{size},\"proprity\":0}}");
            }
        }
        string list = Path.Combine(_writable, "version/remote/android_remote_file.json");
        Directory.CreateDirectory(Path.GetDirectoryName(list)!);
        File.WriteAllText(list, remote.Append('}').ToString());
        ResService.Instance.LoadRemoteFileList();
        _loader = new ZipLoader();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResService.DestroyInstance();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Each round extracts everything again: the local records are forgotten, and the job gets a
    /// fresh copy of the archive (it deletes its zip on success); neither is measured.
    /// </summary>
    [IterationSetup(Target = nameof(ZipLoaderJob))]
    public void Forget()
    {
        SqliteTool.Instance.Exec(ResService.Instance.info_db, "delete from update_file_info");
        ResService.Instance.OpenInfoDataBase();
        File.Copy(_archive, Path.Combine(_writable, "job.zip"), overwrite: true);
    }

    [Benchmark(Baseline = true)]
    public void ExtractToDirectory() => ZipFile.ExtractToDirectory(_archive, Path.Combine(_root, "plain"), overwriteFiles: true);

    [Benchmark]
    public void ZipLoaderJob()
    {
        var job = new UnzipJob { zips = ["job.zip"] };
        _loader.ProcessJob(job);
        if (job.status != ZipResult.Success) throw new InvalidOperationException(job.status.ToString());
    }
}
