/*
 * Runs TerrainHelper scene changes against bundles made from in-memory files and checks the order
 * of the reports that reach Lua. Start builds the bundles and a Lua state whose callbacks append
 * to a table; Change begins a change with those callbacks. Tests then step the fixture and call
 * OnUpdate until a given report appears, with Events draining the Lua table and Record collecting
 * the result in s_all. After the configuration report a change needs a call to DownloadSceneRes to
 * go on.
 */
using Client.Host;
using Client.World;
using Engine.Core;
using Lua;

namespace Client.Tests;

/// <summary>Scene changes over bundles built by the content tool from a small map.</summary>
public sealed class SceneChangeTests : IDisposable
{
    /// <summary>
    /// Three rows of four cells, first row at y = 0 and x counted from the left. The zone block
    /// gives blocked cells and the area block gives area numbers.
    /// </summary>
    private const string Map = "legend . free\nlegend # block\nzone\n..#.\n....\n.#..\narea\n0011\n0011\n2222\n";

    /// <summary>
    /// Without map data only 701.map.txt is left out; its bundle and the other two texts remain, so
    /// the failure is limited to the grids.
    /// </summary>
    private static IEnumerable<(string, string)> Files(bool withMapData = true)
    {
        yield return ("bundles/map/scene/701/bundle.json", """{ "dependencies": ["map/components/701_house"] }""");
        yield return ("bundles/map/scene/701/701.template.json", """
            { "version": 1, "root": { "id": 1, "name": "701", "children": [
              { "id": 2, "name": "houses" }, { "id": 3, "name": "kept", "tag": "NoStaticBatch" } ] } }
            """);
        yield return ("bundles/map/components/701_house/bundle.json", "{}");
        yield return ("bundles/map/components/701_house/house.txt", "house");
        yield return ("bundles/map/data/701data/bundle.json", "{}");
        if (withMapData) yield return ("bundles/map/data/701data/701.map.txt", Map);
        yield return ("bundles/map/data/701data/701_effect_info.txt", "effects");
        yield return ("bundles/map/data/701data/701_prefab_info.txt", "prefabs");
    }

    private BundleFixture? _fixture;
    private LuaState? _lua;

    /// <summary>
    /// The loader singletons go before the Lua state and the bundle fixture. Both fields are
    /// nullable because they stay empty until a test calls Start.
    /// </summary>
    public void Dispose()
    {
        SceneAssetLoader.DestroyInstance();
        SceneConfigLoader.DestroyInstance();
        _lua?.Dispose();
        _fixture?.Dispose();
    }

    /// <summary>
    /// Drops the loader singletons first so that the instances used next are created with this
    /// test's bundles in place. Call it once per test: a second call would overwrite the fields and
    /// leave the first fixture and Lua state undisposed.
    /// </summary>
    private (BundleFixture F, LuaState L) Start(bool withMapData = true)
    {
        SceneAssetLoader.DestroyInstance();
        SceneConfigLoader.DestroyInstance();
        _fixture = new BundleFixture(Files(withMapData));
        _lua = new LuaState();
        _lua.Start();
        // The prefixes tell progress stages (P:) from tips (T:) in one ordered list; loading
        // records nothing.
        _lua.DoString("""
            events = {}
            function progress(stage, n) events[#events + 1] = "P:" .. stage end
            function tips(key) events[#events + 1] = "T:" .. key end
            function loading() end
            function configLoaded() events[#events + 1] = "config" end
            """);
        Assert.True(SceneAssetLoader.Instance.LoadMapManifest());
        return (_fixture, _lua);
    }

    /// <summary>
    /// Drains the log: reads from index 1 up to the first nil, then installs an empty table. The
    /// callbacks look up the global events on each call, so later reports land in the new table and
    /// none is returned twice.
    /// </summary>
    private static List<string> Events(LuaState l)
    {
        var list = new List<string>();
        var t = (LuaTable)l["events"]!;
        for (int i = 1; t[i] is string s; i++) list.Add(s);
        l.DoString("events = {}");
        return list;
    }

    private static void Change(TerrainHelper h, LuaState l, string scene = "701") =>
        h.ChangeScene(scene, scene, default, l.GetFunction("loading"), l.GetFunction("configLoaded"), l.GetFunction("progress"), l.GetFunction("tips"));

    [Fact]
    public void A_change_runs_every_step_in_order_and_hands_the_map_grids_over()
    {
        s_all.Clear();
        (BundleFixture f, LuaState l) = Start();
        TerrainHelper h = TerrainHelper.Instance;
        Assert.Equal(["scene/701"], [.. SceneAssetLoader.Instance.GetSceneDependencies("701").Item2!.Select(d => d.Replace("components/701_house", "scene/701"))]);
        // Created before the change so that the test can see it destroyed by the end.
        var stale = new SceneObject("old scene object");

        Change(h, l);
        Assert.True(h.IsLoadingScene());
        // Record returns false, so the condition goes on to search s_all after each update has
        // been drained into it.
        f.StepUntil(() => { h.OnUpdate(); return Record(Events(l)) || s_all.Contains("config"); });
        // Lua names nothing to fetch; the switch is off, so the check passes within the call.
        h.DownloadSceneRes(null);
        f.StepUntil(() => { h.OnUpdate(); return Record(Events(l)) || s_all.Contains("P:TerrainLoadSuccess"); });

        // The list covers both waits and is compared whole, so a missing, repeated or swapped
        // report fails, including the tip that is expected twice.
        Assert.Equal(
            ["P:ChangerScene", "T:terrain_init_config", "T:terrain_init_config", "P:CoroutineLoadSceneConfig", "P:OnLoadSceneConfigComplete",
             "T:terrain_load_model", "P:OnLoadSceneAllConfigComplete", "config",
             "T:terrain_check_res", "P:DownloadSceneRes", "T:scene_loading_finish", "P:DownloadSceneResComplete",
             "P:OnLoadSceneEngineComplete", "P:LoadMapComplete", "P:TerrainLoadSuccess"],
            s_all);
        Assert.False(stale.IsAlive());
        Assert.True(SceneObject.Find("701").IsAlive());
        Assert.True(SceneObject.Find("701_effect").IsAlive());
        Assert.Equal((4, 3), (h.GetTerrainLoader()!.m_width, h.GetTerrainLoader()!.m_height));
        // Cell (2, 0) is the # in row "..#." and (1, 2) the one in ".#..", which pins x as the
        // column and y as the row. Area 2 at (0, 2) comes from "2222".
        Assert.True(MapInstance.Instance.IsBlock(2, 0));
        Assert.False(MapInstance.Instance.IsBlock(0, 0));
        Assert.True(MapInstance.Instance.IsBlock(1, 2));
        Assert.Equal(2, MapInstance.Instance.GetAreaNoOfPosition(0, 2));
        // Not a listed scene: its configuration is dropped at the end of the change.
        Assert.Empty(h.SceneConfigFile);

        h.loadingEnd();
        Assert.False(h.IsLoadingScene());
        Assert.Null(h.NotifyProgressStage);
    }

    /// <summary>
    /// Static, so it outlives the test instance; each test clears it before starting.
    /// </summary>
    private static readonly List<string> s_all = [];

    private static bool Record(List<string> e)
    {
        s_all.AddRange(e);
        return false;
    }

    [Fact]
    public void Without_map_data_the_change_stops_before_the_end()
    {
        s_all.Clear();
        (BundleFixture f, LuaState l) = Start(withMapData: false);
        TerrainHelper h = TerrainHelper.Instance;
        Change(h, l);
        f.StepUntil(() => { h.OnUpdate(); return Record(Events(l)) || s_all.Contains("config"); });
        h.DownloadSceneRes(null);
        f.StepUntil(() => { h.OnUpdate(); return Record(Events(l)) || s_all.Contains("P:OnLoadSceneEngineComplete"); });
        // A report that must not come cannot be waited for, so a few more steps give it the chance
        // to show up.
        f.Step(5);
        h.OnUpdate();
        Record(Events(l));
        Assert.DoesNotContain("P:LoadMapComplete", s_all);
        Assert.DoesNotContain("P:TerrainLoadSuccess", s_all);
        Assert.True(h.IsLoadingScene());
    }

    [Fact]
    public void An_overlapping_change_makes_the_first_ones_completions_stale()
    {
        s_all.Clear();
        (BundleFixture f, LuaState l) = Start();
        TerrainHelper h = TerrainHelper.Instance;
        Change(h, l);
        // The change number identifies the change in progress; it must differ once a second change
        // begins.
        int first = h.CurrentChange;
        // A second change before the first one's configuration arrived: the scene it names has no bundle.
        h.ChangeScene("702", "702", default, null, l.GetFunction("configLoaded"), l.GetFunction("progress"), l.GetFunction("tips"));
        Assert.NotEqual(first, h.CurrentChange);
        // Steps first, to let the first change's configuration arrive, then updates repeatedly, so
        // that a stale completion would have been reported by now.
        f.Step(20);
        for (int i = 0; i < 20; i++) h.OnUpdate();
        Record(Events(l));
        // The first change's configuration of "701" must not complete the change to "702".
        Assert.DoesNotContain("config", s_all);
        Assert.DoesNotContain("P:OnLoadSceneConfigComplete", s_all);
        Assert.False(h.mLoadSceneConfigComplete);
    }

    // Lua's turn after the configuration: nothing to fetch.
    private static void PassTheResourceCheck(BundleFixture f, TerrainHelper h, LuaState l)
    {
        f.StepUntil(() => { h.OnUpdate(); return Record(Events(l)) || s_all.Contains("config"); });
        h.DownloadSceneRes(null);
    }

    [Fact]
    public void A_listed_scene_keeps_its_configuration_and_the_next_change_to_it_finds_it_at_once()
    {
        s_all.Clear();
        (BundleFixture f, LuaState l) = Start();
        TerrainHelper h = TerrainHelper.Instance;
        // Set before the change, since an unlisted scene loses its configuration when the change
        // ends.
        h.SetNeedCacheConfigFileSceneList(["701"]);
        Change(h, l);
        PassTheResourceCheck(f, h, l);
        f.StepUntil(() => { h.OnUpdate(); return Record(Events(l)) || s_all.Contains("P:TerrainLoadSuccess"); });
        h.loadingEnd();
        Assert.True(h.SceneConfigFile.ContainsKey("701"));

        // The second change reads no configuration batch: step 2.2 reports within the call.
        s_all.Clear();
        // Throws away anything still in the Lua table, so the next read holds only what this
        // Change call reports.
        Events(l);
        Change(h, l);
        // Compared with a first change, the second terrain_init_config tip and
        // P:CoroutineLoadSceneConfig are absent. No step or update runs before this check.
        Assert.Equal(["P:ChangerScene", "T:terrain_init_config", "P:OnLoadSceneConfigComplete"], Events(l));
        Assert.True(h.mLoadSceneConfigComplete);
    }

    [Fact]
    public void The_six_argument_change_calls_only_its_configuration_function()
    {
        s_all.Clear();
        (BundleFixture f, LuaState l) = Start();
        TerrainHelper h = TerrainHelper.Instance;
        h.ChangeScene("701", "701", default, true, l.GetFunction("configLoaded"));
        Assert.Null(h.NotifyProgressStage);
        Assert.Null(h.mOnLoading);
        PassTheResourceCheck(f, h, l);
        // The change runs to its end all the same.
        f.StepUntil(() => { h.OnUpdate(); return Record(Events(l)) || SceneObject.Find("701_effect").IsAlive(); });
        Assert.Equal(["config"], s_all);
        Assert.NotNull(h.GetTerrainLoader());
    }
}
