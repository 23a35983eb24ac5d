using BenchmarkDotNet.Attributes;
using Engine.Core;

namespace Bench;

/// <summary>Transform.Find by one name and by a three-part path; both should allocate nothing.</summary>
[MemoryDiagnoser]
public class TransformFindBenchmark
{
    private Transform _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = new SceneObject("root").Transform;
        Transform parent = _root;
        foreach (string name in new[] { "panel", "list", "item" })
        {
            for (int i = 0; i < 8; i++) new SceneObject(name + i).Transform.SetParent(parent, false);
            var next = new SceneObject(name).Transform;
            next.SetParent(parent, false);
            parent = next;
        }
    }

    [Benchmark]
    public Transform? OneName() => _root.Find("panel");

    [Benchmark]
    public Transform? ThreeParts() => _root.Find("panel/list/item");
}
