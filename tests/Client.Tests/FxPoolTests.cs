/*
 * Checks when SceneObjectPool takes, returns and releases objects kept under string keys. The pool
 * gets three things from the constructor: _released.Add as its release callback, a limit of 80,
 * and a clock that reads _now. Tests therefore move time by adding to _now, call Update to run a
 * release pass, and read _released to see what left and in which order.
 */
using Client.Fx;
using Client.Render;
using Engine.Core;

namespace Client.Tests;

public sealed class FxPoolTests : IDisposable
{
    private readonly TestRoots _roots = new();
    private readonly List<SceneObject> _released = [];
    private float _now = 100f;
    private readonly SceneObjectPool _pool;

    public FxPoolTests()
    {
        HardWareQuality.mLowQuality = new HardWareQuality.QualityInfo();
        _pool = new SceneObjectPool(_released.Add, 80, () => _now);
    }

    public void Dispose() => _roots.Dispose();

    /// <summary>
    /// Names end in the index, so a name ending in 0 marks the first object added under its key.
    /// </summary>
    private SceneObject[] Fill(string key, int count)
    {
        SceneObject[] objects = [.. Enumerable.Range(0, count).Select(i => new SceneObject(key + i))];
        foreach (SceneObject o in objects) Assert.True(_pool.Add(key, o));
        return objects;
    }

    [Fact]
    public void AnObjectIsHeldOncePerKey()
    {
        var obj = new SceneObject("o");
        Assert.Equal((true, false, true, false, false), (_pool.Add("a", obj), _pool.Add("a", obj), _pool.Add("b", obj), _pool.Add("", obj), _pool.Add("a", null)));
        Assert.Equal(2, _pool.GetTotalCount());
    }

    /// <summary>
    /// Reaching 80 makes each key give up a third, rounded down, before the new object goes in.
    /// Twenty keys of 4 lose 1 each: 80 - 20 + 1 = 61. Eighty keys of 1 lose 0, so the add still
    /// succeeds and the total reaches 81.
    /// </summary>
    [Theory]
    [InlineData(20, 4, 20, 61)]
    [InlineData(80, 1, 0, 81)]
    public void AFullPoolShedsAThirdOfEveryKeyFirst(int keys, int each, int released, int total)
    {
        for (int k = 0; k < keys; k++) Fill("k" + k, each);
        Assert.True(_pool.Add("new", new SceneObject("new")));
        Assert.Equal((released, total), (_released.Count, _pool.GetTotalCount()));
        // The oldest of each key went first.
        Assert.All(_released, o => Assert.EndsWith("0", o.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void AnIdleKeyDrainsFourAPassAndAStoppedPassGoesOnNextCall()
    {
        SceneObject[] objects = Fill("fx", 12);
        _now += 179f;
        _pool.Update();
        Assert.Empty(_released);
        // The key has now been idle for 180 s, but a pass ran one second ago, so this call does
        // nothing. At 199 s, 20 s after that pass, the next one runs.
        _now += 1f;
        _pool.Update();
        Assert.Empty(_released);
        _now += 19f;
        _pool.Update();
        Assert.Equal(objects[..4], _released);
        // The pass stopped at its budget: the next call runs at once (8 left: 2 go, and it no longer stops).
        _now += 0.02f;
        _pool.Update();
        Assert.Equal(6, _released.Count);
        _now += 0.02f;
        _pool.Update();
        Assert.Equal(6, _released.Count);
        // Six objects are left and a key of six gives up one per pass, so the total goes from 6 to
        // 7.
        _now += 20f;
        _pool.Update();
        Assert.Equal(7, _released.Count);
    }

    /// <summary>
    /// The first Update at 180 s of idling releases at once, as no earlier pass holds it back. The
    /// step from 1 to 2 lies between 6 and 7 objects.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(11, 4)]
    public void TheDefaultReleaseCountGrowsWithTheKey(int count, int perPass)
    {
        Fill("fx", count);
        _now += 180f;
        _pool.Update();
        Assert.Equal(perPass, _released.Count);
    }

    [Fact]
    public void AStoredReleaseCountWinsAndActiveZeroKeepsIt()
    {
        Fill("fx", 9);
        _pool.SetReleaseCount("fx", 3);
        _pool.SetReleaseCount("fx", 0);
        _pool.SetReleaseCount("missing", 1);
        Assert.Equal((3, 0), (_pool.GetReleaseCount("fx"), _pool.GetReleaseCount("missing")));
        _now += 180f;
        _pool.Update();
        Assert.Equal(3, _released.Count);
    }

    /// <summary>
    /// Filled at 100, taken from at 200, refilled and updated at 280. The release needs 180 s
    /// counted from the first fill; had Get or Add restarted the clock, only 80 s would have
    /// passed.
    /// </summary>
    [Fact]
    public void TakingADestroyedObjectGivesNoneAndKeepsTheIdleClock()
    {
        SceneObject obj = Fill("fx", 1)[0];
        EngineObject.DestroyImmediate(obj);
        _now += 100f;
        Assert.Null(_pool.Get("fx"));
        Assert.True(_pool.HasKey("fx"));
        _pool.Add("fx", new SceneObject("later"));
        _now += 80f;
        _pool.Update();
        Assert.Single(_released);
    }

    [Fact]
    public void ClearAllCacheHandsEveryObjectOnceAndAddStartsAFreshKey()
    {
        Fill("a", 2);
        Fill("b", 1);
        _pool.ClearAllCache();
        Assert.Equal((3, 3, false), (_released.Count, _released.Distinct().Count(), _pool.HasKey("a")));
        _now += 500f;
        _pool.Add("a", new SceneObject("again"));
        // Had the old clock survived the clear, the key would be long overdue. It counts from the
        // new Add, and 179 s is one short.
        _now += 179f;
        _pool.Update();
        Assert.Equal(3, _released.Count);
    }
}
