using System.Globalization;
using Client.Diagnostics;
using Engine.Core;
using Engine.Rendering;

namespace Client.Tests;

public sealed class DiagnosticsPerformanceTests : IDisposable
{
    private readonly DiagnosticsScene _scene = new();
    private readonly PerformanceModule _pm = PerformanceModule.Instance;

    public void Dispose() => _scene.Dispose();

    private int _from;

    /// <summary>client.log lines written since <see cref="Mark"/>.</summary>
    private string[] Lines => _scene.Roots.LogText[_from..].Split('\n');

    private void Mark() => _from = _scene.Roots.LogText.Length;

    private static string Col(object value, int width) => Convert.ToString(value, CultureInfo.InvariantCulture)!.PadLeft(width);

    private static string CpuLine(string name, object callAve, object frameAve, object frameMax, object callMax) =>
        $"[CPU] {Col(name, 20)}   call_ave{Col(callAve, 8)}us    frame_ave{Col(frameAve, 8)}us     frame_max_time{Col(frameMax, 8)}us     call_max_time{Col(callMax, 8)}us";

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void Marks_measure_outermost_spans_and_the_report_averages_frame_aggregates()
    {
        _pm.StartMarkTime(1, "off");
        _pm.EndMarkTime(1);
        Assert.Empty(PerformanceModule.mMarks);

        PerformanceModule.mPrintFpsStatic = true;
        PerformanceModule.mPrintPerformanceLog = true;
        // Stamps are whole microseconds: 0 to 1000.5 is 1000 µs, no line; 1000.5 to 2001.5 is 1001, a line.
        _pm.StartMarkTime(1, "outer", 3);
        _pm.StartMarkTime(1, "inner name ignored");
        _scene.Clock.Advance(0.0010005);
        _pm.EndMarkTime(1);
        Assert.DoesNotContain("[CPU_frame]", _scene.Roots.LogText);
        _pm.EndMarkTime(1);
        Assert.DoesNotContain("[CPU_frame]", _scene.Roots.LogText);
        _pm.StartMarkTime(2, "slow");
        _scene.Clock.Advance(0.001001);
        _pm.EndMarkTime(2);
        Assert.Contains($"[CPU_frame]{Col(0, 20)} {Col("slow", 20)} {Col(1001, 10)}us", Lines);

        // An unmatched end drives the depth below 0; the next pair measures nothing.
        _pm.StartMarkTime(3, "unbalanced");
        _pm.EndMarkTime(3);
        _pm.EndMarkTime(3);
        _pm.StartMarkTime(3, "unbalanced");
        _scene.Clock.Advance(0.5);
        _pm.EndMarkTime(3);
        Assert.Equal(1, PerformanceModule.mMarks[3].PendingSamples);
        Assert.Equal(-1, PerformanceModule.mMarks[3].mDepth);

        _pm.StartLuaMarkTime(5, "lua five");
        _pm.StartMarkTime(PerformanceModule.LuaMarkOffset + 5, "other");
        Assert.Equal("lua five", PerformanceModule.mMarks[PerformanceModule.LuaMarkOffset + 5].mName);

        // Fold what was measured so far and let a report consume it.
        _pm.AggregateFrame();
        _pm.PrintLog(true);
        Mark();

        _pm.PushMarkTime(1, 60);
        _pm.PushMarkTime(1, 40);
        _pm.PushMarkTime(404, 99);
        _pm.AggregateFrame();
        _pm.PushMarkTime(1, 300);
        _pm.AggregateFrame();
        _pm.StartMarkTime(9, "fresh");
        _pm.EndMarkTime(9);
        _pm.PrintLog(true);

        string[] lines = Lines;
        int frame = Array.FindIndex(lines, l => l.StartsWith(PerformanceModule.FrameMonitorTitle, StringComparison.Ordinal));
        Assert.True(frame >= 0, _scene.Roots.LogText);
        Assert.Equal(PerformanceModule.FrameMonitorTitle + "0", lines[frame]);
        Assert.Equal(Col("total_time_per_frame", 42) + " " + Col(16667, 5) + "KB  ", lines[frame + 1]);
        Assert.Equal(CpuLine("outer", 133, 200, 300, 300), lines[frame + 2]);
        Assert.Equal(CpuLine("slow", 0, 0, 0, 0), lines[frame + 3]);
        Assert.Equal(CpuLine("unbalanced", 0, 0, 0, 0), lines[frame + 4]);
        Assert.Equal(CpuLine("fresh", 0, 0, 0, 0), lines[frame + 6]);
        Assert.StartsWith(Col("stat_cost", 8) + " ", lines[frame + 7]);
    }

    [Fact]
    public void Timings_keep_microseconds_after_hours_of_running()
    {
        PerformanceModule.mPrintFpsStatic = true;
        _scene.Clock.Advance(4.5 * 3600);
        _pm.StartMarkTime(11, "late");
        _scene.Clock.Advance(0.000005);
        _pm.EndMarkTime(11);
        _pm.AggregateFrame();
        _pm.PrintLog(true);

        string line = Lines.Single(l => l.StartsWith("[CPU]", StringComparison.Ordinal));
        Assert.Matches(@"frame_max_time +[4-6]us", line);

        // Sums past 32 bits still average right; the figures are written as floats.
        Mark();
        _pm.PushMarkTime(11, 3_000_000_000);
        _pm.PushMarkTime(11, 3_000_000_000);
        _pm.AggregateFrame();
        _pm.PrintLog(true);
        Assert.Equal(CpuLine("late", "3E+09", "6E+09", "6E+09", "3E+09"), Lines.Single(l => l.StartsWith("[CPU]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unforced_reports_wait_for_more_than_the_interval_and_memory_marks_follow_their_switch()
    {
        PerformanceModule.mPrintFpsStatic = true;
        _pm.ProccessMemMark("load scene");
        _pm.PrintLog(false);
        Assert.Equal("", _scene.Roots.LogText);

        PerformanceModule.mPrintPerformanceLog = true;
        _scene.Clock.Advance(25);
        _pm.PrintLog(false);
        Assert.DoesNotContain(PerformanceModule.FrameMonitorTitle, _scene.Roots.LogText);
        _scene.Clock.Advance(0.0625);
        _pm.PrintLog(false);
        Assert.Contains(PerformanceModule.FrameMonitorTitle, _scene.Roots.LogText);

        PerformanceModule.mPrintMemStatic = true;
        _pm.ProccessMemMark("load scene");
        Assert.Matches(@"(^|\n)\[sMemMark\] load scene  \d+ M\n", _scene.Roots.LogText);
    }

    [Fact]
    public void The_memory_section_lists_its_entries_in_order_then_textures_and_objects()
    {
        PerformanceModule.mPrintMemStatic = true;
        // 21 KB is listed, 20.75 KB is not.
        var keep = new[] { new Texture2D(84, 64, name: "big"), new Texture2D(83, 64, name: "small") };
        _pm.PrintLog(true);

        string[] lines = Lines;
        Assert.Contains("Mem|Reserved:", lines[0]);
        Assert.StartsWith("Kelvo|Lua:", lines[1]);
        int memory = Array.IndexOf(lines, PerformanceModule.MemoryMonitorTitle);
        Assert.True(memory > 0, _scene.Roots.LogText);
        Assert.StartsWith(Col("current_memory", 30) + " ", lines[memory + 1]);
        Assert.StartsWith(Col("total_stat_mem", 30) + " ", lines[memory + 2]);
        string[] names = ["start_memory", "start_HeapReserved_mem", "start_Heapused_mem", "font", "total_texture", "bind_lua_mem ", "require_lua",
            "lua_script_pack", "lua", "mesh", "mono", "material", "ParticleSystem", "shader", "AnimationClip", "HeapReseverdMem", "HeapUsedMem", "SoundMem"];
        for (int i = 0; i < names.Length; i++) Assert.StartsWith(Col(names[i], 30) + " ", lines[memory + 3 + i]);
        Assert.StartsWith(Col("bind_lua_mem ", 30) + " " + Col(0, 20) + "KB  ", lines[memory + 8]);

        int textures = Array.IndexOf(lines, PerformanceModule.TextureListTitle);
        // Textures other tests left alive may be listed too: look at this test's two only.
        int total = Array.FindIndex(lines, textures, l => l.StartsWith(Col("total_texture", 30) + " ", StringComparison.Ordinal));
        Assert.True(total > textures, _scene.Roots.LogText);
        string[] listed = lines[(textures + 1)..total];
        Assert.Contains(Col("big", 30) + " " + Col(21, 20) + "KB  " + Col("RGBA32", 20) + " ", listed);
        Assert.DoesNotContain(listed, l => l.StartsWith(Col("small", 30), StringComparison.Ordinal));
        Assert.EndsWith("Mb", lines[total]);
        Assert.Equal(PerformanceModule.ObjectListTitle, lines[total + 1]);
        Assert.Contains(lines, l => l.StartsWith(Col("Object Count Total ", 80) + " ", StringComparison.Ordinal));
        GC.KeepAlive(keep);
    }

    [Fact]
    public void The_census_counts_loaded_objects_by_type_active_or_not_assets_included()
    {
        // The built-in white texture is made on first use, which may come in the middle of the count.
        _ = Shader.WhiteTexture;
        Collect();
        int meshes = _pm.StatMeshCnt();
        int textures = ObjectRegistry.FindObjectsOfType<Texture2D>().Count;
        int shaders = ObjectRegistry.FindObjectsOfType<Shader>().Count;
        int materials = ObjectRegistry.FindObjectsOfType<Material>().Count;
        int objects = _pm.StatSceneObjects();
        var active = new SceneObject("active", typeof(MeshFilter));
        var inactive = new SceneObject("inactive", typeof(MeshFilter), typeof(Camera));
        inactive.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(inactive.Transform);
        var assets = new[] { new Mesh("asset a"), new Mesh("asset b") };
        var gone = new Mesh("destroyed");
        EngineObject.DestroyImmediate(gone);
        var texture = new Texture2D(32, 32, name: "t");

        Assert.Equal(3, _pm.StatSceneScenelets());
        Assert.Equal(meshes + 2, _pm.StatMeshCnt());
        Assert.Equal(2, ObjectRegistry.FindObjectsOfType<MeshFilter>().Count);
        Assert.Equal(objects + 3 + 2 + 1, _pm.StatSceneObjects());
        Assert.True(objects >= meshes + textures);
        Assert.Equal(0, new PerformanceModule().StatSceneObjects());
        Assert.Equal(materials, _pm.StatMaterialCnt());
        Assert.Equal(0, _pm.StatPSCnt());

        _pm.PrintKelvoClassCount();
        // The census counts 2D and render textures, which earlier tests may still hold: it must agree with the registry as it printed.
        int texturesNow = ObjectRegistry.FindObjectsOfType<Texture2D>().Count + ObjectRegistry.FindObjectsOfType<RenderTexture>().Count;
        string[] lines = Lines;
        Assert.Equal("PrintKelvoClassCount_begin", lines[0]);
        Assert.Contains("ObjectsTypeCount  Engine.Core.Transform : 3", lines);
        Assert.Contains("ObjectsTypeCount  Engine.Rendering.MeshFilter : 2", lines);
        Assert.Contains("ObjectsTypeCount  Engine.Rendering.Camera : 1", lines);
        Assert.Contains("ObjectsTypeCount  Scenelet : 3", lines);
        Assert.Contains($"ObjectsTypeCount  Mesh : {meshes + 2}", lines);
        Assert.Contains($"ObjectsTypeCount  Texture : {texturesNow}", lines);
        Assert.Contains($"ObjectsTypeCount  Material : {materials}", lines);
        Assert.Contains($"ObjectsTypeCount  Shader : {shaders}", lines);
        Assert.Equal("obj count :  8", lines[1]);
        Assert.Equal($"all obj count sum:  {3 + 2 + 1 + 3 + materials + meshes + 2 + texturesNow + shaders}", lines[2]);
        Assert.Equal("PrintKelvoClassCount_end", lines[11]);
        GC.KeepAlive(assets);
        GC.KeepAlive(texture);
        GC.KeepAlive(active);
    }

    [Fact]
    public void The_leak_check_reports_what_appeared_once()
    {
        var before = new SceneObject("before");
        _pm.BeginObjectLeakChecks();
        var leaked = new SceneObject("leaked");
        var mesh = new Mesh("leaked mesh");
        _pm.EndObjectLeakChecks();
        _pm.EndObjectLeakChecks();

        string[] lines = Lines.Where(l => l.Length > 0).ToArray();
        Assert.Equal(Enumerable.Repeat(PerformanceModule.LeakSeparator, 3), lines[..3]);
        Assert.Equal("-----------------------------delta Scenelet ------------------------------------", lines[3]);
        Assert.Equal("-----------------------------before count : 1", lines[4]);
        Assert.Equal("-----------------------------after count : 2", lines[5]);
        Assert.Equal("name:leaked", lines[6]);
        Assert.Equal("-----------------------------delta Object ------------------------------------", lines[10]);
        string[] added = lines.Skip(13).Where(l => l.StartsWith("name:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["name:leaked  type:Engine.Core.SceneObject", "name:leaked  type:Engine.Core.Transform", "name:leaked mesh  type:Engine.Rendering.Mesh"], added);
        Assert.Equal(7 + 9 + 3, lines.Length);
        GC.KeepAlive(before);
        GC.KeepAlive(leaked);
        GC.KeepAlive(mesh);
    }
}
