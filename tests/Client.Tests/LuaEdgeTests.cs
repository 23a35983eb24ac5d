/*
 * Feeds the client wrong types, destroyed objects and extreme numbers, from Lua chunks and by
 * direct calls, and checks that they are refused or clamped while the surrounding state survives.
 * Script cases run in a ScriptFixture with the bindings installed; the numeric cases work on
 * engine objects directly. HostObjectTests uses a running host instead, because it must see Lua
 * ticks go on after a refused destroy. Limits such as MaxVertices and MaxObjects are read from the
 * classes that own them, so the tests follow a changed limit.
 */
using Client.Assets;
using Client.Fx;
using Client.Host;
using Client.LuaBindings;
using Client.Render;
using Client.Update;
using Engine.Core;

namespace Client.Tests;

/// <summary>Bad arguments from a script end in a Lua error at the edge, leaving the host as it was.</summary>
public class LuaEdgeTests
{
    /// <summary>
    /// The caller owns the fixture and must dispose it.
    /// </summary>
    private static ScriptFixture Bound()
    {
        var f = new ScriptFixture();
        LuaBinder.Bind(f.Lua);
        return f;
    }

    /// <summary>
    /// Leaves g as a destroyed GameObject. It is a Lua local, so the code that uses it has to be
    /// joined to this text in the same chunk; the trailing space keeps the two apart.
    /// </summary>
    private const string Dead = "local g = Engine.GameObject.New('gone') Engine.Object.DestroyImmediate(g) ";

    /// <summary>
    /// Each row gives a chunk and two pieces of the expected error: the first names the call or the
    /// argument position, the second what was received. They are matched separately, so the wording
    /// between them is free.
    /// </summary>
    [Theory]
    [InlineData(Dead + "LevelZipManager.GetInstance():ExtractZip({ 'a.zip', g }, function() end)",
        "bad argument #2 to 'LevelZipManager.ExtractZip' (", "got table with a userdata entry)")]
    [InlineData("HardWareQuality.SetMediumQualityInfo(nil)",
        "bad argument #1 to 'HardWareQuality.SetMediumQualityInfo' (QualityInfo expected, got nil)", "")]
    [InlineData("Engine.Object.Destroy(FxManager.GetInstance())", "bad argument #1 to '", "(Object expected, got FxManager)")]
    [InlineData("Engine.Object.Destroy(FxManager.GetInstance(), 1)", "bad argument #1 to '", "(Object expected, got FxManager)")]
    [InlineData("Engine.Object.DestroyImmediate({})", "bad argument #1 to '", "(Object expected, got table)")]
    [InlineData(Dead + "g:SetActive(true)", "attempt to call 'GameObject.SetActive' on a destroyed GameObject", "")]
    [InlineData("Engine.GameObject.SetActive(nil, true)", "attempt to call 'GameObject.SetActive' on a nil value", "")]
    public void ABadArgumentIsALuaErrorNamingTheCall(string chunk, string start, string end)
    {
        using ScriptFixture f = Bound();
        // Taken before the chunk runs, to prove by identity that the refused nil did not replace
        // the record.
        HardWareQuality.QualityInfo medium = HardWareQuality.mMediumQuality;
        string error = f.PcallError(chunk);
        Assert.True(error.Contains(start, StringComparison.Ordinal) && error.Contains(end, StringComparison.Ordinal), error);
        // The bad value has to be caught at the binding, not surface as a null dereference from
        // inside the host.
        Assert.DoesNotContain("NullReferenceException", error);
        // Nothing was taken: the record stays, the manager keeps its Lua id.
        Assert.Same(medium, HardWareQuality.mMediumQuality);
        Assert.Equal(true, f.Eval("FxManager.GetInstance() ~= nil and FxManager.GetInstance() == FxManager.GetInstance()"));
    }

    /// <summary>
    /// Each row is pasted in after "big.text = ", so it may carry a further statement, as the last
    /// one does. The texts are 1,048,576 characters long, or 786,432 for the three-character
    /// pattern repeated 262,144 times.
    /// </summary>
    [SkippableTheory]
    [InlineData("string.rep('x', 1 << 20)")]
    [InlineData("string.rep('ab\\n', 1 << 18)")]
    [InlineData("string.rep('x', 1 << 20) big.horizontalOverflow = 1")]
    public void AMegabyteTextMakesOnlyTheVerticesItCanDraw(string text)
    {
        Skip.If(Engine.UI.FontLocator.Default is null, "no font on this machine");
        using ScriptFixture f = Bound();
        f.Lua.DoString("big = Engine.GameObject.New('big'):AddComponent(Engine.Text.GetClassType()) big.text = " + text);
        var big = SceneObject.Find("big")!.GetComponent<Engine.UI.Text>()!;
        Engine.UI.TextGenerator gen = big.cachedTextGenerator;
        // Populates the generator directly, so the counts can be read without stepping a frame.
        gen.Populate(big.text, big.GetGenerationSettings(big.rectTransform.Rect.size));
        Assert.Equal(Engine.UI.VertexHelper.MaxVertices, gen.vertexCount);
        // The uncut count is four vertices per character, line breaks included: 4 * 1,048,576 =
        // 4,194,304 for the longest text.
        Assert.Equal(4L * big.text.Length, gen.uncutVertexCount);
        // Every unit still lays out: a caret can stand anywhere in the text.
        Assert.Equal(big.text.Length, gen.characters.Count);
    }

    [Fact]
    public void AJobWhoseWorkThrowsFailsThroughItsCallbackAndTheThreadGoesOn()
    {
        using var roots = new TestRoots();
        var loader = new ZipLoader();
        var results = new List<ZipResult>();
        // A null name makes the path check throw on the unzip thread.
        loader.StartUnzip([null!], results.Add);
        // The second job shows that the thread outlived the first one's exception; a missing
        // archive ends in the same result code.
        loader.StartUnzip(["missing.zip"], results.Add);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Update is pumped here until both callbacks have run. The five-second limit makes a dead
        // thread fail the comparison below instead of hanging the test.
        while (results.Count < 2 && clock.ElapsedMilliseconds < 5000)
        {
            loader.Update();
            Thread.Sleep(1);
        }
        Assert.Equal([ZipResult.UnzipError, ZipResult.UnzipError], results);
        Assert.Contains("ZipLoader thread failed: System.ArgumentNullException", roots.LogText);
    }

    /// <summary>
    /// The first three rows strain the speed, the last two the time step. Stepping through such a
    /// span one duration at a time would practically never end.
    /// </summary>
    [Theory]
    [InlineData(1e38f, 0.02f)]
    [InlineData(float.PositiveInfinity, 0.02f)]
    [InlineData(float.NaN, 0.02f)]
    [InlineData(1f, 1e30f)]
    [InlineData(100f, float.MaxValue)]
    public void ALoopingEffectStepsInBoundedWorkWhateverItsSpeedAndTimeStep(float speed, float deltaTime)
    {
        _ = new Engine.Runtime.EngineLoop();
        var ps = new SceneObject("fx").AddComponent<Engine.Particles.ParticleSystem>();
        ps.main.loop = true;
        ps.main.duration = 1f;
        ps.main.startLifetime = 2f;
        ps.main.maxParticles = 50;
        // A million a second asks for 20,000 particles in 0.02 s of simulated time, so it is
        // maxParticles that holds the count at 50.
        ps.emission.rateOverTime = 1e6f;
        ps.Play();
        ps.playbackSpeed = speed;
        // NaN sorts below every number in this comparison, so the check also requires that a NaN
        // speed was replaced.
        Assert.InRange(ps.playbackSpeed, 0f, Engine.Particles.ParticleSystem.MaxPlaybackSpeed);
        ps.Simulate(deltaTime);
        // The second call starts from the state the first one left, so an elapsed time spoiled by
        // the huge step would show here.
        ps.Simulate(deltaTime);
        Assert.InRange(ps.particleCount, 0, 50);
    }

    [Fact]
    public void BlurPassesTakeOnlyTheIterationsAndDownSamplesTheyCanUse()
    {
        _ = new Engine.Runtime.EngineLoop();
        var blur = new SceneObject("camera").AddComponent<RapidBlurEffect>();
        // Both counts are clamped at each end: int.MaxValue comes down to the class's limits, and
        // -5 goes up to 0.
        blur.setArgs(1f, int.MaxValue, int.MaxValue);
        Assert.Equal(ImageEffectSteps.MaxBlurIterations, blur.BlurIterations);
        Assert.Equal(ImageEffectSteps.MaxDownSample, blur.DownSampleNum);
        blur.setArgs(1f, -5, -5);
        Assert.Equal((0, 0), (blur.BlurIterations, blur.DownSampleNum));
    }

    [Fact]
    public void WeatherCountsStayInTheObjectBudgetAndTheirProductCannotOverflow()
    {
        using ClientHost host = ClientHost.ForTests();
        _ = new Engine.Runtime.EngineLoop();
        var parent = new SceneObject("weather").Transform;
        var groups = new List<Transform>();
        var template = new SceneObject("drop");
        // Both counts are int.MaxValue, whose product wraps round to 1 in 32-bit arithmetic; a
        // budget check on that product would let everything through.
        WeatherObjects.BuildFalling(parent, "RainGroup", System.Numerics.Vector3.Zero, 24f, int.MaxValue, int.MaxValue, template, [], 0, groups);
        Assert.Equal(WeatherObjects.MaxGroups, groups.Count);
        // The sum equals the budget exactly, so the groups are cut down to fill it and not merely
        // to stay under it.
        Assert.Equal(WeatherObjects.MaxObjects, groups.Sum(g => g.ChildCount));

        RainManager rain = RainManager.GetInstance()!;
        rain.SetRainArg(int.MaxValue, 5f);
        rain.SetSplashArg(true, int.MaxValue);
        // The manager's setters clamp too, so the stored arguments are already within the budget
        // before anything is built from them.
        Assert.Equal((WeatherObjects.MaxObjects, WeatherObjects.MaxObjects), (rain.drops.dropsPerGroup, rain.splashes.count));
    }

    [Fact]
    public void LoaderHandlesAreFoundByTheirAddressFirstAddedFirst()
    {
        var batch = new LoaderBatch();
        var loaders = new List<WWWLoader>();
        for (int i = 0; i < 3; i++)
        {
            var loader = new SceneObject("l" + i).AddComponent<WWWLoader>();
            // The first two loaders share the address "a", so the lookup has to choose between
            // them; the one added first wins.
            loader.url = i < 2 ? "a" : "b";
            loaders.Add(loader);
            batch.AddLoaderHandle(loader);
        }
        Assert.Same(loaders[0], batch.FindLoaderHandle("a")!.GetLoader());
        Assert.Same(loaders[2], batch.FindLoaderHandle("b")!.GetLoader());
        Assert.Null(batch.FindLoaderHandle("c"));
        // A loader that moved on to another address is no longer found under the old one.
        loaders[2].url = "c";
        // The lookup goes by the loader's present url, not by the one it had when it was added.
        Assert.Null(batch.FindLoaderHandle("b"));
        batch.Reset();
        Assert.Null(batch.FindLoaderHandle("a"));
    }
}

/// <summary>The host's own objects against a script's destroy, on a running host.</summary>
public class HostObjectTests
{
    /// <summary>
    /// The second row passes the Transform instead of the object, so a component must not be a way
    /// round the refusal.
    /// </summary>
    [Theory]
    [InlineData("Engine.Object.Destroy(Engine.Camera.Main.SceneObject)", "Engine.Object.Destroy")]
    [InlineData("Engine.Object.Destroy(Engine.Camera.Main.SceneObject.Transform, 0)", "Engine.Object.Destroy")]
    [InlineData("Engine.Object.DestroyImmediate(Engine.Camera.Main.SceneObject)", "Engine.Object.DestroyImmediate")]
    public void AScriptCannotDestroyTheHostsObjectAndTheLuaStepGoesOn(string chunk, string function)
    {
        using var f = new HostFixture();
        // Makes the fixture's object the one that Engine.Camera.Main leads to in the chunks.
        f.Camera.AddComponent<Engine.Rendering.Camera>();
        f.StepUntilLuaStarted();
        f.Mgr.Lua.DoString(chunk);
        // Counted after the chunk, so the three frames below must add exactly three Lua ticks.
        // Those frames also give a deferred Destroy time to take effect before the objects are
        // checked.
        int ticks = f.LuaDeltas().Count;
        f.Step(3);
        Assert.True(f.Camera.IsAlive() && f.Host.IsAlive());
        Assert.Contains(function + " refused: Main Camera belongs to the host", f.Roots.LogText);
        Assert.Equal(ticks + 3, f.LuaDeltas().Count);
    }
}
