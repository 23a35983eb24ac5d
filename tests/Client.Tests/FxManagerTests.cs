/*
 * Tests the effect manager: dependency tables, shared textures, template loading, pooling, the
 * particle budget and cleanup. The fixture gives each test fresh roots, a Lua state and a clock it
 * can move, and holds back bundle loads so that a test decides when a template arrives. A typical
 * test registers a template or leaves a request waiting, creates instances through the manager,
 * then releases them or advances time and reads the manager's counters, pools and log. Manager,
 * clock and serials are static state, so the fixture must be built before the manager is used.
 */
using System.Numerics;
using Client.Diagnostics;
using Client.Fx;
using Client.Render;
using Engine.Core;
using Engine.Particles;

namespace Client.Tests;

/// <summary>
/// Fresh roots, a Lua state with the bindings, the frame loop on a manual clock and the effect
/// manager on a clock the test moves; effect templates are built in code and registered directly.
/// </summary>
internal sealed class FxFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order, so the roots exist before the Lua state is created;
    /// Dispose takes them down in reverse.
    /// </summary>
    public readonly TestRoots Roots = new();
    public readonly ClientLua Lua = new();
    public float Now = 1f;

    public FxFixture()
    {
        // The lambda reads Now at each call, so a test moves the manager's time by changing the
        // field.
        FxManager.Clock = () => Now;
        // Serials are static and would otherwise run on from the test before.
        ParticleInstance.ResetSerialsForTests();
        HardWareQuality.mLowQuality = new HardWareQuality.QualityInfo();
        // Bundle loads queue and never start: templates arrive only as a test registers them.
        Client.Assets.BatchManager.instance.mMaxParallelLoad = 0;
    }

    public FxManager Fx => FxManager.GetInstance();

    /// <summary>An effect object: a particle system on the root, high, mid and special parts below it.</summary>
    public static SceneObject Effect(string name, float lifetime = 1f, bool loop = false)
    {
        var root = new SceneObject(name);
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        ps.main.startLifetime = lifetime;
        ps.main.startDelay = 0f;
        ps.main.duration = 1f;
        ps.main.loop = loop;
        ps.emission.rateOverTime = 10f;
        // The suffixes are what the hiding strategies go by: a part ending in _gj or _zj may be
        // hidden and _spcl is handled as a special part, while "core" has none and stays visible.
        foreach (string part in new[] { "spark_gj", "glow_zj", "ring_spcl", "core" })
        {
            var child = new SceneObject(part);
            child.Transform.SetParent(root.Transform);
        }
        return root;
    }

    /// <summary>Registers an effect template under its name, as a finished load does.</summary>
    public SceneObject Template(string name, float lifetime = 1f, bool loop = false)
    {
        SceneObject template = Effect(name, lifetime, loop);
        Assert.True(Fx.AddTemplate(template, true, ""));
        return template;
    }

    /// <summary>
    /// The defaults give strategy 2, which pools under the plain name, and a position away from the
    /// origin, so that tests can see whether it reached the object.
    /// </summary>
    public ParticleInstance Create(string name, int weight = 1, bool force = false, int strategy = 2) =>
        Fx.CreateParticleInstance(name, new Vector3(1, 2, 3), weight, null, force, strategy, false, 6)!;

    public void Step(int frames = 1, double seconds = 0.02)
    {
        for (int i = 0; i < frames; i++)
        {
            // The manager's clock moves first, then the engine and scripts step, then the manager
            // updates, so its update sees the new time. Tests that need long idle times move Now
            // directly instead.
            Now += (float)seconds;
            Lua.Step(1, seconds);
            Fx.OnUpdate((float)seconds);
        }
    }

    /// <summary>
    /// Looks at direct children and at their own active flag, so the result does not depend on
    /// whether the root is shown.
    /// </summary>
    public static string[] Children(SceneObject obj, bool active) =>
        [.. obj.Transform.ChildList.Select(t => t.SceneObject).Where(c => c.ActiveSelf == active).Select(c => c.Name)];

    public string Log => Roots.LogText;

    public void Dispose()
    {
        Lua.Dispose();
        Roots.Dispose();
    }
}

public sealed class FxManagerTests : IDisposable
{
    private readonly FxFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void Table(string effects, string materials = "{}")
    {
        // Parses through the same reader as the manager's tables and replaces both dictionaries
        // whole; a test that gives no materials gets an empty material table.
        _f.Fx.Effects.m_info = FxManager.ParseTable<FxManager.EffectTable>("{\"m_info\": " + effects + "}").m_info;
        _f.Fx.EffectMaterials.m_info = FxManager.ParseTable<FxManager.EffectMatTable>("{\"m_info\": " + materials + "}").m_info;
    }

    /// <summary>
    /// Both lists start out non-null, so a null in the result was put there by the manager.
    /// </summary>
    private (bool, List<string>?, List<string>?) Lists(string name)
    {
        List<string>? first = [];
        List<string>? second = [];
        bool ok = _f.Fx.GetEffectAssetList(name, ref first, ref second);
        return (ok, first, second);
    }

    [Theory]
    [InlineData("A", "X,M.mat,B,T", "T")]
    [InlineData("B", "X", "")]
    [InlineData("E", "", "")]
    [InlineData("D", "X,X,B,B,M2.mat,F", "F")]
    public void DependencyListsKeepDuplicatesAndListTexturesOnce(string name, string first, string second)
    {
        // Names below an entry come before the entry's own list, and textures come last. For D, B
        // is walked twice and gives X, X; then D's own B, B, M2.mat follow, then the texture F.
        // The empty maintext adds nothing.
        Table("""{"A": ["M.mat", "B"], "B": ["X"], "D": ["B", "B", "M2.mat"], "E": []}""",
            """{"M.mat": {"maintext": "T"}, "M2.mat": {"flowtex": "F", "maintext": ""}}""");
        (bool found, List<string>? a, List<string>? b) = Lists(name);
        Assert.True(found);
        Assert.Equal(first, string.Join(",", a!));
        Assert.Equal(second, string.Join(",", b!));
    }

    [Theory]
    [InlineData("")]
    [InlineData("missing")]
    public void AnUnknownNameGivesFalseAndNoLists(string name)
    {
        // Unknown names give null lists, unlike the known entry E above, whose lists are empty.
        Table("""{"A": []}""");
        (bool found, List<string>? a, List<string>? b) = Lists(name);
        Assert.False(found);
        Assert.Null(a);
        Assert.Null(b);
    }

    [Fact]
    public void ACycleInTheTableEndsTheWalk()
    {
        Table("""{"A": ["B"], "B": ["C"], "C": ["A", "x.png"]}""");
        (bool found, List<string>? a, _) = Lists("A");
        Assert.True(found);
        // The walk goes A, B, C and stops on meeting A again. C then adds A and x.png, B adds C,
        // and A adds B, which gives this order.
        Assert.Equal("A,x.png,C,B", string.Join(",", a!));
        Assert.Contains("dependency cycle through A", _f.Log);
    }

    [Fact]
    public void ADiamondTableIsCutAtTheClosureLimit()
    {
        // 20 levels of two parents each would list about a million names.
        var levels = Enumerable.Range(0, 20).Select(i => $"\"L{i}\": [\"L{i + 1}\", \"L{i + 1}\"]");
        Table("{" + string.Join(",", levels) + ", \"L20\": [\"leaf.png\"]}");
        (bool found, List<string>? a, _) = Lists("L0");
        Assert.True(found);
        // Reaching the limit is not a failure: the call still returns true, with a list cut to
        // exactly that length.
        Assert.Equal(FxManager.MaxDependencyClosure, a!.Count);
    }

    [Fact]
    public void ShareTextureCountsNeverGoBelowZeroAndUnusedOnesGo()
    {
        var tex = new Engine.Rendering.Texture2D(1, 1);
        _f.Fx.AddShareTexture("a.png", tex, 0);
        _f.Fx.AddShareTexture("b.png", tex, 1);
        _f.Fx.AddShareTexture("a.png", tex, 5);
        // The second add of a.png with 5 did not replace its count of 0, so taking one away stays
        // at 0 instead of giving 4. An unknown name gives -1, and b.png goes from 1 to 2.
        Assert.Equal((0, -1, 2), (_f.Fx.AddShareTextureRef("a.png", -1), _f.Fx.AddShareTextureRef("none.png", 1), _f.Fx.AddShareTextureRef("b.png", 1)));
        _f.Fx.ClearUnusedShareTextures();
        Assert.Null(_f.Fx.GetShareTexture("a.png"));
        Assert.Same(tex, _f.Fx.GetShareTexture("b.png"));
    }

    [Fact]
    public void TheDestroyQueueDrainsOnePerFrameAndAQueuedTwiceObjectGoesAtOnce()
    {
        var twice = new SceneObject("twice");
        _f.Fx.QueueDestroy(twice);
        _f.Fx.QueueDestroy(twice);
        Assert.False(twice.IsAlive());
        SceneObject[] ten = [.. Enumerable.Range(0, 10).Select(i => new SceneObject("q" + i))];
        foreach (SceneObject o in ten) _f.Fx.QueueDestroy(o);
        _f.Step();
        // The entry of "twice" is ahead of the ten in the queue and uses up the first frame, so
        // ten are still alive. Nine more frames destroy nine, and clearing the cache takes the
        // last one without waiting for a frame.
        Assert.Equal(10, ten.Count(o => o.IsAlive()));
        _f.Step(9);
        Assert.Equal(1, ten.Count(o => o.IsAlive()));
        _f.Fx.ClearAllCache(false);
        Assert.Equal(0, ten.Count(o => o.IsAlive()));
    }

    [Theory]
    [InlineData(0, "fire_gjpool")]
    [InlineData(1, "fire_zjpool")]
    [InlineData(2, "fire")]
    [InlineData(3, "fire")]
    public void StrategiesPoolUnderTheirOwnKeys(int strategy, string key)
    {
        _f.Template("fire");
        ParticleInstance p = _f.Create("fire", strategy: strategy);
        // Read before the release, which gives the object back to the pool.
        SceneObject obj = p.GetInstanceObject()!;
        Assert.Equal(key, p.GetInstanceKey());
        p.Release();
        Assert.Equal(1, _f.Fx.InstancePool.CountOf(key));
        // Looking under the other keys must find nothing, or a copy trimmed for one strategy could
        // be handed to another.
        foreach (string other in new[] { "fire_gjpool", "fire_zjpool", "fire" }.Where(k => k != key)) Assert.Null(_f.Fx.GetFromInstancePool(other));
        Assert.Same(obj, _f.Create("fire", strategy: strategy).GetInstanceObject());
    }

    [Theory]
    [InlineData(60, 1, false, false, true)]
    [InlineData(61, 1, false, false, false)]
    [InlineData(61, 1, true, false, true)]
    [InlineData(61, 2, false, false, true)]
    [InlineData(0, 2, true, true, false)]
    public void TheBudgetTurnsRequestsIntoPlaceholders(int active, int weight, bool force, bool hideAll, bool real)
    {
        _f.Template("fire");
        // The budget counts effects shown in the scene: copies start inactive until played.
        for (int i = 0; i < active; i++) _f.Create("fire", force: true).Play(0f, false);
        // Set after the set-up, since hiding everything overrules both force and weight 2, as the
        // last row shows. Without it, 60 shown effects still allow a real one, and with 61 an
        // ordinary request gets a placeholder.
        if (hideAll) StatHelper.CreateInstance().SetHideAllEffect(true);
        ParticleInstance p = _f.Create("fire", weight, force);
        Assert.Equal(real, !p.IsFxHideByPerformance());
        Assert.Equal(real ? "fire" : "_tempFxObj", p.GetInstanceObject()!.Name);
        // Checked for placeholders too: they take the requested position and parent like a real
        // copy, so callers can move them in the same way.
        Assert.Equal(new Vector3(1, 2, 3), p.GetPosition());
        Assert.Same(_f.Fx.SceneRoot, p.GetTransform()!.Parent);
    }

    [Fact]
    public void WithAllEffectsHiddenNoLoadStarts()
    {
        StatHelper.CreateInstance().SetHideAllEffect(true);
        // Weight 2 gets past a full budget but not past the hide switch.
        ParticleInstance p = _f.Create("unloaded", weight: 2);
        Assert.True(p.IsFxHideByPerformance());
        Assert.False(_f.Fx.IsLoading("unloaded"));
    }

    [Fact]
    public void WaitingRequestsShareOneLoadAndAReleasedOneIsNotServed()
    {
        // The name is known but its load is never started by the fixture's batch manager, so the
        // requests stay waiting until the template is registered by hand.
        _f.Fx.Effects.m_info["fire"] = [];
        ParticleInstance first = _f.Create("fire");
        ParticleInstance second = _f.Create("fire");
        ParticleInstance third = _f.Create("fire");
        Assert.True(_f.Fx.IsLoading("fire"));
        Assert.Equal(3, _f.Fx.WaitingCount("fire"));
        // Releasing takes the record off the waiting list, so the later serving gives it no copy.
        third.Release();
        Assert.Equal(2, _f.Fx.WaitingCount("fire"));
        SceneObject template = FxFixture.Effect("fire");
        Assert.True(_f.Fx.AddTemplate(template, true, ""));
        _f.Fx.ServeWaitingInstances("fire");
        Assert.Equal(("fire", "fire"), (first.GetInstanceObject()!.Name, second.GetInstanceObject()!.Name));
        Assert.True(first.IsLoaded() && !first.IsFxHideByPerformance());
        Assert.Equal(2, _f.Fx.ActiveParticleCount);
        // One placeholder came back when the third instance was released, and two more when the
        // first and second swapped theirs for real copies.
        Assert.Equal(3, _f.Fx.InstancePool.CountOf("_tempFxObj"));
    }

    [Fact]
    public void AServedCopyIsTrimmedForItsStrategyAndClosesSpecialParts()
    {
        // Reverse of the "shown as the source gave them" case: a fresh copy is trimmed like any first binding.
        _f.Fx.Effects.m_info["fire"] = [];
        ParticleInstance p = _f.Create("fire", strategy: 1);
        _f.Fx.AddTemplate(FxFixture.Effect("fire"), true, "");
        _f.Fx.ServeWaitingInstances("fire");
        // Strategy 1 hides both the _gj and the _zj part, and the special part is closed as well,
        // which leaves "core". The position was given while the placeholder was in place and must
        // carry over to the real copy.
        Assert.Equal(["core"], FxFixture.Children(p.GetInstanceObject()!, active: true));
        Assert.Equal(new Vector3(1, 2, 3), p.GetPosition());
    }

    [Theory]
    [InlineData("not in effect.txt")]
    [InlineData("a name leaves the effect folder")]
    public void AFailedLoadLeavesNothingStuck(string reason)
    {
        // Without this entry the name is missing from the table, which is the first reason; with
        // it, the dependency path climbs out of the effect folder and is refused.
        if (reason.StartsWith("a name", StringComparison.Ordinal)) _f.Fx.Effects.m_info["fire"] = ["../../secret.mat"];
        ParticleInstance waiting = _f.Create("fire");
        Assert.False(_f.Fx.IsLoading("fire"));
        Assert.Equal(0, _f.Fx.WaitingCount("fire"));
        // The failed request is dropped from the loading, waiting and hash records, yet the caller
        // keeps a usable placeholder.
        Assert.False(_f.Fx.HasHashCode(waiting.GetHashCode()));
        Assert.True(waiting.IsFxHideByPerformance());
        Assert.Contains("effect fire not loaded: " + reason, _f.Log);
        // A later request tries again (and fails again, starting anew).
        _f.Create("fire");
        // Two lines prove that the second request really tried again instead of waiting on a load
        // that had already failed.
        Assert.Equal(2, Lines(_f.Log, "effect fire not loaded"));
    }

    private static int Lines(string log, string text) => log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void ReleasingRefillsAnEmptyMainRoleSlotAndPoolsOtherwise()
    {
        _f.Template("fire");
        Assert.True(_f.Fx.AddMainRoleObject("fire", FxFixture.Effect("fire"), Vector3.Zero));
        // The first request empties the slot and is marked as reused; the second finds it empty
        // and gets a fresh copy. Released in the same order, the first refills the slot, and the
        // second finds it taken and goes to the pool.
        ParticleInstance fromSlot = _f.Create("fire");
        ParticleInstance fresh = _f.Create("fire");
        Assert.True(fromSlot.IsReused());
        SceneObject slotObject = fromSlot.GetInstanceObject()!;
        fromSlot.Release();
        fresh.Release();
        Assert.Same(slotObject, _f.Fx.MainRoleSlot("fire"));
        Assert.Equal(1, _f.Fx.InstancePool.CountOf("fire"));
    }

    [Fact]
    public void TheInfoLineIsMadeAgainOnlyWhenACountChanged()
    {
        _f.Template("fire");
        string first = _f.Fx.GetInfoLine();
        Assert.Matches(@"^effects 0/\d+  pooled 0  waiting 0  particles 0$", first);
        // Compares references, not text: an unchanged count must return the same string without
        // building it again.
        Assert.Same(first, _f.Fx.GetInfoLine());
        ParticleInstance p = _f.Create("fire");
        p.Release();
        string pooled = _f.Fx.GetInfoLine();
        Assert.Contains("pooled 1", pooled);
        Assert.Same(pooled, _f.Fx.GetInfoLine());
    }

    [Fact]
    public void AWeightTwoObjectIsQueuedForDestructionNeverPooled()
    {
        _f.Template("fire");
        ParticleInstance p = _f.Create("fire", weight: 2);
        SceneObject obj = p.GetInstanceObject()!;
        Assert.True(p.IsHidden());
        p.Release();
        Assert.Equal(0, _f.Fx.InstancePool.CountOf("fire"));
        // Destruction is put off to the queue, so the object goes with the next update and not
        // inside the release.
        Assert.Equal(1, _f.Fx.PendingDestroyCount);
        _f.Step();
        Assert.False(obj.IsAlive());
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void ClearAllCacheKeepsPersistentTemplatesUnlessAskedForAll(bool withMainRole, bool keptPersistent, bool keptSlot)
    {
        _f.Template("keep");
        _f.Template("drop");
        // Weight 0 marks a template as persistent and weight 1 does not; this is what separates
        // "keep" from "drop" when the cache is cleared without the main role.
        _f.Fx.RequestTemplate("keep", null, 0, "", 6);
        _f.Fx.RequestTemplate("drop", null, 1, "", 6);
        _f.Fx.AddMainRoleObject("slot", FxFixture.Effect("slot"), Vector3.Zero);
        _f.Fx.ClearAllCache(withMainRole);
        Assert.Equal((keptPersistent, false), (_f.Fx.HasTemplate("keep"), _f.Fx.HasTemplate("drop")));
        Assert.Equal(keptSlot, _f.Fx.MainRoleSlot("slot") is not null);
    }

    [Fact]
    public void CountingTheSameRecordTwiceWarnsAndChangesNothing()
    {
        _f.Template("fire");
        ParticleInstance p = _f.Create("fire");
        // Creating the instance has counted it already, so this second count is refused with a
        // warning and both numbers stay at 1.
        _f.Fx.AddActiveParticleCount("fire", p);
        Assert.Equal((1, 1), (_f.Fx.ActiveParticleCount, _f.Fx.ActiveCountOf("fire")));
        Assert.Contains("instance already in dictionary. createPsName=fire, existPsName=fire, instanceEqual=True", _f.Log);
        p.Release();
        // The release has already taken the record off, so a second subtraction must leave 0 and
        // not go negative.
        _f.Fx.SubActiveParticleCount("fire", false, p);
        Assert.Equal(0, _f.Fx.ActiveParticleCount);
    }

    [Fact]
    public void APreloadTwiceCallsOnlyTheFirstFunction()
    {
        _f.Fx.Effects.m_info["fire"] = [];
        _f.Lua.Run("calls = 0 fx = FxManager.GetInstance()");
        // The callbacks add 1 and 10, so the total tells which one ran: 1 for the first, 10 for
        // the second, 11 for both. The second call returns false while the first preload is
        // pending.
        object?[] r = _f.Lua.Run("""
            local a = fx:PreLoadFxTemplate("fire", function() calls = calls + 1 end, 1, false)
            local b = fx:PreLoadFxTemplate("fire", function() calls = calls + 10 end, 1, false, 5)
            return a, b
            """);
        Assert.Equal([true, false], r);
        _f.Fx.AddTemplate(FxFixture.Effect("fire"), true, "");
        Assert.Equal(1, Convert.ToInt32(_f.Lua.Eval("calls")));
    }

    [Theory]
    [InlineData(0, "fire_gjpool", "core,glow_zj")]
    [InlineData(2, "fire", "core,glow_zj,spark_gj")]
    public void AMainRolePreloadLeavesATrimmedCopyInItsSlot(int strategy, string key, string shown)
    {
        _f.Fx.Effects.m_info["fire"] = [];
        _f.Lua.Run($"ok = FxManager.GetInstance():PreInstanceMainRoleFx(\"fire\", nil, 1, {strategy})");
        // The key must be the one the preload was filed under, which depends on the strategy, or
        // the slot stays empty.
        _f.Fx.AddTemplate(FxFixture.Effect("fire"), true, _f.Fx.GetInstanceKey("fire", strategy));
        SceneObject slot = _f.Fx.MainRoleSlot(key)!;
        // Strategy 0 hides spark_gj and strategy 2 hides neither levelled part. The special part
        // is filtered out because this test makes no claim about it.
        Assert.Equal(shown, string.Join(",", FxFixture.Children(slot, active: true).Where(n => n != "ring_spcl").Order(StringComparer.Ordinal)));
        Assert.Same(_f.Fx.MainRoleRoot, slot.Transform.Parent);
    }

    [Fact]
    public void IdleTemplatesGoByTimeExceptPersistentOnesAndThoseWithPooledInstances()
    {
        foreach (string name in new[] { "idle", "kept", "pooled" }) _f.Template(name);
        _f.Fx.RequestTemplate("idle", null, 1, "", 6);
        _f.Fx.RequestTemplate("kept", null, 0, "", 6);
        _f.Fx.RequestTemplate("pooled", null, 1, "", 6);
        // The released copy lies in the pool, and that keeps its template although its weight of 1
        // would let it go by time.
        _f.Create("pooled").Release();
        // Four jumps of 31 seconds make 124 seconds of idling, with a release pass after each.
        for (int i = 0; i < 4; i++)
        {
            _f.Now += 31f;
            _f.Fx.ReleaseIdleTemplates();
        }
        Assert.Equal((false, true, true), (_f.Fx.HasTemplate("idle"), _f.Fx.HasTemplate("kept"), _f.Fx.HasTemplate("pooled")));
        // Releasing the template also forgets its last use, which then reads as -1.
        Assert.Equal(-1f, _f.Fx.LastUseOf("idle"));
    }

    [Fact]
    public void TheFirstWeightSeenIsKeptUntilAPreloadOverwritesIt()
    {
        _f.Template("fire");
        _f.Create("fire", weight: 0).Release();
        // The later request with weight 1 does not replace the recorded 0, so a persistent effect
        // is not downgraded by a casual use; a template request does overwrite it.
        _f.Create("fire", weight: 1).Release();
        Assert.Equal(0, _f.Fx.WeightOf("fire"));
        _f.Fx.RequestTemplate("fire", null, 1, "", 6);
        Assert.Equal(1, _f.Fx.WeightOf("fire"));
    }

    [Fact]
    public void AReloadWithoutTheShaderBundleFailsWithEmptyTables()
    {
        // Both tables get an entry first, so the zero counts below prove that the failed reload
        // emptied them.
        _f.Fx.Effects.m_info["fire"] = [];
        _f.Fx.EffectMaterials.m_info["fire.mat"] = [];
        Assert.False(_f.Fx.Reload());
        Assert.Equal((0, 0), (_f.Fx.Effects.m_info.Count, _f.Fx.EffectMaterials.m_info.Count));
        Assert.Contains("FxManager Reload", _f.Log);
    }

    [Fact]
    public void ASecondManagerAfterDestroyInstanceHasItsOwnRoots()
    {
        // The old manager is held by reference so its root can still be compared with the new
        // one's after the singleton has been replaced.
        FxManager first = FxManager.GetInstance();
        FxManager.DestroyInstance();
        FxManager second = FxManager.GetInstance();
        Assert.NotSame(first, second);
        Assert.NotSame(first.SceneRoot, second.SceneRoot);
        Assert.Equal("SceneFxInstaceRoot", second.SceneRoot.SceneObject.Name);
    }
}
