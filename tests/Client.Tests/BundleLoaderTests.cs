using System.Text;
using Client.Assets;
using Client.Host;
using Client.Update;
using Engine.Assets;
using Engine.Core;
using Pack;

namespace Client.Tests;

public class BundleLoaderTests
{
    private static IEnumerable<(string, string)> TwoTexts(string name) =>
        [($"bundles/{name}/bundle.json", """{ "main": "one" }"""), ($"bundles/{name}/one.txt", "1"), ($"bundles/{name}/two.txt", "2")];

    private static WWWLoader Load(BundleFixture f, string bundle, int priority, bool loadAll = false, LoaderBatch.BatchCallBack? done = null)
    {
        LoaderBatch batch = f.Manager.CreateBatchLoader(done, null, true);
        LoaderHandle handle = f.Manager.AddDependentLoaderToBatch(batch, BundleFixture.Url(bundle), null, null, priority, loadAll)!;
        batch.EndAddLoader();
        return handle.GetLoader();
    }

    [Fact]
    public void Load_all_after_the_bundle_completes_only_when_every_asset_is_in()
    {
        using var f = new BundleFixture(TwoTexts("t/a"));
        int calls = 0;
        WWWLoader loader = Load(f, "t/a", 5, loadAll: true, done: _ => calls++);
        f.StepUntil(() => loader.isDone);
        Assert.Equal(1, calls);
        Assert.Equal(["1", "2"], loader.LoadAll()!.Select(a => ((TextAsset)a).Text));
    }

    [Fact]
    public void Load_all_is_kept_after_a_synchronous_load_and_unload_happens_once()
    {
        using var f = new BundleFixture(TwoTexts("t/a"));
        WWWLoader loader = Load(f, "t/a", 2);
        EngineObjectArray(loader.LoadAll(), out var first);
        Assert.Same(first, loader.LoadAll());
        AssetBundle bundle = loader.assetBundle!;
        loader.UnLoad(false);
        loader.UnLoad(true);
        Assert.False(bundle.IsLoaded);
        Assert.True(first![0].IsAlive());
        Assert.Null(loader.LoadAll());
        Assert.Null(loader.Instantiate());
    }

    private static void EngineObjectArray(Engine.Core.EngineObject[]? all, out Engine.Core.EngineObject[]? kept)
    {
        Assert.NotNull(all);
        Assert.Equal(2, all.Length);
        kept = all;
    }

    private static readonly ContentOptions s_enciphered = new() { Seed = 0x2468ACE, TextSeed = 0x1357, BundleId = BundleFixture.BundleId };

    [Fact]
    public void Enciphered_packaged_bundles_load_synchronously_in_scrambled_read_mode()
    {
        using var f = new BundleFixture(TwoTexts("t/a"), s_enciphered);
        Assert.Equal((0x2468ACEu, 0x1357u, 64ul), (AssetBundleConfig.EncryptSeed, AssetBundleConfig.EncryptSeedTXT, AssetBundleConfig.offset));
        Assert.True(AssetBundleConfig.IsScrambledReadMode());

        WWWLoader loader = Load(f, "t/a", 5);
        Assert.True(loader.isDone && loader.loadedSuccess);
        Assert.Equal("1", ((TextAsset)loader.Load("one")!).Text);
    }

    [Fact]
    public void Outside_scrambled_read_mode_an_enciphered_bundle_fails_asynchronously_and_loads_on_the_synchronous_retry()
    {
        using var f = new BundleFixture(TwoTexts("t/b"), s_enciphered);
        UpdateModeFlags.Instance.SetInMaintain(0);
        WWWLoader loader = Load(f, "t/b", 5);
        Assert.False(loader.isDone);
        f.StepUntil(() => loader.isDone);
        Assert.True(loader.loadedSuccess);
        Assert.Contains("WWWLoader::CoroutineLoadResThroughLFF Failed, try LoadFromFile; url:" + BundleFixture.Url("t/b"), f.Roots.LogText);
    }
}
