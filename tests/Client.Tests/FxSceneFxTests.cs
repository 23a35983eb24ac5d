/*
 * Runs scene effects through their life: creation from build info, start, time-out, replay,
 * destruction and return to the pool, plus the Lua route and the performance pass. The constructor
 * registers a short "burst" template, and Create asks CSceneFxManager for an effect and fills the
 * shared build info. Creation alone does not start playing, so tests step the fixture's frames and
 * then look at the effect, its object and the manager's lists. Time in these tests is game time
 * advanced by Step, except in the performance test, which also waits on a local HTTP server.
 */
using System.Numerics;
using Client.Fx;
using Engine.Core;
using Engine.Runtime;

namespace Client.Tests;

public sealed class FxSceneFxTests : IDisposable
{
    private readonly FxFixture _f = new();

    public FxSceneFxTests()
    {
        _f.Template("burst", lifetime: 0.1f);
    }

    public void Dispose() => _f.Dispose();

    private SceneFx Create(SceneFxType type, string name = "burst", SceneFx.mSuccessCallBack? success = null)
    {
        SceneFx fx = CSceneFxManager.GetInstance().CreateSceneFx();
        // The build info is one static object shared by all effects, so it is reset before it is
        // filled; otherwise a callback or name from an earlier creation would carry over.
        SceneFxBuildInfo info = SceneFx.mSceneBuildInfo;
        info.Reset();
        info.fxName = name;
        info.fxType = type;
        info.spawnPos = new Vector3(1, 0, 1);
        info.mSuccessCallBack = success;
        fx.Create(info);
        return fx;
    }

    [Fact]
    public void AOnceEffectEndsOnTheFirstFrameAfterItsEndTimeAndPoolsItsObject()
    {
        SceneFx fx = Create(SceneFxType.Once);
        SceneObject obj = fx.GetGameobject()!;
        _f.Step();
        Assert.True(fx.IsPlaying());
        // Start delay 0, lifetime 0.1 and duration 1 at rate 10: 1.1 s.
        float end = Time.GameTime + 1.1f;
        // Destroy does not cut a playing once effect short: the loop below still finds it listed
        // on each frame up to its end time.
        fx.Destroy();
        // The comparison includes the end time itself, so the loop leaves on the first frame
        // strictly past it, and by then the effect must already be gone.
        while (Time.GameTime <= end)
        {
            Assert.Contains(fx, _f.Fx.SceneEffects);
            _f.Step();
        }
        Assert.DoesNotContain(fx, _f.Fx.SceneEffects);
        Assert.Null(fx.mParticleInstance);
        Assert.Equal(1, _f.Fx.InstancePool.CountOf("burst_zjpool"));
        // The next effect reuses the pooled object.
        Assert.Same(obj, Create(SceneFxType.Once).GetGameobject());
    }

    [Fact]
    public void AZeroTimeoutEndsOnTheFrameAfterItStarts()
    {
        SceneFx fx = Create(SceneFxType.Once);
        fx.mParticleInstance!.GetInstanceObject()!.AddComponent<FixedTimeout>().Timeout = 0f;
        // Binding the same object again makes the record look for the timeout component, which was
        // added after the first binding.
        fx.mParticleInstance.SetInstance(fx.mParticleInstance.GetInstanceObject(), false);
        _f.Step();
        Assert.Contains(fx, _f.Fx.SceneEffects);
        _f.Step();
        Assert.DoesNotContain(fx, _f.Fx.SceneEffects);
    }

    /// <summary>
    /// With a callback, the first frame only runs the callback and playing starts on the second.
    /// Without one, playing starts on the first frame. The delegate records IsPlaying at the moment
    /// it is called, so the order is tested and not just the final state.
    /// </summary>
    [Fact]
    public void TheSuccessDelegateRunsOneFrameBeforePlay()
    {
        var frames = new List<(int Frame, bool Playing)>();
        SceneFx fx = Create(SceneFxType.Manual, success: s => frames.Add((Time.FrameCount, s.IsPlaying())));
        _f.Step();
        Assert.Equal([(Time.FrameCount, false)], frames);
        Assert.False(fx.IsPlaying());
        _f.Step();
        Assert.True(fx.IsPlaying());
        SceneFx plain = Create(SceneFxType.Manual);
        _f.Step();
        Assert.True(plain.IsPlaying());
    }

    [Fact]
    public void AReplayCycleHidesAndPlayShowsTheNextAtOnce()
    {
        SceneFx fx = Create(SceneFxType.Replay);
        // Seventy frames of 0.02 s make 1.4 s, past the 1.1 s length, so the cycle has ended and
        // the object is hidden. The five further frames show that it stays hidden until Play is
        // called, which takes effect without another frame.
        _f.Step(70);
        SceneObject obj = fx.GetGameobject()!;
        Assert.Equal((false, false), (obj.ActiveSelf, fx.IsPlaying()));
        _f.Step(5);
        Assert.False(obj.ActiveSelf);
        fx.Play();
        Assert.Equal((true, true, false), (obj.ActiveSelf, fx.IsPlaying(), fx.IsTimeOut()));
    }

    /// <summary>
    /// SetPosition negates Z, so 3 is read back as -3, while SetLocalPosition stores its values
    /// unchanged. Mixing the two calls therefore flips an effect along Z.
    /// </summary>
    [Fact]
    public void PositionsMirrorZOnlyWhenSetInWorldSpace()
    {
        SceneFx fx = Create(SceneFxType.Loop);
        fx.SetPosition(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, -3), fx.GetPosition());
        fx.SetLocalPosition(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), fx.GetGameobject()!.Transform.LocalPosition);
    }

    [Fact]
    public void ClearReleasesAnInstanceWhoseObjectWasDestroyedFromOutside()
    {
        SceneFx fx = Create(SceneFxType.Loop);
        EngineObject.DestroyImmediate(fx.GetGameobject()!);
        _f.Step();
        // Counted after a frame has run with the object already destroyed, so the drop by one
        // comes from Destroy alone. Unlike a playing once effect, a loop leaves the list at once.
        int active = _f.Fx.RegisteredCount;
        fx.Destroy();
        Assert.Null(fx.mParticleInstance);
        Assert.Equal(active - 1, _f.Fx.RegisteredCount);
        Assert.DoesNotContain(fx, _f.Fx.SceneEffects);
    }

    /// <summary>
    /// Without an instance the queries fall back to fixed answers: timed out, hidden by
    /// performance, and strategy 2. The hide query also writes a log line.
    /// </summary>
    [Fact]
    public void AnEmptyNameGivesAnUnlistedEffectThatIsTimedOut()
    {
        SceneFx fx = Create(SceneFxType.Once, name: "");
        Assert.Equal((true, true, true, 2), (fx.IsTimeOut(), fx.IsOnceTimeOut(0f), fx.IsFxHideByPerformance(), fx.GetHideAdvanceEffect()));
        Assert.DoesNotContain(fx, _f.Fx.SceneEffects);
        Assert.Contains("IsFxHideByPerformance: fx instance is null", _f.Log);
    }

    /// <summary>
    /// New leaves weight, strategy and priority at 0, while Reset sets them to 1, 1 and 5, so a
    /// script has to call Reset to get the defaults. Eighty frames are 1.6 s, longer than one 1.1 s
    /// run, so the effect is still playing because it loops. The callback must have run just once
    /// in that time.
    /// </summary>
    [Fact]
    public void ScriptsBuildAndStepALoopingEffect()
    {
        _f.Lua.Run("""
            info = SceneFxBuildInfo.New()
            fresh = { info.fxWeight, info.hideFxStrategy, info.pri }
            info:Reset()
            reset = { info.fxWeight, info.hideFxStrategy, info.pri }
            info.fxName = "burst"
            info.fxType = 2
            info.spawnPos = Vector3.New(5, 0, 5)
            loaded = 0
            info.sucCallBack = function() loaded = loaded + 1 end
            fx = CSceneFxManager.GetInstance():CreateSceneFx()
            fx:Create(info)
            """);
        _f.Step(80);
        Assert.Equal("0,0,0 1,1,5", _f.Lua.Eval("table.concat(fresh, ',') .. ' ' .. table.concat(reset, ',')"));
        Assert.Equal(1, Convert.ToInt32(_f.Lua.Eval("loaded")));
        Assert.Equal(false, _f.Lua.Eval("fx:IsFxHideByPerformance()"));
        SceneFx fx = Assert.Single(_f.Fx.SceneEffects);
        Assert.True(fx.GetGameobject()!.ActiveSelf && fx.IsPlaying());
        _f.Lua.Run("fx:Destroy()");
        Assert.Empty(_f.Fx.SceneEffects);
    }

    [Fact]
    public void ThePerformancePassMeasuresEveryTopEffectAndPostsItsReport()
    {
        _f.Template("ring");
        // The platform name has to match the folder in the packed path, as the effect table is
        // looked up per platform.
        Client.Host.EngineHooks.platformName = "android";
        BundleFixture.Pack(_f.Roots, [("packaged/misc/android/effect.txt",
            """{"m_info": {"ring.prefab": [], "burst.prefab": ["ring.prefab", "spark.mat"], "spark.mat": []}}""")]);
        using var http = new LoopbackHttpServer();
        try
        {
            _f.Lua.Run($"FxManager.GetInstance():SendEffectInitMessage(\"{http.Url("/effects")}\", \"\")");
            // The upload uses a real connection, so each frame also sleeps 1 ms to let it
            // progress. The loop stops at the log line, matched letter by letter, or after 500
            // frames so that a failure cannot hang the run.
            for (int i = 0; i < 500 && !_f.Log.Contains("EffectInitInfo upload profier data", StringComparison.Ordinal); i++)
            {
                _f.Step();
                Thread.Sleep(1);
            }
        }
        finally
        {
            // The platform name is static and would otherwise leak into later tests, even when
            // this one fails.
            Client.Host.EngineHooks.platformName = null;
        }
        // "ring.prefab", listed before the effect that depends on it, is left out: only "burst" is measured, ten times.
        Assert.Contains("Effect Performance Completed!", _f.Log);
        Assert.Equal(0, FxManager.PerfPending);
        Assert.Empty(_f.Fx.SceneEffects);
        string body = System.Text.Encoding.UTF8.GetString(Assert.Single(http.Requests).Body);
        Assert.Contains("EffectInfoReport", body);
        Assert.Contains("\"name\": \"burst\"", body);
        Assert.Contains("\"count\": 10", body);
        Assert.DoesNotContain("\"name\": \"ring\"", body);
    }
}
