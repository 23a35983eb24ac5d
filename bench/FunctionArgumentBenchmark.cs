using BenchmarkDotNet.Attributes;
using Lua;

namespace Bench;

/// <summary>A host holder of one Lua callback: each call is a use, the one it replaces goes back.</summary>
[LuaBind(Module = "Bench")]
public sealed class CallbackHolder
{
    private LuaFunction? _held;

    public void Bind(LuaFunction? callback)
    {
        _held?.Dispose();
        _held = callback;
    }
}

/// <summary>
/// A Lua loop handing a function to a bound host method: the same function every call (the bridge
/// hands back the object it holds, one use more) against a new closure every call (a new reference
/// each time, the floor of what the call cost before).
/// </summary>
[MemoryDiagnoser]
public class FunctionArgumentBenchmark
{
    private const int Calls = 10_000;
    private LuaState _state = null!;
    private LuaFunction _same = null!;
    private LuaFunction _fresh = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.Start();
        LuaBindings.LuaBinder.Bind(_state);
        _state.DoString("holder = Bench.CallbackHolder.New() function link() end");
        _same = (LuaFunction)_state.DoString("return function(n) local h, f = holder, link for i = 1, n do h:Bind(f) end end")[0]!;
        _fresh = (LuaFunction)_state.DoString("return function(n) local h = holder for i = 1, n do h:Bind(function() return i end) end end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NewClosureEachCall()
    {
        _fresh.Invoke(Calls);
        _state.Step(0f);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void SameFunctionEachCall()
    {
        _same.Invoke(Calls);
        _state.Step(0f);
    }
}
