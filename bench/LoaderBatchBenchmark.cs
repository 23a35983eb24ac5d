using BenchmarkDotNet.Attributes;
using Client.Assets;
using Engine.Core;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// A batch of a long name list as a script hands it over: every name looked up before its loader
/// is added, then the completion check. Both should grow with the list, not with its square.
/// </summary>
[MemoryDiagnoser]
public class LoaderBatchBenchmark
{
    private WWWLoader[] _loaders = [];
    private readonly LoaderBatch _batch = new();

    [Params(16_384, 32_768)]
    public int Names;

    [GlobalSetup]
    public void Setup()
    {
        _ = new EngineLoop(new ManualClock());
        _loaders = new WWWLoader[Names];
        for (int i = 0; i < Names; i++)
        {
            _loaders[i] = new SceneObject("loader").AddComponent<WWWLoader>();
            _loaders[i].url = "tex/" + i;
        }
    }

    [Benchmark]
    public int AddEveryNameOnceThenCheck()
    {
        _batch.Reset();
        foreach (WWWLoader loader in _loaders)
        {
            if (_batch.FindLoaderHandle(loader.url!) is null) _batch.AddLoaderHandle(loader);
        }
        _batch.EndAddLoader();
        return _batch.GetLoaderCount() + (_batch.IsAllDone() ? 1 : 0);
    }
}
