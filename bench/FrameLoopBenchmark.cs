using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// One frame of the loop with 10,000 behaviours, of which 1,000 override Update (with a trivial
/// body). What it measures is the loop's own dispatch cost; steady frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    public const int Behaviours = 10_000;
    public const int Updating = 1_000;

    private EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new ManualClock());
        for (int i = 0; i < Behaviours; i++)
        {
            var so = new SceneObject("o" + i);
            if (i % (Behaviours / Updating) == 0) so.AddComponent<Ticking>();
            else so.AddComponent<Idle>();
        }
        // Past the start phase and any first-frame growth of the lists.
        for (int i = 0; i < 3; i++) _loop.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _loop.Step(1f / 60f);

    private sealed class Ticking : Behaviour
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }

    private sealed class Idle : Behaviour;
}
