using System.Security.Cryptography;
using System.Text;
using Client.Update;
using DevServer;

namespace Client.Tests;

/// <summary>
/// Roots with the update database open, a DevServer file server on loopback serving a folder of
/// its own, and the resource root pointed at it. Pump steps the per-frame work until a condition holds.
/// </summary>
internal sealed class DownloadFixture : IDisposable
{
    public readonly TestRoots Roots;
    public readonly string ServerDir;
    public readonly FileServer Server;

    public DownloadFixture(string packagedList = "{}")
    {
        Roots = new TestRoots();
        Roots.WritePackaged(ResService.LocalResListPath, Encoding.UTF8.GetBytes(packagedList));
        ServerDir = Path.Combine(Roots.Root, "server");
        Directory.CreateDirectory(ServerDir);
        Server = new FileServer(ServerDir);
        Server.Start();
        ClientInfo.res_root = Server.BaseUrl;
        WebRequestDownloader.ResponseWaitMs = 30000;
        WebRequestDownloader.ReadTimeoutMs = 30000;
        WWWDownloader2.ReadTimeoutMs = 10000;
        ResService.Instance.OpenInfoDataBase();
    }

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>Puts a file on the server; returns its md5.</summary>
    public string Serve(string path, byte[] data, string under = "")
    {
        string full = Path.Combine(ServerDir, under, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        return Md5(data);
    }

    public static byte[] Bytes(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>Starts the service with the provider (0 web request, 1 threaded) and the thread count, no Lua needed.</summary>
    public void Start(int provider, int threads = 2)
    {
        ResService res = ResService.Instance;
        res.StartWith((DownloadProvider)provider, threads);
    }

    public string WritablePath(string path) => Path.Combine(Roots.Writable, path.TrimStart('/'));

    /// <summary>Runs the download manager's and the service's frame steps until the condition holds (5 s at most).</summary>
    public void Pump(Func<bool> until, int limitMs = 5000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            if (clock.ElapsedMilliseconds > limitMs) throw new TimeoutException("the downloads did not finish");
            DownloadManager.Instance.Update();
            ResService.Instance.Update();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        Roots.Dispose();
        WebRequestDownloader.ResponseWaitMs = 30000;
        WebRequestDownloader.ReadTimeoutMs = 30000;
        WebRequestDownloader.TotalTimeoutMs = null;
        WWWDownloader2.ReadTimeoutMs = 10000;
    }
}
