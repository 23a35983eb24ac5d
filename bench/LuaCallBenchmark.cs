using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Lua;
using static Lua.LuaNative;

namespace Bench;

/// <summary>The host object every peer calls: an instance method taking two numbers.</summary>
[LuaBind(Module = "Bench")]
public sealed class CallTarget
{
    public double Add(double a, double b) => a + b;
}

/// <summary>The same method on a class with variables: its instances cache their methods once they are looked up often.</summary>
[LuaBind(Module = "Bench")]
public sealed class CallTargetWithVariables
{
    public int Count { get; set; }

    public double Add(double a, double b) => a + b;
}

/// <summary>
/// A Lua loop calling a bound instance method (object plus two numbers, returns a number):
/// our generated binding, and a bare function-pointer C function as the floor.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaCallBenchmark
{
    private const int Calls = 10_000;
    private const string Loop = "function loop(n) local o, s = target, 0 for i = 1, n do s = o:Add(i, 2) end return s end";

    private static readonly CallTarget s_floorTarget = new();

    private readonly CallTarget _target = new();
    private LuaState _ours = null!;
    private Lua.LuaFunction _oursLoop = null!;
    private Lua.LuaFunction _oursVarLoop = null!;
    private Lua.LuaFunction _oursVarReadLoop = null!;
    private LuaState _floor = null!;
    private Lua.LuaFunction _floorLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ours = new LuaState();
        _ours.Start();
        LuaBindings.LuaBinder.Bind(_ours);
        _ours.DoString(Loop);
        _ours.SetGlobal("target", _target);
        _oursLoop = _ours.GetFunction("loop")!;
        _ours.SetGlobal("varTarget", new CallTargetWithVariables());
        _ours.DoString(Loop.Replace("function loop", "function varloop").Replace("target", "varTarget"));
        _oursVarLoop = _ours.GetFunction("varloop")!;
        _ours.DoString("function varread(n) local o, s = varTarget, 0 for i = 1, n do s = o.Count end return s end");
        _oursVarReadLoop = _ours.GetFunction("varread")!;

        _floor = new LuaState();
        _floor.DoString(Loop);
        nint L = _floor.Handle;
        *(int*)lua_newuserdatauv(L, sizeof(int), 0) = 1;
        lua_createtable(L, 0, 1);
        lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "Add");
        lua_pushcclosure(L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&FloorAdd, 0);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "__index");
        lua_rotate(L, -2, 1);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaStack.PushString(L, "target");
        lua_rotate(L, -3, -1);
        lua_rawset(L, -3);
        lua_settop(L, 0);
        _floorLoop = _floor.GetFunction("loop")!;

        if (Ours() != Calls + 2 || OursWithVariables() != Calls + 2 || OursVariableRead() != 0 || Floor() != Calls + 2)
            throw new InvalidOperationException("a peer computed a different result");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _floor.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorAdd(nint L)
    {
        _ = lua_touserdata(L, 1);
        double a = lua_tonumberx(L, 2, null);
        double b = lua_tonumberx(L, 3, null);
        lua_pushnumber(L, s_floorTarget.Add(a, b));
        return 1;
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    public double Floor() => _floorLoop.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Ours() => _oursLoop.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double OursWithVariables() => _oursVarLoop.Invoke<int, double>(Calls);

    /// <summary>A variable of the same instance, read through the index function its method cache falls back on.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double OursVariableRead() => _oursVarReadLoop.Invoke<int, double>(Calls);
}

/// <summary>
/// Pushing host objects through the translator: the same object again, and new objects made by a
/// script in frames of 1,000 with the host's per-frame step (and its collector step) between
/// frames, beside Lua tables with a metatable made the same way. The Lua heap and the live ids at
/// the end of the run show whether churn stays bounded.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(LuaHeapConfig))]
public class ObjectPushBenchmark
{
    private const int Pushes = 10_000;
    private const int Frame = 1_000;

    private readonly CallTarget _held = new();
    private LuaState _state = null!;
    private Lua.LuaFunction _objects = null!;
    private Lua.LuaFunction _tables = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.Start();
        LuaBindings.LuaBinder.Bind(_state);
        _state.SetGlobal("held", _held);
        _objects = (Lua.LuaFunction)_state.DoString("return function(n) local New = Bench.CallTarget.New for i = 1, n do local o = New() end end")[0]!;
        _tables = (Lua.LuaFunction)_state.DoString("local mt = {} return function(n) for i = 1, n do local o = setmetatable({}, mt) end end")[0]!;
    }

    [GlobalCleanup(Target = nameof(PushSameObject))]
    public void CleanupSame() => Cleanup(nameof(PushSameObject));

    [GlobalCleanup(Target = nameof(PushNewObjects))]
    public void CleanupNew() => Cleanup(nameof(PushNewObjects));

    [GlobalCleanup(Target = nameof(PushNewObjectsFromHost))]
    public void CleanupNewFromHost() => Cleanup(nameof(PushNewObjectsFromHost));

    [GlobalCleanup(Target = nameof(PushNewObjectsWithoutFrameStep))]
    public void CleanupWithoutStep() => Cleanup(nameof(PushNewObjectsWithoutFrameStep));

    [GlobalCleanup(Target = nameof(TablesWithMetatable))]
    public void CleanupTables() => Cleanup(nameof(TablesWithMetatable));

    private void Cleanup(string method)
    {
        LuaHeapColumn.Record(method, _state.LuaHeapBytes, _state.Translator.CountObjects());
        _state.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Pushes)]
    public void PushSameObject()
    {
        nint L = _state.Handle;
        for (int i = 0; i < Pushes; i++)
        {
            LuaStack.PushObject(L, _held);
            LuaNative.lua_settop(L, -2);
        }
    }

    [Benchmark(OperationsPerInvoke = Pushes)]
    public void PushNewObjects() => Frames(_objects);

    /// <summary>New objects pushed by host code, with the frame step after every 1,000.</summary>
    [Benchmark(OperationsPerInvoke = Pushes)]
    public void PushNewObjectsFromHost()
    {
        nint L = _state.Handle;
        for (int i = 1; i <= Pushes; i++)
        {
            LuaStack.PushObject(L, new CallTarget());
            LuaNative.lua_settop(L, -2);
            if (i % Frame == 0) _state.Step(1f / 60f);
        }
    }

    /// <summary>The same pushes with no frame step: Lua's own pacing alone, as before the host stepped the collector.</summary>
    [Benchmark(OperationsPerInvoke = Pushes)]
    public void PushNewObjectsWithoutFrameStep()
    {
        nint L = _state.Handle;
        for (int i = 0; i < Pushes; i++)
        {
            LuaStack.PushObject(L, new CallTarget());
            LuaNative.lua_settop(L, -2);
        }
    }

    [Benchmark(OperationsPerInvoke = Pushes, Baseline = true)]
    public void TablesWithMetatable() => Frames(_tables);

    private void Frames(Lua.LuaFunction make)
    {
        for (int made = 0; made < Pushes; made += Frame)
        {
            make.Invoke(Frame);
            _state.Step(1f / 60f);
        }
    }
}
