using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Client.Host;
using Client.Net;
using Client.Scripting;
using Engine.Runtime;
using Lua;

namespace Bench;

/// <summary>
/// Peak resident memory of one HTTP body handed to a Lua callback as one string, over the body's
/// size: the scripts' request object (read into one buffer, pushed to Lua from its bytes) with a
/// declared length and chunked, beside a plain HttpClient reading the body as a string and
/// pushing it. The peak is the process's high-water mark of resident memory during the request,
/// above what was resident before it (Linux).
/// </summary>
[Config(typeof(PeakMemoryConfig))]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class HttpBodyBenchmark
{
    public enum Route
    {
        HttpManagerDeclared,
        HttpManagerChunked,
        HttpManagerChunkedToFile,
        PlainHttpClientString,
    }

    [Params(1, 16, 60)]
    public int MiB;

    [Params(Route.HttpManagerDeclared, Route.HttpManagerChunked, Route.HttpManagerChunkedToFile, Route.PlainHttpClientString)]
    public Route Via;

    private string _root = "";
    private BodyServer _server = null!;
    private HttpClient _plain = null!;
    private LuaFunction _callback = null!;
    private long _peak;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "body-bench-" + Guid.NewGuid().ToString("N"));
        Application.SetFolders(Path.Combine(_root, "data"), Path.Combine(_root, "writable"), Path.Combine(_root, "packaged"), Path.Combine(_root, "cache"));
        Util.InitPaths();
        Client.Diagnostics.VuskLog.m_out_to_file = false;
        LuaScriptMgr.Instance.Start();
        LuaState lua = LuaScriptMgr.Instance.Lua;
        lua.DoString("function body_answer(code, text, length) got = #text end");
        _callback = lua.GetFunction("body_answer")!;
        HttpAccessor.Instance.Start();
        _server = new BodyServer(MiB << 20);
        _plain = new HttpClient(new SocketsHttpHandler { UseProxy = false, UseCookies = false });
        // Every path once with a small body, so the first measured run pays for no code loading.
        foreach (string kind in new[] { "declared", "chunked" }) RunManager(kind, small: true, toFile: kind == "chunked");
        RunManager("chunked", small: true, toFile: false);
        RunPlain(small: true);
    }

    [IterationSetup]
    public void Settle()
    {
        LuaScriptMgr.Instance.Lua.DoString("got = nil collectgarbage('collect')");
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    [Benchmark]
    public long Body()
    {
        long before = ResidentMemory.ResetPeak();
        if (Via == Route.PlainHttpClientString) RunPlain(small: false);
        else RunManager(Via == Route.HttpManagerDeclared ? "declared" : "chunked", small: false, Via == Route.HttpManagerChunkedToFile);
        long peak = ResidentMemory.Peak() - before;
        long got = Via == Route.HttpManagerChunkedToFile
            ? new FileInfo(Path.Combine(Application.PersistentDataPath, "dl", "chunked")).Length
            : Convert.ToInt64(LuaScriptMgr.Instance.Lua.DoString("return got")[0]);
        if (got != MiB << 20) throw new InvalidOperationException($"the body reached Lua as {got} bytes");
        _peak = Math.Max(_peak, peak);
        return peak;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PeakMemoryColumn.Record(this, _peak, MiB << 20);
        HttpAccessor.Instance.OnDestroy();
        _server.Dispose();
        _plain.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void RunManager(string kind, bool small, bool toFile)
    {
        var h = new HttpManager(false);
        h.SetUrl(_server.Url(kind, small));
        h.SetWriteFileMode(toFile);
        h.SetDownloadPath("dl");
        h.SetCallBackFunc(_callback);
        LuaState lua = LuaScriptMgr.Instance.Lua;
        lua.DoString("got = nil");
        h.AsyncHttpRequest();
        while (lua.DoString("return got")[0] is null)
        {
            Thread.Sleep(1);
            HttpAccessor.Instance.OnUpdate();
        }
    }

    private void RunPlain(bool small)
    {
        string text = _plain.GetStringAsync(_server.Url("declared", small)).GetAwaiter().GetResult();
        _callback.BeginPCall();
        _callback.Push(1L);
        _callback.Push(text);
        _callback.Push((long)text.Length);
        _callback.PCall();
        _callback.EndPCall();
    }

    /// <summary>Answers "/declared" and "/chunked" with a body of the size ("/small/..." with 1 KiB), sent from one block.</summary>
    private sealed class BodyServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly byte[] _block = new byte[1 << 20];
        private readonly int _bytes;

        public BodyServer(int bytes)
        {
            _bytes = bytes;
            Array.Fill(_block, (byte)'a');
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url(string kind, bool small) =>
            $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{(small ? "small/" : "")}{kind}";

        private async Task Serve()
        {
            try
            {
                while (true)
                {
                    TcpClient peer = await _listener.AcceptTcpClientAsync();
                    _ = Task.Run(() => Answer(peer));
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
        }

        private async Task Answer(TcpClient peer)
        {
            using (peer)
            {
                try
                {
                    NetworkStream stream = peer.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    while (await reader.ReadLineAsync() is { } line)
                    {
                        string target = line.Split(' ')[1];
                        while (await reader.ReadLineAsync() is { Length: > 0 })
                        {
                        }
                        int size = target.StartsWith("/small/", StringComparison.Ordinal) ? 1024 : _bytes;
                        bool chunked = target.EndsWith("chunked", StringComparison.Ordinal);
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n"
                            + (chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {size}\r\n") + "\r\n"));
                        for (int left = size; left > 0; left -= _block.Length)
                        {
                            int n = Math.Min(left, _block.Length);
                            if (chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x") + "\r\n"));
                            await stream.WriteAsync(_block.AsMemory(0, n));
                            if (chunked) await stream.WriteAsync("\r\n"u8.ToArray());
                        }
                        if (chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
                    }
                }
                catch (IOException)
                {
                }
            }
        }

        public void Dispose() => _listener.Stop();
    }
}

/// <summary>The process's resident memory from /proc (Linux): the high-water mark and its reset.</summary>
internal static class ResidentMemory
{
    /// <summary>Starts a new high-water mark at the current resident size; answers that size in bytes.</summary>
    public static long ResetPeak()
    {
        File.WriteAllText("/proc/self/clear_refs", "5");
        return Read("VmRSS:");
    }

    public static long Peak() => Read("VmHWM:");

    private static long Read(string field)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
        throw new InvalidOperationException(field + " not found");
    }
}

/// <summary>The largest peak a case measured and its ratio to the body, recorded by the benchmark process.</summary>
public sealed class PeakMemoryColumn(bool ratio) : IColumn
{
    private static string FileOf(string name) => Path.Combine(Path.GetTempPath(), "bench-peak-" + name + ".txt");

    private static string NameOf(int miB, HttpBodyBenchmark.Route route) => route + "-" + miB;

    public static void Record(HttpBodyBenchmark run, long peak, long body) => File.WriteAllText(FileOf(NameOf(run.MiB, run.Via)), peak + " " + body);

    public string Id => ratio ? "PeakRatio" : "PeakMemory";
    public string ColumnName => ratio ? "Peak / body" : "Peak memory";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => ratio ? 1 : 0;
    public bool IsNumeric => true;
    public UnitType UnitType => ratio ? UnitType.Dimensionless : UnitType.Size;
    public string Legend => ratio ? "Largest peak over the body's size" : "Largest rise of resident memory during one request";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        int miB = (int)benchmarkCase.Parameters["MiB"];
        var route = (HttpBodyBenchmark.Route)benchmarkCase.Parameters["Via"];
        string file = FileOf(NameOf(miB, route));
        if (!File.Exists(file)) return "-";
        string[] parts = File.ReadAllText(file).Split(' ');
        double peak = long.Parse(parts[0]), body = long.Parse(parts[1]);
        return ratio ? (peak / body).ToString("0.00") : (peak / 1024 / 1024).ToString("0.0") + " MiB";
    }
}

public sealed class PeakMemoryConfig : ManualConfig
{
    public PeakMemoryConfig()
    {
        AddColumn(new PeakMemoryColumn(false), new PeakMemoryColumn(true));
    }
}
