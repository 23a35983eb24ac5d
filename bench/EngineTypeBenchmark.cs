using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Runtime;
using Lua;
using static Lua.LuaNative;

namespace Bench;

/// <summary>
/// The paths scripts take most on engine types, each a Lua loop over one access of a real
/// Transform: own and inherited property getters, Position get and set, TransformPoint, a method
/// with a string argument; beside them the floors measured in the same run (a bound method call,
/// and a native C function building or reading the same Vector3 table).
/// </summary>
[MemoryDiagnoser]
public unsafe class EngineTypeBenchmark
{
    private const int Calls = 10_000;

    private static readonly byte* s_x = Utf8("x");
    private static readonly byte* s_y = Utf8("y");
    private static readonly byte* s_z = Utf8("z");
    private static int s_vector3Meta;
    private static Transform s_transform = null!;

    private EngineLoop _loop = null!;
    private Transform _transform = null!;
    private LuaState _ours = null!;
    private readonly Dictionary<string, Lua.LuaFunction> _loops = new();

    // name -> the loop body, with t the transform, v a vector and s the accumulated result
    private static readonly (string Name, string Body)[] s_cases =
    [
        ("call", "s = t:GetSiblingIndex()"),
        ("own", "s = t.ChildCount"),
        ("inherited", "s = t.InstanceId"),
        ("get", "s = t.Position"),
        ("set", "t.Position = v"),
        ("point", "s = t:TransformPoint(v)"),
        ("string", "s = t:Find('child')"),
        ("floorget", "s = FloorPosition(t)"),
        ("floorset", "FloorSetPosition(t, v)"),
    ];

    internal static byte* Utf8(string text)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        byte* p = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(p, bytes.Length));
        return p;
    }

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new ManualClock());
        var parent = new SceneObject("parent");
        new SceneObject("child").Transform.SetParent(parent.Transform);
        _transform = parent.Transform;
        _transform.Position = new Vector3(1, 2, 3);
        s_transform = _transform;

        _ours = new LuaState();
        _ours.Start();
        Client.LuaBindings.LuaBinder.Bind(_ours);
        _ours.SetGlobal("t", _transform);
        _ours.DoString("v = Vector3.New(4, 5, 6)");
        nint L = _ours.Handle;
        _ours.PushPath("Vector3");
        s_vector3Meta = luaL_ref(L, RegistryIndex);
        RegisterGlobal(L, "FloorPosition", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&FloorPosition);
        RegisterGlobal(L, "FloorSetPosition", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&FloorSetPosition);

        foreach ((string name, string body) in s_cases)
        {
            string loop = "return function(n) local t, v, s = t, v, nil for i = 1, n do " + body + " end return s end";
            _loops[name] = (Lua.LuaFunction)_ours.DoString(loop)[0]!;
        }
        if (!Equals(Run("get"), new Vector3(1, 2, 3)) || !Equals(Run("floorget"), new Vector3(1, 2, 3)) || !Equals(Run("own"), 1.0))
            throw new InvalidOperationException("a case computed a different result");
    }

    internal static void RegisterGlobal(nint L, string name, nint fn)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaStack.PushString(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setfield(nint L, int idx, byte* k);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_getfield(nint L, int idx, byte* k);

    /// <summary>The floor of a Vector3 result: the same table built by a C function with interned field names.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorPosition(nint L)
    {
        _ = lua_touserdata(L, 1);
        PushFloorVector3(L, s_transform.Position, s_vector3Meta);
        return 1;
    }

    /// <summary>A Vector3 table with the value type's metatable (by its registry reference), fields set by interned names.</summary>
    internal static void PushFloorVector3(nint L, Vector3 p, int metaRef)
    {
        lua_createtable(L, 0, 3);
        lua_pushnumber(L, p.X);
        lua_setfield(L, -2, s_x);
        lua_pushnumber(L, p.Y);
        lua_setfield(L, -2, s_y);
        lua_pushnumber(L, p.Z);
        lua_setfield(L, -2, s_z);
        lua_rawgeti(L, RegistryIndex, metaRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>The floor of a Vector3 argument: the three fields read by a C function.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorSetPosition(nint L)
    {
        _ = lua_touserdata(L, 1);
        s_transform.Position = ReadFloorVector3(L, 2);
        return 0;
    }

    /// <summary>The three fields of a Vector3 table, read by interned names (left on the stack for the return to drop).</summary>
    internal static Vector3 ReadFloorVector3(nint L, int pos)
    {
        lua_getfield(L, pos, s_x);
        lua_getfield(L, pos, s_y);
        lua_getfield(L, pos, s_z);
        return new Vector3((float)lua_tonumberx(L, -3, null), (float)lua_tonumberx(L, -2, null), (float)lua_tonumberx(L, -1, null));
    }

    private object? Run(string name) => _loops[name].Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    public object? MethodCall() => Run("call");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? OwnGetter() => Run("own");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? InheritedGetter() => Run("inherited");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? PositionGet() => Run("get");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? PositionGetFloor() => Run("floorget");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? PositionSet() => Run("set");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? PositionSetFloor() => Run("floorset");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? TransformPoint() => Run("point");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? StringArgument() => Run("string");
}
