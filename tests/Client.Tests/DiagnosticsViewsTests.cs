using System.Numerics;
using System.Text;
using System.Text.Json;
using Client.Diagnostics;
using Client.Diagnostics.UI;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

public sealed class DiagnosticsViewsTests : IDisposable
{
    private readonly DiagnosticsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static Camera MainCamera()
    {
        var obj = new SceneObject("Main Camera", typeof(Camera)) { Tag = "MainCamera" };
        return obj.GetComponent<Camera>()!;
    }

    [Fact]
    public void The_fps_graph_sits_on_the_main_camera_plots_its_rate_and_keeps_its_points()
    {
        StatHelper helper = StatHelper.Instance();
        helper.setEnableFpsPanel(true);
        Assert.Null(StaticPanel.Instance());

        Camera camera = MainCamera();
        StaticPanel panel = StaticPanel.CreateInstance()!;
        Assert.Same(panel, camera.GetComponent<StaticPanel>());
        Assert.Same(panel, StaticPanel.CreateInstance());
        var drawn = new List<IReadOnlyList<GuiLineBatch>>();
        DiagnosticsGui.DrawLines = (_, batches) => drawn.Add(batches);
        _scene.Loop.Renderer = new FrameRenderer(new HeadlessBackend());

        _scene.Loop.Step(0f);
        for (int i = 0; i < 16; i++) _scene.Step(1.0 / 32);
        // Measured (17 frames over 0.5 s), but only 0.5 s of game time: no point yet.
        Assert.Equal(34f, panel.Fps, 3);
        Assert.Empty(StaticPanel.Points);
        for (int i = 0; i < 16; i++) _scene.Step(1.0 / 32);
        // 32 per second, plotted at 52 % of the height; the pair starts at the 60 level.
        Assert.Equal(32f, panel.Fps, 3);
        Assert.Equal(2, StaticPanel.Points.Count);
        Assert.Equal(new Vector3(630, 1366, 0), StaticPanel.Points[0]);
        Assert.Equal(new Vector3(640, 52f * 1708 / 100, 0), StaticPanel.Points[1]);
        IReadOnlyList<GuiLineBatch> last = drawn[^1];
        Assert.Equal(6, last.Count);
        Assert.Equal(new GuiLine(new Vector3(0.2f, 0.2f, 0), new Vector3(0.2f, 0.9f, 0)), Assert.Single(last[0].Lines));
        Assert.Equal(new GuiLine(new Vector3(0.2f, 0.35f, 0), new Vector3(0.8f, 0.35f, 0)), Assert.Single(last[4].Lines));
        Assert.Equal(Color.red, last[5].Color);
        Assert.Equal(new GuiLine(new Vector3(620f / 960, 1366f / 1708, 0), new Vector3(630f / 960, 52f * 1708 / 100 / 1708, 0)), Assert.Single(last[5].Lines));

        // Game time stopped: the rate is still measured, no point is added.
        Time.TimeScale = 0f;
        for (int i = 0; i < 32; i++) _scene.Step(1.0 / 32);
        Assert.Equal(2, StaticPanel.Points.Count);
        Time.TimeScale = 1f;
        for (int i = 0; i < 400; i++) _scene.Step(1.0 / 32);
        Assert.True(StaticPanel.Points.Count <= 32);
        Assert.Equal(0, StaticPanel.Points.Count % 2);

        helper.setEnableFpsPanel(false);
        Assert.Null(camera.GetComponent<StaticPanel>());
        int points = StaticPanel.Points.Count;
        helper.setEnableFpsPanel(true);
        Assert.NotSame(panel, camera.GetComponent<StaticPanel>());
        Assert.Equal(points, StaticPanel.Points.Count);
    }

    [Fact]
    public void Overdraw_view_applies_on_enable_and_restores_the_state_seen_at_creation()
    {
        Shader shader = Shader.Find("Custom/Overdraw")!;
        RenderSettings.Fog = true;
        var obj = new SceneObject("cam", typeof(Camera));
        Camera camera = obj.GetComponent<Camera>()!;
        camera.BackgroundColor = Color.blue;
        var view = obj.AddComponent<DebugOverdrawMode>();

        Assert.True(view.IsActive);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        Assert.Equal(Color.black, camera.BackgroundColor);
        Assert.False(RenderSettings.Fog);
        Assert.Same(shader, camera.ReplacementShader);
        Assert.Equal("", camera.ReplacementTag);

        view.Enabled = false;
        Assert.Equal((CameraClearFlags.Skybox, Color.blue, true), (camera.ClearFlags, camera.BackgroundColor, RenderSettings.Fog));
        Assert.Null(camera.ReplacementShader);
        camera.BackgroundColor = Color.green;
        view.Enabled = true;
        view.Enabled = false;
        Assert.Equal(Color.blue, camera.BackgroundColor);

        var plain = new SceneObject("no shader", typeof(Camera));
        DiagnosticsGui.FindShader = static _ => null;
        var none = plain.AddComponent<DebugOverdrawMode>();
        none.ChangeMode();
        Assert.False(none.IsActive);
        Assert.Equal(CameraClearFlags.Skybox, plain.GetComponent<Camera>()!.ClearFlags);
    }

    [Fact]
    public void The_ui_profiler_names_each_queued_element_and_skips_dead_ones()
    {
        var graphic = new SceneObject("Button", typeof(MeshFilter));
        var dead = new SceneObject("Gone", typeof(MeshFilter));
        Component deadElement = dead.GetComponent<MeshFilter>()!;
        EngineObject.DestroyImmediate(dead);
        var layout = new List<object?> { graphic.GetComponent<MeshFilter>(), null, deadElement };
        var graphics = new List<object?> { graphic.Transform };
        DiagnosticsGui.CanvasRebuildQueues = () => (layout, graphics);
        DiagnosticsGui.DescribeCanvasElement = e => (((Component)e).Transform.Name, "MainCanvas");
        var logged = new List<string>();
        LogCallback capture = (m, _, _) => logged.Add(m);
        Application.LogMessageReceived += capture;
        try
        {
            var profiler = new SceneObject("profiler", typeof(UIProfiler)).GetComponent<UIProfiler>()!;
            _scene.Loop.Step(0f);
            Assert.Equal(["Button引起MainCanvas网格重建", "Button引起MainCanvas网格重建"], logged);
            layout.Clear();
            Assert.Equal(["Button引起MainCanvas网格重建"], profiler.BuildLines());
        }
        finally
        {
            Application.LogMessageReceived -= capture;
            DiagnosticsGui.CanvasRebuildQueues = static () => null;
        }
    }

    [Fact]
    public void Effect_times_accumulate_per_name_and_reach_the_address_as_a_multipart_report()
    {
        Assert.Contains("\"EffectInitInfo\": null", Encoding.UTF8.GetString(CollectEffectDataManager.BuildReport(DateTime.Now)));
        for (int i = 1; i <= 10; i++) CollectEffectDataManager.CollectEffectInitInfo("fx_fire", i);
        CollectEffectDataManager.CollectEffectInitInfo("fx_single", 2.5);

        var time = new DateTime(2026, 12, 25, 9, 5, 7);
        Assert.Equal("20261225T090507", CollectEffectDataManager.Stamp(time));
        using (JsonDocument doc = JsonDocument.Parse(CollectEffectDataManager.BuildReport(time)))
        {
            JsonElement root = doc.RootElement;
            Assert.Equal(["deviceModel", "time", "infos"], root.EnumerateObject().Select(p => p.Name));
            Assert.Equal("2026-12-25T09:05:07", root.GetProperty("time").GetString());
            JsonElement[] records = [.. root.GetProperty("infos").GetProperty("EffectInitInfo").EnumerateArray()];
            Assert.Equal(["name", "count", "totalTime", "maxTime", "minTime"], records[0].EnumerateObject().Select(p => p.Name));
            Assert.Equal(("fx_fire", 10, 55.0, 10.0, 1.0), (records[0].GetProperty("name").GetString(), records[0].GetProperty("count").GetInt32(),
                records[0].GetProperty("totalTime").GetDouble(), records[0].GetProperty("maxTime").GetDouble(), records[0].GetProperty("minTime").GetDouble()));
            Assert.Equal((1, 2.5, 2.5, 2.5), (records[1].GetProperty("count").GetInt32(), records[1].GetProperty("totalTime").GetDouble(),
                records[1].GetProperty("maxTime").GetDouble(), records[1].GetProperty("minTime").GetDouble()));
        }

        using var http = new LoopbackHttpServer();
        for (int i = 1; i <= 10; i++) CollectEffectDataManager.CollectEffectInitInfo("fx_fire", i);
        CollectEffectDataManager.GetInstance().CollectEffectInitInfo(http.Url("/effect"));
        Assert.True(_scene.StepUntil(() => _scene.Roots.LogText.Contains("EffectInitInfo upload profier data", StringComparison.Ordinal)));
        Assert.Contains("Engine (Info): [keyPath] EffectInitInfo upload profier data success\n", _scene.Roots.LogText);

        ReceivedRequest request = Assert.Single(http.Requests);
        Assert.StartsWith("multipart/form-data", request.ContentType);
        string body = Encoding.UTF8.GetString(request.Body);
        string[] names = ["deviceName", "time", "type", "data"];
        int[] at = names.Select(n => body.IndexOf("name=\"" + n + "\"", StringComparison.Ordinal)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, body));
        Assert.Equal(at.Order(), at);
        Assert.Contains("EffectInfoReport", body);
        Assert.Contains("\"count\": 20", body);
        Assert.Contains(SystemInfo.DeviceModel, body);
        Assert.True(CollectEffectDataManager.GetInstance().SceneObject.SurvivesSceneLoad);

        CollectEffectDataManager.GetInstance().StartPostFile([1], "EffectInfoReport", "http://127.0.0.1:1/closed");
        Assert.True(_scene.StepUntil(() => _scene.Roots.LogText.Contains("upload profier data failed : ", StringComparison.Ordinal)));
    }
}
