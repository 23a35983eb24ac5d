using System.Globalization;
using Client.Host;
using Client.Update;
using Client.World;
using Lua;

namespace Client.Tests;

/// <summary>The scene resource check between the configuration and the component bundles, over a fake update.</summary>
public sealed class SceneResourceCheckTests : IDisposable
{
    private readonly ClientHost _host = ClientHost.ForTests();
    private readonly ClientLua _lua = new();
    private readonly FakeResources _res = new();

    public SceneResourceCheckTests()
    {
        _lua.Run("""
            events = {}
            local function add(text) events[#events + 1] = text end
            function progress(stage, share)
                if share ~= nil and stage == "isDownLoadingRes" then add(string.format("P:%s %.2f", stage, share))
                else add("P:" .. stage) end
            end
            function tips(key, done, total, r)
                if key == "isDownLoadingRes" then
                    add(string.format("T:%s %.2f/%.2f", key, done, total))
                    if r < 200 or r > 299 then add("T:random out of range") end
                else add("T:" .. key) end
            end
            """);
    }

    public void Dispose()
    {
        _host.Dispose();
        _lua.Dispose();
    }

    /// <summary>A fake of the update: files that need a download by name with their listed sizes; downloads answered by the test.</summary>
    private sealed class FakeResources : ISceneResources
    {
        public bool On = true;
        public readonly Dictionary<string, long> Needed = new(StringComparer.Ordinal);
        public readonly Dictionary<string, DownloadCompleteCallback> Pending = new(StringComparer.Ordinal);
        public readonly List<string> Requests = [];
        public bool Paused;

        public bool DownloadsOn => On;

        public long BatchEnsureFileList(IEnumerable<string> paths, List<string> toDownload)
        {
            long total = 0;
            foreach (string p in paths)
            {
                if (!Needed.TryGetValue(Name(p), out long size)) continue;
                toDownload.Add(p);
                total += size;
            }
            return total;
        }

        public void AddDownloadRequest(string path, DownloadCompleteCallback callback)
        {
            Requests.Add(Name(path));
            Pending[Name(path)] = callback;
        }

        public void PauseBatch() => Paused = true;

        public void ResumeBatch() => Paused = false;

        public void Answer(string name, bool ok)
        {
            DownloadCompleteCallback callback = Pending[name];
            Pending.Remove(name);
            callback(new DownloadFileEntry
            {
                path = "/assetbundle/android/" + name,
                size = checked((int)Needed[name]),
                status = ok ? DownloadResult.Success : DownloadResult.DownloadError,
            });
        }

        private static string Name(string path) => path[(path.LastIndexOf('/') + 1)..];
    }

    private string Events()
    {
        var t = (LuaTable)_lua.State["events"]!;
        var list = new List<string>();
        for (int i = 1; t[i] is string s; i++) list.Add(s);
        _lua.Run("events = {}");
        return string.Join(" ", list);
    }

    /// <summary>
    /// Steps: "off" (switch off), "need NAME BYTES", "add NAME", "check" (DownloadSceneRes), "frame"
    /// (the frame step while downloading), "ok NAME", "fail NAME". The events of each step after
    /// "|", and the files requested.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "the switch off: ready within the call", "off; need a 10; add a; check",
            "T:terrain_check_res P:DownloadSceneRes T:scene_loading_finish P:DownloadSceneResComplete", "" },
        { "nothing needs a download: ready within the call", "need b 10; add a; check",
            "T:terrain_check_res P:DownloadSceneRes T:scene_loading_finish P:DownloadSceneResComplete", "" },
        { "two files: the share and the megabytes each frame", "need a 3145728; need b 1048576; add a; add b; add a; check; frame; ok a; frame; ok b",
            "T:terrain_check_res P:DownloadSceneRes T:terrain_download_res|P:isDownLoadingRes 0.00 T:isDownLoadingRes 0.00/4.00|"
            + "|P:isDownLoadingRes 0.75 T:isDownLoadingRes 3.00/4.00|T:scene_loading_finish P:DownloadSceneResComplete", "a b" },
        { "a file listed with size 0 is still fetched", "need a 0; add a; check; frame; ok a",
            "T:terrain_check_res P:DownloadSceneRes T:terrain_download_res|P:isDownLoadingRes 0.00 T:isDownLoadingRes 0.00/0.00|"
            + "T:scene_loading_finish P:DownloadSceneResComplete", "a" },
        { "below a step of the megabytes the share comes from the bytes", "need a 1000; need b 3000; add a; add b; check; ok a; frame; ok b",
            "T:terrain_check_res P:DownloadSceneRes T:terrain_download_res||P:isDownLoadingRes 0.25 T:isDownLoadingRes 0.00/0.00|"
            + "T:scene_loading_finish P:DownloadSceneResComplete", "a b" },
        { "a failed file is checked again by the next call", "need a 10; need b 10; add a; add b; check; fail a; ok b; check; ok a",
            "T:terrain_check_res P:DownloadSceneRes T:terrain_download_res||T:terrain_download_failed|"
            + "T:terrain_check_res P:DownloadSceneRes T:terrain_download_res|T:scene_loading_finish P:DownloadSceneResComplete", "a b a" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Stages_and_tips_of_the_resource_check(string name, string script, string expected, string requests)
    {
        _ = name;
        TerrainHelper h = TerrainHelper.Instance;
        h.mResources = _res;
        h.NotifyProgressStage = _lua.State.GetFunction("progress");
        h.NotifyTipsStage = _lua.State.GetFunction("tips");
        var steps = new List<string>();
        foreach (string raw in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            string[] a = raw.Split(' ');
            switch (a[0])
            {
                case "off": _res.On = false; continue;
                case "need": _res.Needed[a[1]] = long.Parse(a[2], CultureInfo.InvariantCulture); continue;
                case "add": h.AddSceneResInfo(a[1]); continue;
                case "check":
                    h.DownloadSceneRes(null);
                    Assert.Equal(h.mDownloadingSceneRes, _res.Paused);
                    break;
                case "frame": h.OnUpdate(); break;
                case "ok": _res.Answer(a[1], true); break;
                case "fail": _res.Answer(a[1], false); break;
                default: throw new ArgumentException(raw);
            }
            steps.Add(Events());
        }
        Assert.Equal(expected, string.Join("|", steps));
        Assert.Equal(requests, string.Join(" ", _res.Requests));
        // The update's batch download is held only while the scene's files come.
        Assert.False(_res.Paused);
        Assert.False(h.mDownloadingSceneRes);
    }
}
