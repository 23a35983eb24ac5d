using System.Security.Cryptography;
using System.Text;
using System.Web;
using Client.Diagnostics;
using Client.Update;
using DevServer;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

public sealed class DiagnosticsStatHelperTests : IDisposable
{
    private readonly DiagnosticsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void Overlay_and_error_window_texts_for_a_known_frame()
    {
        StatHelper helper = StatHelper.Instance();
        helper.SetEnableGUI(true);
        helper.SetEnableGUIDetail(true);
        helper.SetEnableDisplayPerformance(true);
        var parent = new SceneObject("parent", typeof(MeshFilter));
        parent.GetComponent<MeshFilter>()!.Mesh = PrimitiveMeshes.Cube();
        var child = new SceneObject("child", typeof(MeshFilter));
        child.Transform.SetParent(parent.Transform);
        child.GetComponent<MeshFilter>()!.Mesh = PrimitiveMeshes.Quad();
        _scene.Loop.Step(0f);

        helper.BeginTimer("LuaScriptMgr.Start");
        _scene.Clock.Advance(0.25);
        Assert.Equal(0.25f, helper.EndTimer("LuaScriptMgr.Start"));
        helper.BeginTimer("second");
        Assert.Equal(0f, helper.EndTimer("never begun"));
        for (int i = 0; i < 4; i++) _scene.Step(0.0625);

        Assert.Equal(10f, helper.GetNowFPS());
        Assert.Contains("Engine (Info): Now SPF bigger than 30ms ,  the time is 100 ms\n", _scene.Roots.LogText);
        Assert.Contains("Engine (Info): [key_stat] LuaScriptMgr.Start:250.00ms\n", _scene.Roots.LogText);
        PerformanceModule pm = PerformanceModule.Instance;
        (float y, string text, bool white)[] expected =
        [
            (270, "FPS:10.00", true),
            (285, "Mem:0", false),
            (300, "scenelet 3", true),
            // Shared textures other code keeps (default UI textures, font atlases) count too.
            (315, "Texture mem: " + pm.StatTextureMem().ToString("f2", System.Globalization.CultureInfo.InvariantCulture), false),
            (330, "Mesh mem: " + pm.StatMeshMem().ToString("f2", System.Globalization.CultureInfo.InvariantCulture), false),
            (345, "Animation mem: 0.00", true),
            // The cube (24 vertices, 12 triangles) is counted once, the child's quad (4, 2) twice.
            (360, "meshTriangles: 16", true),
            (375, "skinnedMeshTriangles: 0", true),
            (390, "vertices: 32", true),
            (405, "meshCount: " + pm.StatMeshCnt(), true),
        ];

        List<GuiLabel> labels = helper.BuildOverlayLabels();
        Assert.Equal(new GuiLabel(new Rect(0, 335, 200, 200), "Mem:0", null), labels[0]);
        Assert.Equal(new GuiLabel(new Rect(0, 350, 200, 200), "PS:0", null), labels[1]);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(new Rect(0, expected[i].y, 200, 200), labels[2 + i].Rect);
            Assert.Equal(expected[i].text, labels[2 + i].Text);
            Assert.Equal(expected[i].white ? new GuiLabelStyle(Color.white, 15) : null, labels[2 + i].Style);
        }
        Assert.Equal(
            [new GuiLabel(new Rect(0, 115, 500, 200), "LuaScriptMgr.Start:250.00ms", null), new GuiLabel(new Rect(0, 130, 500, 200), "never begun:0.00ms", null)],
            labels.Skip(12));

        Assert.Null(helper.GetErrorWindow());
        StatHelper.mErrorPrint = true;
        for (int i = 1; i <= 7; i++) helper.AlertWindow("csharp", "boom " + i);
        helper.SetEnableGUI(false);
        Assert.Empty(helper.BuildOverlayLabels());
        ErrorWindowView window = helper.GetErrorWindow()!;
        Assert.Equal(new ErrorWindowView(0, "请截图和把client.log,last_client.log发到群里", new Rect(280, 704, 600, 1056),
            new GuiLabel(new Rect(0, 40, 600, 1056), "boom 1", null), new Rect(452, 840, 76, 70), "close"), window);
        Assert.Equal(6, helper.mErrorTexts.Count);
        helper.CloseOldestError();
        Assert.Equal("boom 2", helper.GetErrorWindow()!.Text.Text);
    }

    [Fact]
    public void Frame_rate_is_measured_only_while_the_overlay_is_on_and_then_averages_the_whole_stretch()
    {
        StatHelper helper = StatHelper.Instance();
        helper.SetEnablePrintStatSpf(false);
        _scene.Loop.Step(0f);
        for (int i = 0; i < 99; i++) _scene.Step(0.125);
        Assert.Equal(0f, helper.GetNowFPS());

        helper.SetEnableGUI(true);
        _scene.Step(0.125);
        // 101 frames since the start, over 12.5 s.
        Assert.Equal(101f / 12.5f, helper.GetNowFPS(), 4);
        for (int i = 0; i < 3; i++) _scene.Step(0.125);
        Assert.Equal(101f / 12.5f, helper.GetNowFPS(), 4);
        _scene.Step(0.125);
        Assert.Equal(8f, helper.GetNowFPS(), 4);
        Assert.DoesNotContain("SPF", _scene.Roots.LogText);
    }

    [Fact]
    public void Check_fps_measures_over_more_than_half_a_second_and_shows_vsync()
    {
        QualitySettings.VSyncCount = 1;
        var holder = new SceneObject("fps", typeof(CheckFPS));
        var check = holder.GetComponent<CheckFPS>()!;
        _scene.Loop.Step(0f);
        for (int i = 0; i < 4; i++) _scene.Step(0.125);
        Assert.Equal(0f, check.Fps);

        _scene.Step(0.125);
        Assert.Equal(6f / 0.625f, check.Fps, 4);
        Assert.Equal(["FPS:9.60", "vSync:1"], check.BuildLabels().Select(l => l.Text));
        Assert.Equal(new Rect(0, 20, 200, 200), check.BuildLabels()[1].Rect);
    }

    [Fact]
    public void Each_distinct_error_is_uploaded_once_as_a_url_encoded_form()
    {
        using var http = new LoopbackHttpServer();
        Client.Net.HttpAccessor.DestroyInstance();
        Client.Net.HttpAccessor accessor = Client.Net.HttpAccessor.Instance;
        accessor.Start();
        StatHelper helper = StatHelper.Instance();
        StatHelper.m_upload_lua_error = true;
        helper.AlertWindow("csharp", "early");
        Assert.Contains("Engine (Info): Have not get the ClientInfo.error_url, can't send wwwform\n", _scene.Roots.LogText);

        ClientInfo.error_url = http.Url("/api/game_error.php");
        ClientInfo.PlatName = "plat";
        helper.AlertWindow("csharp", "early");
        helper.AlertWindow("csharp", "same text");
        helper.AlertWindow("lua", "same text");
        string head = new('h', 199);
        helper.AlertWindow("lua", head + new string('a', 51));
        helper.AlertWindow("lua", head + new string('b', 51));
        string exact = new('e', 199);
        helper.AlertWindow("lua", exact + "1");
        helper.AlertWindow("lua", exact + "2");
        helper.AlertWindow("lua", "not asked", upload: false);
        var worker = new Thread(() => VuskLog.LogError("worker {0} failed", 3));
        worker.Start();
        worker.Join();

        Assert.True(_scene.StepUntil(() =>
        {
            accessor.OnUpdate();
            return http.Requests.Count >= 5 && CountOf("upload success") >= 5;
        }), string.Join("\n", http.Requests.Select(r => Encoding.UTF8.GetString(r.Body))));
        accessor.OnDestroy();
        Client.Net.HttpAccessor.DestroyInstance();
        ReceivedRequest[] requests = [.. http.Requests];
        Assert.Equal(5, requests.Length);
        Assert.All(requests, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.Equal("/api/game_error.php", r.Path);
            Assert.StartsWith("application/x-www-form-urlencoded", r.ContentType);
        });
        List<(string Key, string Value)>[] forms = requests.Select(r => ParseForm(Encoding.UTF8.GetString(r.Body))).ToArray();
        List<(string Key, string Value)> first = forms.Single(f => f.Contains(("msg", "same text")));
        Assert.Equal(["sys_type", "res_ver", "code_type", "error_id", "msg", "cur_time", "code_ver", "plat_name"], first.Select(f => f.Key));
        Assert.Equal(SystemInfo.DeviceModel, first[0].Value);
        Assert.Equal($"47132|{ClientInfo.GetLocalVersion()}|{ClientInfo.GetLocalLevel()}", first[1].Value);
        Assert.Equal("csharp", first[2].Value);
        Assert.Equal(Md5("same text"), first[3].Value);
        Assert.Matches(@"^\d\d/\d\d/\d{4} \d\d:\d\d:\d\d$", first[5].Value);
        Assert.Equal(("code_ver", "0000"), first[6]);
        Assert.Equal(("plat_name", "plat"), first[7]);

        string[] messages = forms.Select(f => f.Single(p => p.Key == "msg").Value).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal([exact + "1", exact + "2", head + new string('a', 51), "same text", "worker 3 failed"], messages);
        Assert.Equal(Md5(head), forms.Single(f => f.Contains(("msg", head + new string('a', 51))))[3].Value);
        // "early" was recorded before the address test, so it never went out.
        Assert.Equal(6, CountOf("Engine (Info): start upload "));
        Assert.Equal(5, CountOf("Http Status Code :200"));
    }

    private int CountOf(string text)
    {
        string log = _scene.Roots.LogText;
        int n = 0;
        for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    private static List<(string Key, string Value)> ParseForm(string body) =>
        body.Split('&').Select(p => p.Split('=', 2)).Select(kv => (HttpUtility.UrlDecode(kv[0]), HttpUtility.UrlDecode(kv[1]))).ToList();
}
