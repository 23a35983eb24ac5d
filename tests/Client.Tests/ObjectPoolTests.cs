using Client.Assets;
using Engine.Core;
using Engine.Runtime;

namespace Client.Tests;

public sealed class PooledThing : IPoolable
{
    public int Resets;

    public void Reset() => Resets++;
}

public class ObjectPoolTests : IDisposable
{
    private readonly TestRoots _roots = new();
    private readonly EngineLoop _loop = new(new ManualClock());

    public void Dispose() => _roots.Dispose();

    private static MonitoredObjectPool<PooledThing> Pool(int min, int shrink)
    {
        var pool = new MonitoredObjectPool<PooledThing>();
        Assert.True(pool.Initialize(typeof(PooledThing), null, min, shrink));
        return pool;
    }

    // (minimum, shrink point, objects taken, objects given back) -> (total, idle) after the last give-back.
    [Theory]
    [InlineData(5, 10, 11, 11, 5, 5)]   // the minimum stops the shrink
    [InlineData(5, 10, 13, 11, 6, 4)]   // two handed out: shrinks until fewer than half are idle
    [InlineData(1, 1, 2, 2, 1, 1)]
    [InlineData(1, 1, 3, 2, 1, 0)]
    [InlineData(0, -3, 1, 0, 1, 0)]     // counts below 1 become 1; one object made at once
    public void Give_backs_past_the_shrink_point_shrink_the_pool(int min, int shrink, int taken, int givenBack, int total, int idle)
    {
        MonitoredObjectPool<PooledThing> pool = Pool(min, shrink);
        var objects = Enumerable.Range(0, taken).Select(_ => pool.GetObject()!).ToList();
        foreach (PooledThing o in objects.Take(givenBack)) pool.GiveBackObject(o.GetHashCode());
        Assert.Equal((total, idle), (pool.TotalObjCount, pool.IdleObjCount));
    }

    [Fact]
    public void Objects_come_back_reset_once_and_a_second_give_back_changes_nothing()
    {
        MonitoredObjectPool<PooledThing> pool = Pool(1, 10);
        PooledThing a = pool.GetObject()!;
        PooledThing b = pool.GetObject()!;
        Assert.Equal((2, 0), (pool.TotalObjCount, pool.IdleObjCount));
        Assert.Same(b, pool.GetByHashCode(b.GetHashCode()));

        pool.GiveBackObject(a.GetHashCode());
        pool.GiveBackObject(a.GetHashCode());
        pool.GiveBackObject(12345);
        Assert.Equal((2, 1, 1), (pool.TotalObjCount, pool.IdleObjCount, a.Resets));
        Assert.Contains("ObjectPool GiveBackObject failed, check object had been destroyed multiply times or not. key=" + a.GetHashCode() + ", type=PooledThing", _roots.LogText);
        Assert.Contains("GiveBackObject lua stack track as follow:", _roots.LogText);
        Assert.Same(a, pool.GetObject());
        Assert.Same(a, pool.GetByHashCode(a.GetHashCode()));

        Assert.False(pool.Initialize(typeof(PooledThing), null, 9, 9));
        Assert.Equal(1, pool.MinObjCount);
    }

    [Fact]
    public void The_monitor_lists_pools_and_forces_them_down_to_their_handed_out_objects()
    {
        MonitoredObjectPool<PooledThing> pool = Pool(3, 10);
        pool.GetObject();
        pool.GetObject();
        pool.GetObject();
        PooledThing back = pool.GetObject()!;
        pool.GetObject();
        pool.GiveBackObject(back.GetHashCode());
        pool.GiveBackObject(pool.GetObject()!.GetHashCode());
        PoolMonitor monitor = PoolMonitor.GetInstance();
        Assert.Equal(PoolMonitor.ObjectName, monitor.SceneObject.Name);
        Assert.True(monitor.SceneObject.SurvivesSceneLoad);

        // The snapshot taken at registration, before the pool's settings were stored.
        int at = monitor.mObjectPoolList.IndexOf(pool);
        Assert.Equal(("", 0), (monitor.mObjectPoolName[at], monitor.mObjectPoolTotalCnt[at]));
        monitor.GetLastPoolInfo();
        Assert.Equal(("PooledThing", 5, 1, 4, 10), (monitor.mObjectPoolName[at], monitor.mObjectPoolTotalCnt[at], monitor.mObjectPoolIdleCnt[at], monitor.mObjectPoolUsedCnt[at], monitor.MObjectPoolShrinkPoint[at]));
        Assert.Equal("最小池大小3,收缩值10", monitor.GetPoolInfo("PooledThing"));
        Assert.Null(monitor.GetPoolInfo("Nothing"));

        monitor.ForceShrinkMin();
        Assert.Equal((4, 0), (pool.TotalObjCount, pool.IdleObjCount));
    }

    public sealed class PooledComponent : Behaviour, IPoolable
    {
        public int Resets;

        public void Reset() => Resets++;
    }

    [Fact]
    public void The_component_pool_hands_out_active_objects_and_takes_them_back_inactive()
    {
        var parent = new SceneObject("Parent");
        var pool = new ComponentPool();
        Assert.True(pool.Initialize(typeof(PooledComponent), 2, 4, parent, "Asset"));
        Assert.False(pool.Initialize(typeof(PooledComponent), 9, 9, null, "x"));
        Assert.Equal((2, 2, 2), (pool.TotalObjCount, pool.IdleObjCount, parent.Transform.ChildCount));
        Assert.False(parent.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal("Asset", parent.Transform.GetChild(0).Name);

        var c = (PooledComponent)pool.GetObject()!;
        Assert.True(c.SceneObject.ActiveSelf);
        pool.GiveBackObject(c.GetHashCode());
        pool.GiveBackObject(c.GetHashCode());
        pool.GiveBackObject(777);
        Assert.Equal((2, 2, 1), (pool.TotalObjCount, pool.IdleObjCount, c.Resets));
        Assert.False(c.SceneObject.ActiveSelf);

        // Six handed out and given back: past the shrink point of 4, idle ones go until fewer than 2 are idle.
        var many = Enumerable.Range(0, 6).Select(_ => pool.GetObject()!).ToList();
        foreach (Component m in many) pool.GiveBackObject(m.GetHashCode());
        Assert.Equal((2, 2), (pool.TotalObjCount, pool.IdleObjCount));
    }
}
