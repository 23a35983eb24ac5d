using BenchmarkDotNet.Attributes;
using Client.Assets;
using Engine.Core;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// Steady-state take and give-back through the pools, beside making a new object per operation.
/// Once warm, the pools should allocate nothing per operation.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmark
{
    private EngineLoop _loop = null!;
    private MonitoredObjectPool<Item> _monitored = null!;
    private ComponentPool _components = null!;
    private ObjectPool<Item> _plain = null!;

    public sealed class Item : IPoolable
    {
        public int Value;

        public void Reset() => Value = 0;
    }

    public sealed class PooledBehaviour : Behaviour;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new ManualClock());
        _monitored = new MonitoredObjectPool<Item>();
        _monitored.Initialize(typeof(Item), null, 5, 10);
        _components = new ComponentPool();
        _components.Initialize(typeof(PooledBehaviour), 5, 10, null, "Pooled");
        _plain = new ObjectPool<Item>(null, i => i.Value = 0);
        for (int i = 0; i < 4; i++)
        {
            MonitoredTakeAndGiveBack();
            ComponentTakeAndGiveBack();
            PlainTakeAndGiveBack();
        }
    }

    private Item? _last;

    // Kept in a field, so the allocation is not optimised away.
    [Benchmark(Baseline = true)]
    public int NewPerOperation()
    {
        _last = new Item { Value = 1 };
        return _last.Value;
    }

    [Benchmark]
    public int MonitoredTakeAndGiveBack()
    {
        Item item = _monitored.GetObject()!;
        item.Value = 1;
        _monitored.GiveBackObject(item.GetHashCode());
        return item.Value;
    }

    [Benchmark]
    public int ComponentTakeAndGiveBack()
    {
        Component c = _components.GetObject()!;
        _components.GiveBackObject(c.GetHashCode());
        return c.InstanceId;
    }

    [Benchmark]
    public int PlainTakeAndGiveBack()
    {
        Item item = _plain.Get();
        item.Value = 1;
        _plain.Release(item);
        return item.Value;
    }
}
