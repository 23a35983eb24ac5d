using Client.Host;

namespace Client.Tests;

public class EngineHooksTests
{
    [Theory]
    [InlineData("a//b", "/a/b")]
    [InlineData("/a/b", "/a/b")]
    [InlineData("", "/")]
    [InlineData("///a", "//a")]
    public void NormalizePathAddsOneLeadingSeparatorInOnePass(string path, string expected)
    {
        Assert.Equal(expected, EngineHooks.NormalizePath(path));
    }

    [Fact]
    public void UnsetHooksAnswerNullAndDoNothing()
    {
        // Hooks filled in an earlier run are gone with its host.
        using (ClientHost.ForTests())
        {
            EngineHooks.getAssetPath = name => "/earlier/" + name;
            EngineHooks.platformName = "android";
        }
        using ClientHost host = ClientHost.ForTests();
        Assert.Null(EngineHooks.GetAssetPath("ui/main"));
        Assert.Null(EngineHooks.GetWritablePath(""));
        EngineHooks.DoGCCollect();
        EngineHooks.UnloadUnusedAssets(1);
        Assert.Equal("windows", EngineHooks.GetPlatformName());
    }

    [Fact]
    public void LoadTextureAlwaysAsksForFullColourWithoutFallback()
    {
        using ClientHost host = ClientHost.ForTests();
        (string, bool, string)? seen = null;
        EngineHooks.loadTexture = (p, full, fallback) => { seen = (p, full, fallback); return null; };
        EngineHooks.LoadTexture("shadow.png");
        Assert.Equal(("shadow.png", true, ""), seen);
    }
}

public class UnloadPolicyTests
{
    [Fact]
    public void RequestIsServedOnlyAfterTheDelayAndCollectsAfterTheUnloadFinishes()
    {
        using var f = new HostFixture();
        // Past the start-up's own loads: the shader bundle's loader is unloaded once it idles.
        f.StepUntilLuaStarted();
        f.Step(5);
        var unload = new PendingUnload();
        Func<Engine.Tasks.AsyncOperation> original = wubClientProxy.StartAssetUnload;
        wubClientProxy.StartAssetUnload = () => unload;
        try
        {
            f.Step(1, 10f);
            // Start-up may have filed requests of its own (the loading music's loader): count on top of them.
            int before = wubClientProxy.mNeedUnloadUnusedAssetsWeight;
            wubClientProxy.UnloadUnusedAssets(1);
            wubClientProxy.UnloadUnusedAssets(2);
            f.Step(1, 3500f);
            Assert.True(wubClientProxy.mNeedUnloadUnusedAssets);
            f.Step(1, 100f);
            Assert.False(wubClientProxy.mNeedUnloadUnusedAssets);
            Assert.Contains($"mNeedUnloadUnusedAssetsWeight = {before + 3}", f.Roots.LogText);
            float startedAt = wubClientProxy.mLastUnloadTime;
            f.Step(3);
            Assert.Equal(startedAt, wubClientProxy.mLastUnloadTime);
            unload.Done = true;
            f.Step(2);
            Assert.True(wubClientProxy.mLastUnloadTime > startedAt);
        }
        finally
        {
            wubClientProxy.StartAssetUnload = original;
        }
    }

    [Fact]
    public void CheckWithoutRequestOnlyMovesTheUnloadTime()
    {
        using var f = new HostFixture();
        f.Step(3);
        // Whatever start-up filed (the loading music's loader) is not this test's request.
        wubClientProxy.mNeedUnloadUnusedAssets = false;
        wubClientProxy.mNeedUnloadUnusedAssetsWeight = 0;
        wubClientProxy.mGCDelayTime = 1;
        wubClientProxy.DoGCCollect();
        f.Step(1, 2f);
        Assert.Equal(Engine.Runtime.Time.RealtimeSinceStartup, wubClientProxy.mLastUnloadTime);
        Assert.DoesNotContain("do UnloadUnusedAssets and GC", f.Roots.LogText);
    }

    [Theory]
    [InlineData(3600, 600, 3600)]
    [InlineData(3600, 7200, 7200)]
    [InlineData(0, 600, 600)]
    [InlineData(-1, -5, -5)]
    public void GCDelayIsNeverLowered(double current, double value, double expected)
    {
        using var f = new HostFixture();
        wubClientProxy.mGCDelayTime = current;
        f.Host.SetGCDelayTime(value);
        Assert.Equal(expected, wubClientProxy.mGCDelayTime);
    }

    private static int Warnings(HostFixture f) =>
        f.Roots.LogText.Split('\n').Count(l => l.Contains("KeyPath: GetMemWarning, do UnloadUnusedAssets and GC", StringComparison.Ordinal));

    [Fact]
    public void MemoryWarningIsServedOnceUntilReset()
    {
        using var f = new HostFixture();
        f.Step(3);
        float factory = CommonConst.TemplateFactoryCacheTime;
        float model = CommonConst.ModelResCacheTime;
        int max = CommonConst.SceneTileResMaxCacheCnt;
        int min = CommonConst.SceneTileResMinCacheCnt;
        try
        {
            f.Host.GetMemWarning();
            f.Host.GetMemWarning();
            Assert.Equal(1, Warnings(f));
            Assert.Equal(factory * 0.5f, CommonConst.TemplateFactoryCacheTime);
            Assert.Equal(Math.Min(max, 40), CommonConst.SceneTileResMaxCacheCnt);
            Assert.Equal(Math.Min(Math.Min(max, 40), 20), CommonConst.SceneTileResMinCacheCnt);
            wubClientProxy.Reset();
            f.Host.GetMemWarning();
            Assert.Equal(2, Warnings(f));
        }
        finally
        {
            CommonConst.TemplateFactoryCacheTime = factory;
            CommonConst.ModelResCacheTime = model;
            CommonConst.SceneTileResMaxCacheCnt = max;
            CommonConst.SceneTileResMinCacheCnt = min;
        }
    }

    private sealed class PendingUnload : Engine.Tasks.AsyncOperation
    {
        public bool Done;

        public override bool IsDone => Done;

        public override float Progress => Done ? 1f : 0f;
    }
}
