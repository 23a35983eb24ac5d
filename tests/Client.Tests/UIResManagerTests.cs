using Client.Assets;
using Client.Host;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;
using UI;

namespace Client.Tests;

/// <summary>UI bundles built by the content tool: texture folders and templates under "ugui/".</summary>
public class UIResManagerTests
{
    internal static byte[] Png(int w = 2, int h = 2) => ImageCodec.EncodePng(Enumerable.Repeat(new Color32(9, 8, 7, 255), w * h).ToArray(), w, h, true);

    private static IEnumerable<(string, string)> Descriptions(params string[] bundles) =>
        bundles.Select(b => ($"bundles/ugui/{b}/bundle.json", "{}"));

    internal static BundleFixture Fixture(params (string Bundle, string File)[] pngs)
    {
        var f = new BundleFixture(Descriptions(pngs.Select(p => p.Bundle).Distinct().ToArray()), editGame: game =>
        {
            foreach ((string bundle, string file) in pngs)
            {
                string path = Path.Combine(game, "bundles", "ugui", bundle, file);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, Path.GetFileName(file).StartsWith("big", StringComparison.Ordinal) ? Png(30, 10) : Png());
            }
        });
        return f;
    }

    private static UIResManager Manager => UIResManager.Instance!;

    [Fact]
    public void Requests_for_one_loading_bundle_share_one_batch_and_are_answered_in_order_in_a_late_step()
    {
        using BundleFixture f = Fixture(("uitexture/icons", "a.png"), ("uitexture/icons", "b.png"));
        var answers = new List<string>();
        Manager.SetRawImageTexture(null, null, "icons", "a", null, null, r => answers.Add(r.assetKey));
        Manager.SetRawImageTexture(null, null, "icons", "a", null, null, r => answers.Add(r.assetKey + "#2"));
        Manager.SetRawImageTexture(null, null, "icons", "b", null, null, r => answers.Add(r.assetKey));
        Assert.Empty(answers);
        Assert.Equal(1, Manager.WaitingListCount);

        f.StepUntil(() => answers.Count == 3);
        Assert.Equal(["icons/a", "icons/a#2", "icons/b"], answers);
        Assert.Equal((2, 1), (Manager.FindAsset("icons/a")!.refCount, Manager.FindAsset("icons/b")!.refCount));
        Assert.Equal(0, Manager.WaitingListCount);

        // The bundle entry stays: another texture of the folder, or a cached one, is answered inside the call.
        answers.Clear();
        Manager.SetRawImageTexture(null, null, "icons", "b", null, null, r => answers.Add(r.assetKey));
        Assert.Equal(["icons/b"], answers);
        Assert.Equal(2, Manager.FindAsset("icons/b")!.refCount);
        Assert.IsType<Texture2D>(Manager.FindAsset("icons/a")!.asset);
    }

    [Theory]
    [InlineData(10.0, false, false)]
    [InlineData(10.6, true, false)]
    [InlineData(5.0, false, true)]
    public void A_given_back_asset_is_unloaded_by_the_first_sweep_after_ten_seconds_unless_taken_again(double wait, bool unloaded, bool retake)
    {
        using BundleFixture f = Fixture(("uitexture/icons", "a.png"));
        Texture2D texture = Manager.LoadTexture("icons", "a")!;
        f.Step(3);
        Manager.RemoveAssetReference("icons/a");
        Assert.Equal(1, Manager.ReleaseListCount);
        if (retake) Assert.Same(texture, Manager.GetOrLoadTexture("icons", "a"));
        f.Clock.Advance(wait);
        Manager.SweepReleases();
        f.Clock.Advance(0.5);
        Manager.SweepReleases();
        Assert.Equal(unloaded, Manager.FindAsset("icons/a") is null);
        Assert.Equal(unloaded, texture.IsDestroyed);
        if (retake) Assert.Equal(0, Manager.ReleaseListCount);
    }

    [Fact]
    public void Never_released_keys_ignore_give_backs_and_a_count_below_zero_schedules_nothing_more()
    {
        using BundleFixture f = Fixture(("uitexture/icons", "a.png"), ("uitexture/icons", "b.png"));
        Manager.AddStaticCacheAsset("icons/a");
        Manager.AddStaticCacheAsset("icons/a");
        Manager.LoadTexture("icons", "a");
        f.Step(3);
        Manager.LoadTexture("icons", "b");
        Manager.RemoveAssetReference("icons/a");
        Manager.RemoveAssetReference("icons/b");
        Manager.RemoveAssetReference("icons/b");
        Manager.RemoveAssetReference("nothing");
        Assert.Equal((1, -1, 1), (Manager.FindAsset("icons/a")!.refCount, Manager.FindAsset("icons/b")!.refCount, Manager.ReleaseListCount));
        f.Clock.Advance(12);
        Manager.SweepReleases();
        Assert.NotNull(Manager.FindAsset("icons/a"));
        Assert.Null(Manager.FindAsset("icons/b"));
    }

    [Fact]
    public void A_synchronous_load_of_a_present_key_fails_and_leaves_the_entry_while_get_or_load_raises_its_count()
    {
        using BundleFixture f = Fixture(("uitexture/icons", "a.png"));
        Texture2D first = Manager.LoadTexture("icons", "a")!;
        // The bundle is handed back two frames later; until then it cannot be opened again.
        Assert.Throws<InvalidOperationException>(() => Manager.LoadTexture("icons", "a"));
        f.Step(3);
        Assert.Throws<ArgumentException>(() => Manager.LoadTexture("icons", "a"));
        Assert.Equal(1, Manager.FindAsset("icons/a")!.refCount);
        Assert.Same(first, Manager.GetOrLoadTexture("icons", "a"));
        Assert.Equal(2, Manager.FindAsset("icons/a")!.refCount);
        f.Step(3);
        Assert.Null(Manager.LoadTexture("icons", "missing"));
        f.Step(3);
        Assert.Contains("[UIResManager](Error) UITexture: ", f.Roots.LogText);
        Assert.Throws<InvalidOperationException>(() => Manager.LoadTexture("nofolder", "a"));
        Assert.Throws<ArgumentException>(() => Manager.PreloadUITexture("../../x", "a"));
    }

    [Fact]
    public void A_bundle_that_fails_drops_its_waiting_list_so_a_later_request_loads_anew()
    {
        using BundleFixture f = Fixture(("uitexture/icons", "a.png"));
        string file = Path.Combine(f.Roots.Packaged, AssetBundleConfig.GetMappedPath(UIResManager.FullBundlePath("uitexture/icons")));
        byte[] kept = File.ReadAllBytes(file);
        File.Delete(file);
        int answers = 0;
        Manager.SetRawImageTexture(null, null, "icons", "a", null, null, _ => answers++);
        f.Step(3);
        Assert.Equal((0, 0), (answers, Manager.WaitingListCount));
        Assert.Contains("[UIResManager](Error) GetAssetBundle: uitexture/icons is not exist!", f.Roots.LogText);

        f.Step(3);
        File.WriteAllBytes(file, kept);
        Manager.SetRawImageTexture(null, null, "icons", "a", null, null, _ => answers++);
        f.StepUntil(() => answers == 1);
    }

    [Fact]
    public void An_unused_bundle_entry_is_dropped_after_the_cache_time_and_its_assets_stay()
    {
        using BundleFixture f = Fixture(("uitexture/icons", "a.png"), ("uitexture/icons", "b.png"));
        int answers = 0;
        Manager.PreloadUITexture("icons", "a");
        f.StepUntil(() => Manager.FindAsset("icons/a") is not null);
        UIResManager.BundleEntry bundle = Manager.FindBundle("uitexture/icons")!;
        int loaderRefs = bundle.loader.WWWLoaderRefCount;
        f.Clock.Advance(CommonConst.MaxUIAssetBundleCacheTime + 1);
        Manager.SweepReleases();
        Assert.Null(Manager.FindBundle("uitexture/icons"));
        Assert.Equal(loaderRefs - bundle.refCount, bundle.loader.WWWLoaderRefCount);
        Manager.SetRawImageTexture(null, null, "icons", "a", null, null, _ => answers++);
        Assert.Equal(1, answers);
        Assert.False(Manager.FindAsset("icons/a")!.asset.IsDestroyed);
    }

    [Fact]
    public void Loose_file_requests_share_one_read_and_a_bad_file_answers_with_the_transparent_texture()
    {
        using BundleFixture f = Fixture(("uitexture/icons", "a.png"));
        Directory.CreateDirectory(Path.Combine(f.Roots.Packaged, "misc"));
        File.WriteAllText(Path.Combine(f.Roots.Packaged, "misc", "bad.png"), "not an image");
        var got = new List<Texture2D?>();
        Manager.SetRawImageMiscTexture(null, "misc/bad.png", r => got.Add(r.GetTexture()));
        Manager.SetRawImageMiscTexture(null, "misc/bad.png", r => got.Add(r.GetTexture()));
        Assert.Equal(2, got.Count);
        Assert.Same(Client.UI.Widgets.RawImage.DefaultTransparentTexture, got[0]);
        Assert.Equal(2, Manager.FindMiscTexture("misc/bad.png")!.refCount);
        Assert.Contains("LoadMiscTextureSyncFromFile failed: misc/bad.png ", f.Roots.LogText);
        Manager.DecreaseMiscTextureReference("misc/bad.png");
        Manager.DecreaseMiscTextureReference("misc/bad.png");
        Manager.DecreaseMiscTextureReference("misc/bad.png");
        f.Clock.Advance(11);
        Manager.SweepReleases();
        Assert.Null(Manager.FindMiscTexture("misc/bad.png"));
    }

    [Fact]
    public void Sprite_requests_for_an_atlas_share_one_load_and_get_or_load_returns_the_key_only_from_the_table()
    {
        using BundleFixture f = Fixture(("uiatlas/common", "common.atlas/star.png"), ("uiatlas/common", "common.atlas/big.png"));
        var sprites = new List<string>();
        Manager.SetImageSprite(null, null, "common", "star", null, null, r => sprites.Add(r.itemName));
        Manager.SetImageSprite(null, null, "common", "big", null, null, r => sprites.Add(r.itemName));
        f.StepUntil(() => sprites.Count == 2);
        Assert.Equal(["star", "big"], sprites);
        UIResManager.AssetEntry entry = Manager.FindAsset("uiatlas/common")!;
        Assert.Equal(2, entry.refCount);
        var atlas = Assert.IsType<Client.UI.Widgets.UIAtlasHolder>(entry.asset);
        Assert.Equal(new Rect(0, 0, 30, 10), atlas.GetSprite("big")!.rect);
        // A second shelf 2 pixels above the first, in the smallest power-of-two sheet.
        Assert.Equal(new Rect(0, 12, 2, 2), atlas.GetSprite("star")!.rect);
        Assert.Equal((32, 16), (atlas.uiAtlas!.Width, atlas.uiAtlas.Height));

        Assert.Same(atlas.GetSprite("star"), Manager.GetOrLoadSprite("common", "star", out string? key));
        Assert.Equal(("uiatlas/common", 3), (key, entry.refCount));
        Assert.Same(atlas.GetSprite("big"), Manager.GetSprite("common", "big"));
        Assert.Null(Manager.GetSprite("common", "none"));
        Assert.Contains("[UIAtlasHolder](Error): common_atlas none is not exist!", f.Roots.LogText);
        Assert.Null(Manager.GetSprite("other", "star"));

        // Requested without a view, the atlas is never released.
        Manager.UnloadUIViewAsset(["uiatlas/common", "uiatlas/common", "uiatlas/common"]);
        Assert.Equal(3, entry.refCount);
    }

    [Fact]
    public void Get_or_load_sprite_of_an_uncached_atlas_loads_it_at_once_without_a_key()
    {
        using BundleFixture f = Fixture(("uiatlas/common", "common.atlas/star.png"));
        Assert.NotNull(Manager.GetOrLoadSprite("common", "star", out string? key));
        Assert.Null(key);
        Assert.Equal(1, Manager.FindAsset("uiatlas/common")!.refCount);
        Assert.Throws<InvalidOperationException>(() => Manager.GetOrLoadSprite("missing", "star", out _));
    }

    [Fact]
    public void After_the_manager_is_destroyed_no_second_one_is_made()
    {
        using BundleFixture f = Fixture(("uitexture/icons", "a.png"));
        Engine.Core.EngineObject.DestroyImmediate(Manager.SceneObject);
        Assert.Null(UIResManager.Instance);
    }
}

public class UIResManagerFontTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Without_a_chinese_default_font_the_preload_warns_once_which_package_to_install(bool chinese, int warnings)
    {
        using var f = new BundleFixture([]);
        var logged = new List<string>();
        Action<string> capture = m =>
        {
            if (m.Contains("fonts-wqy-zenhei or fonts-noto-cjk", StringComparison.Ordinal)) logged.Add(m);
        };
        Client.Diagnostics.VuskLog.MessageLogged += capture;
        try
        {
            using IDisposable _ = Engine.Tests.UI.TestFonts.UseDefault(chinese ? Engine.Tests.UI.TestFonts.ChineseFont() : Engine.Tests.UI.TestFonts.LatinFont());
            UIResManager.Instance!.PreLoad();
            UIResManager.Instance!.PreLoad();
            Assert.Equal(warnings, logged.Count);
        }
        finally
        {
            Client.Diagnostics.VuskLog.MessageLogged -= capture;
        }
    }

    [Theory]
    [InlineData("mainfont", true)]
    [InlineData("otherfont", false)]
    public void A_dynamic_font_bundle_packed_without_a_font_gives_the_engines_default_for_the_main_font_only(string name, bool fallsBack)
    {
        Func<string?>? before = Pack.BundleBuilder.SystemFontLocator;
        Pack.BundleBuilder.SystemFontLocator = () => null;
        try
        {
            using var f = new BundleFixture([($"bundles/ugui/dynamicfont/{name}/bundle.json", $$"""{ "systemFont": "{{name}}" }""")]);
            Engine.UI.Font? font = UIResManager.Instance!.GetDynamicsFont(name);
            Assert.Equal(fallsBack ? Engine.UI.FontLocator.Default : null, font);
        }
        finally
        {
            Pack.BundleBuilder.SystemFontLocator = before;
        }
    }
}

public class UIResManagerLuaTests
{
    [Fact]
    public void Lua_sees_the_manager_with_its_argument_checks_two_results_and_equality()
    {
        using var f = new ScriptFixture();
        Client.LuaBindings.LuaBinder.Bind(f.Lua);
        BundleFixture.Pack(f.Roots, [("bundles/ugui/uiatlas/common/bundle.json", "{}")], editGame: dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "bundles/ugui/uiatlas/common/common.atlas"));
            File.WriteAllBytes(Path.Combine(dir, "bundles/ugui/uiatlas/common/common.atlas/star.png"), UIResManagerTests.Png());
        });
        f.Lua.DoString("""
            mgr = UI.UIResManager.Instance
            local m = mgr
            same = m == UI.UIResManager.Instance
            s1, k1 = m:GetOrLoadSprite("common", "star")
            s2, k2 = m:GetOrLoadSprite("common", "star")
            ok, err = pcall(function() m:SetImageSprite(nil, "common", "star") end)
            """);
        Assert.Equal(true, f.Eval("same"));
        Assert.NotNull(f.Eval("s1"));
        Assert.Null(f.Eval("k1"));
        Assert.Equal("uiatlas/common", f.Eval("k2"));
        Assert.StartsWith("invalid arguments to method: UI.UIResManager.SetImageSprite", (string)f.Eval("err")!);

        Engine.Core.EngineObject.DestroyImmediate(UIResManager.Instance!.SceneObject);
        f.Lua.DoString("gone = UI.UIResManager.Instance == nil");
        Assert.Equal(true, f.Eval("gone"));
    }
}

public class UIResManagerPredownloadTests
{
    private static string Template(string name, params string[] atlases) => $$"""
        { "version": 1, "root": { "id": 1, "name": "{{name}}", "components": [], "children": [
        {{string.Join(",\n", atlases.Select((a, i) => $$"""{ "id": {{i + 2}}, "name": "m{{i}}", "active": false, "components": [ { "type": "UILib.SpriteReference", "fields": { "atlasName": "{{a}}", "spriteName": "star" } } ] }"""))}}
        ] } }
        """;

    [Fact]
    public void Groups_complete_once_templates_and_their_marked_atlases_load_and_ready_templates_count_at_once()
    {
        using var f = new ScriptFixture();
        Client.LuaBindings.LuaBinder.Bind(f.Lua);
        BundleFixture.Pack(f.Roots, [
            ("bundles/ugui/uiprefab/views/plain/bundle.json", "{}"), ("bundles/ugui/uiprefab/views/plain/plain.template.json", Template("plain")),
            ("bundles/ugui/uiprefab/views/marked/bundle.json", "{}"),
            ("bundles/ugui/uiprefab/views/marked/marked.template.json", Template("marked", "common", "common", "common")),
            ("bundles/ugui/uiatlas/common/bundle.json", "{}")], editGame: dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "bundles/ugui/uiatlas/common/common.atlas"));
            File.WriteAllBytes(Path.Combine(dir, "bundles/ugui/uiatlas/common/common.atlas/star.png"), UIResManagerTests.Png());
        });
        void Step()
        {
            EngineLoop.Current.Step(0.02f);
            BatchManager.instance.OnLateUpdate();
        }
        {
            // Earlier tests' loads may still finish meanwhile: only this test's template counts.
            var markersBefore = Engine.Core.ObjectRegistry.FindObjectsOfType<Client.UI.Widgets.SpriteReference>().ToHashSet();
            int NewMarkers() => Engine.Core.ObjectRegistry.FindObjectsOfType<Client.UI.Widgets.SpriteReference>()
                .Count(r => !markersBefore.Contains(r) && r.Transform.Root.Name.StartsWith("marked", StringComparison.Ordinal));
            f.Lua.DoString("""
                done = {}
                local m = UI.UIResManager.Instance
                g1 = m:PredownloadUIPrefabResource({ "views/marked", "views/plain" }, function(i) done[#done + 1] = i end)
                g2 = m:PredownloadUIPrefabResource({ "views/marked" }, function(i) done[#done + 1] = i end)
                g3 = m:PredownloadUIPrefabResource({}, function(i) done[#done + 1] = i end)
                """);
            long N(string e) => Convert.ToInt64(f.Eval(e), System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal((1L, 2L, 3L), (N("g1"), N("g2"), N("g3")));
            Assert.Equal(3L, N("done[1]"));
            for (int i = 0; i < 400 && f.Eval("done[3]") is null; i++)
            {
                Step();
                Thread.Sleep(1);
            }
            Assert.Equal((3L, 2L, 1L), (N("done[1]"), N("done[2]"), N("done[3]")));
            Assert.Equal(0, UIResManager.Instance!.OpenPredownloadGroups);
            // The instances made to read the markers are gone within a few frames (a late duplicate load
            // can still make one after the groups complete, and it goes at the next frame's end).
            for (int i = 0; i < 30 && NewMarkers() > 0; i++) Step();
            Assert.Equal(0, NewMarkers());

            f.Lua.DoString("""g4 = UI.UIResManager.Instance:PredownloadUIPrefabResource({ "views/marked" }, function(i) done[#done + 1] = i end)""");
            Assert.Equal(4L, N("done[4]"));
            Assert.Throws<Lua.LuaException>(() => f.Lua.DoString("""UI.UIResManager.Instance:PredownloadUIPrefabResource({ "views/plain", "views/plain" }, nil)"""));
        }
    }
}

public class UIResManagerViewTests
{
    [Theory]
    [InlineData("isStaticUI = false", false)]
    [InlineData("isStaticUI = true", true)]
    [InlineData("isNeedCache = true", true)]
    public void A_fresh_load_for_a_view_is_kept_only_when_the_view_is_static_or_cached(string flags, bool kept)
    {
        // The view fixture's Lua state comes first: the bundle fixture's loop (and its clock) must be the current one.
        using var ui = new UIViewFixture();
        using BundleFixture f = UIResManagerTests.Fixture(("uiatlas/common", "common.atlas/star.png"));
        var view = new UIView(ui.Table("v/v", ", " + flags.Replace("isStaticUI = false", "x = 1")));
        UIResManager manager = UIResManager.Instance!;
        Client.UI.Framework.UIResRequests.Current = manager;
        int answers = 0;
        manager.SetImageSprite(view, null, "common", "star", null, null, _ => answers++);
        f.StepUntil(() => answers == 1);
        // A view that is not open gives the answer back at once; an open one at its close.
        if (manager.FindAsset("uiatlas/common")!.refCount > 0) manager.UnloadUIViewAsset(["uiatlas/common"]);
        f.Clock.Advance(11);
        manager.SweepReleases();
        Assert.True(kept == manager.FindAsset("uiatlas/common") is not null, $"{manager.FindAsset("uiatlas/common")?.refCount} {manager.ReleaseListCount} {view.isStaticUI} {view.isNeedCache}");
    }
}
