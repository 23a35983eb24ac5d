using BenchmarkDotNet.Attributes;
using Engine.Runtime;
using Lua;

namespace Bench;

/// <summary>
/// A script writing damage texts never written before (each a new Lua string) to a mesh text's
/// text, against the same texts written to its glyph lengths, a plain string variable (one host
/// string each: the floor of what a new text cost before).
/// </summary>
[MemoryDiagnoser]
public class MeshTextBenchmark
{
    private const int Writes = 10_000;
    private EngineLoop _loop = null!;
    private LuaState _state = null!;
    private LuaFunction _text = null!;
    private LuaFunction _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new ManualClock());
        _state = new LuaState();
        _state.Start();
        Client.LuaBindings.LuaBinder.Bind(_state);
        _state.DoString("mesh, shown = UIMeshText.Create(nil), 0");
        _text = (LuaFunction)_state.DoString("return function(n) local m, i = mesh, shown for k = 1, n do i = i + 1 m.Text = 'minus' .. i end shown = i end")[0]!;
        _plain = (LuaFunction)_state.DoString("return function(n) local m, i = mesh, shown for k = 1, n do i = i + 1 m.TextLen = 'minus' .. i end shown = i end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _ = _loop;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Writes)]
    public void NewTextToPlainString()
    {
        _plain.Invoke(Writes);
        _state.Step(0f);
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public void NewTextToMeshText()
    {
        _text.Invoke(Writes);
        _state.Step(0f);
    }
}
