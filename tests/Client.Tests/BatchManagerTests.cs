using Client.Assets;
using Client.Host;
using Engine.Assets;

namespace Client.Tests;

public class BatchManagerTests
{
    private static IEnumerable<(string, string)> Bundles(params string[] names) => names.SelectMany(n => BundleFixture.TextBundle(n));

    private static LoaderHandle Add(BundleFixture f, LoaderBatch batch, string bundle, int priority = 2, WWWLoader.LoadCompleteCallBack? done = null) =>
        f.Manager.AddDependentLoaderToBatch(batch, BundleFixture.Url(bundle), null, done, priority, false)!;

    [Fact]
    public void Two_batches_share_one_loader_until_both_are_released_and_a_late_step_unloads_it()
    {
        using var f = new BundleFixture(Bundles("t/a"));
        var completed = new List<int>();
        LoaderBatch first = f.Manager.CreateBatchLoader(b => completed.Add(b.batchId), null, true);
        LoaderBatch second = f.Manager.CreateBatchLoader(b => completed.Add(b.batchId), null, true);
        LoaderHandle h1 = Add(f, first, "t/a");
        LoaderHandle h2 = Add(f, second, "t/a");
        first.EndAddLoader();
        second.EndAddLoader();

        WWWLoader loader = h1.GetLoader();
        Assert.NotSame(h1, h2);
        Assert.Same(loader, h2.GetLoader());
        Assert.Equal(2, loader.WWWLoaderRefCount);
        Assert.Equal([first.batchId, second.batchId], completed);
        AssetBundle bundle = loader.assetBundle!;
        Assert.Equal("content of t/a", ((TextAsset)loader.Load("text")!).Text);

        first.SetRefCount(first.GetRefCount() - 1);
        f.Step(3);
        Assert.True(bundle.IsLoaded);
        Assert.Equal(1, loader.WWWLoaderRefCount);
        LoaderBatch.Release(second);
        f.Step();
        Assert.Equal(0, loader.WWWLoaderRefCount);
        f.Step();
        Assert.False(bundle.IsLoaded);
        Assert.Equal(0, f.Manager.CachedLoaderCount);
        Assert.Equal("WWWLoader_pool_obj", loader.SceneObject.Name);
    }

    [Fact]
    public void A_done_loader_counts_at_once_and_an_empty_batch_completes_but_is_not_valid()
    {
        using var f = new BundleFixture(Bundles("t/a"));
        LoaderBatch warm = f.Manager.CreateBatchLoader(null, null, true);
        Add(f, warm, "t/a");
        warm.EndAddLoader();

        LoaderHandle? seen = null;
        int calls = 0;
        LoaderBatch batch = f.Manager.CreateBatchLoader(_ => calls++, null, true);
        Add(f, batch, "t/a", 5, h => seen = h);
        Assert.NotNull(seen);
        Assert.Equal(0, calls);
        batch.EndAddLoader();
        Assert.Equal(1, calls);
        Assert.True(LoaderBatch.IsValid(batch));

        LoaderBatch empty = f.Manager.CreateBatchLoader(_ => calls++, null, true);
        empty.EndAddLoader();
        Assert.Equal(2, calls);
        Assert.False(LoaderBatch.IsValid(empty));
        Assert.Equal(0, empty.GetRefCount());
        Assert.Contains("Batch Invalid:Batch name = NoName", f.Roots.LogText);
        Assert.False(LoaderBatch.IsValid(null));
        Assert.Contains("Batch Invalid:Batch is Null", f.Roots.LogText);

        Assert.Null(f.Manager.AddDependentLoaderToBatch(null, BundleFixture.Url("t/a"), null, null, 2, false));
        Assert.Null(f.Manager.AddDependentLoaderToBatch(batch, "", null, null, 2, false));
        Assert.Null(f.Manager.AddDependentLoaderToBatch(batch, BundleFixture.Url("t/a"), ["t/b"], null, 2, false));
    }

    [Fact]
    public void Waiting_loaders_start_lowest_priority_first_and_priorities_above_six_count_as_six()
    {
        using var f = new BundleFixture(Bundles("t/a", "t/b", "t/c", "t/d", "t/e", "t/f", "t/g"));
        LoaderBatch batch = f.Manager.CreateBatchLoader(null, null, false);
        var order = new List<string>();
        foreach (string b in new[] { "t/a", "t/b", "t/c", "t/d", "t/e", "t/f", "t/g" }) Add(f, batch, b, 5, h => order.Add(h.GetLoader().url!));
        Assert.Equal((6, 1), (f.Manager.LoadingCount, f.Manager.WaitingCount));
        f.StepUntil(() => order.Count == 7);

        using var g = new BundleFixture(Bundles("p/a", "p/b", "p/c", "p/d", "p/e"));
        g.Manager.mMaxParallelLoad = 1;
        LoaderBatch queued = g.Manager.CreateBatchLoader(null, null, false);
        order.Clear();
        foreach ((string b, int p) in new[] { ("p/a", 5), ("p/b", 8), ("p/c", 4), ("p/d", 4), ("p/e", 6) }) Add(g, queued, b, p, h => order.Add(h.GetLoader().url!));
        Assert.Equal(6, g.Manager.CachedLoader(BundleFixture.Url("p/b"))!.assetPRIType);
        g.StepUntil(() => order.Count == 5);
        Assert.Equal(new[] { "p/a", "p/c", "p/d", "p/b", "p/e" }.Select(BundleFixture.Url), order);
    }

    [Fact]
    public void Loads_below_priority_four_are_synchronous_and_others_never_finish_in_the_frame_they_start()
    {
        using var f = new BundleFixture(Bundles("t/a", "t/b"));
        LoaderBatch batch = f.Manager.CreateBatchLoader(null, null, true);
        Assert.True(Add(f, batch, "t/a", 2).IsDone());
        LoaderHandle later = Add(f, batch, "t/b", 4);
        Assert.False(later.IsDone());
        f.StepUntil(later.IsDone);
        Assert.NotNull(later.GetLoader().assetBundle);
    }

    [Fact]
    public void Immediate_callbacks_in_the_frame_of_a_resume_and_the_next_are_queued()
    {
        using var f = new BundleFixture([]);
        int calls = 0;
        BatchManager manager = f.Manager;
        f.Step();
        f.Loop.SetPaused(true);
        f.Step();
        f.Loop.SetPaused(false);
        f.Step();
        LoaderBatch inResumeFrame = manager.CreateBatchLoader(_ => calls++, null, true);
        inResumeFrame.EndAddLoader();
        Assert.Equal((0, 1), (calls, manager.QueuedCallbackCount));
        f.Step();
        Assert.Equal(1, calls);
        Assert.False(manager.CanBatchCallBack());
        f.Step();
        Assert.True(manager.CanBatchCallBack());
        manager.CreateBatchLoader(_ => calls++, null, true).EndAddLoader();
        Assert.Equal(2, calls);
        Assert.Contains("OnApplicationPause = True", f.Roots.LogText);
    }

    [Fact]
    public void Queued_callbacks_run_one_per_late_step_in_completion_order_and_a_throwing_one_is_logged()
    {
        using var f = new BundleFixture([]);
        var calls = new List<string>();
        foreach (string name in new[] { "one", "two", "three" })
        {
            LoaderBatch b = f.Manager.CreateBatchLoader(x => calls.Add(x.Name), null, false);
            b.SetBatchName(name);
            b.EndAddLoader();
        }
        LoaderBatch bad = f.Manager.CreateBatchLoader(_ => throw new InvalidOperationException("callback broke"), null, false);
        bad.SetBatchName("bad");
        bad.EndAddLoader();
        LoaderBatch after = f.Manager.CreateBatchLoader(x => calls.Add(x.Name), null, false);
        after.SetBatchName("after");
        after.EndAddLoader();

        for (int i = 1; i <= 3; i++)
        {
            f.Manager.OnLateUpdate();
            Assert.Equal(i, calls.Count);
        }
        Assert.Equal(["one", "two", "three"], calls);
        f.Manager.OnLateUpdate();
        Assert.Contains("callback broke", f.Roots.LogText);
        Assert.Contains(", batchName=bad", f.Roots.LogText);
        f.Manager.OnLateUpdate();
        Assert.Equal("after", calls[^1]);
    }

    [Fact]
    public void Ten_idle_loaders_are_unloaded_two_per_frame()
    {
        string[] names = Enumerable.Range(0, 10).Select(i => $"t/b{i}").ToArray();
        using var f = new BundleFixture(Bundles(names));
        LoaderBatch batch = f.Manager.CreateBatchLoader(null, null, true);
        foreach (string n in names) Add(f, batch, n);
        batch.EndAddLoader();
        LoaderBatch.Release(batch);
        f.Manager.OnLateUpdate();
        var counts = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            counts.Add(f.Manager.CachedLoaderCount);
            f.Manager.OnLateUpdate();
        }
        Assert.Equal([8, 6, 4, 2, 0], counts);
        Assert.True(wubClientProxy.mNeedUnloadUnusedAssets);
    }

    [Fact]
    public void A_batch_that_ends_with_an_error_gets_no_callback_is_released_and_a_later_request_loads_anew()
    {
        using var f = new BundleFixture(Bundles("t/a", "t/gone"));
        string file = Path.Combine(f.Roots.Packaged, AssetBundleConfig.GetMappedPath(BundleFixture.Url("t/gone")));
        byte[] kept = File.ReadAllBytes(file);
        File.Delete(file);
        int calls = 0;
        LoaderBatch batch = f.Manager.CreateBatchLoader(_ => calls++, null, true);
        LoaderHandle gone = Add(f, batch, "t/gone");
        Add(f, batch, "t/a");
        batch.EndAddLoader();
        Assert.True(gone.HasError());
        Assert.Equal((0, 0), (calls, batch.GetRefCount()));

        f.Step(3);
        Assert.Equal(0, f.Manager.CachedLoaderCount);

        File.WriteAllBytes(file, kept);
        LoaderBatch again = f.Manager.CreateBatchLoader(_ => calls++, null, true);
        LoaderHandle now = Add(f, again, "t/gone");
        again.EndAddLoader();
        Assert.False(now.HasError());
        Assert.Equal(1, calls);

        LoaderBatch unknown = f.Manager.CreateBatchLoader(_ => calls++, null, true);
        Assert.True(Add(f, unknown, "t/unknown").HasError());
        Assert.Contains("File NOT FOUND :" + BundleFixture.Url("t/unknown") + " ..", f.Roots.LogText);
    }
}
