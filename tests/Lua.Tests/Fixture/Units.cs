/*
 * Declares the types that the binding tests reach from Lua scripts: an engine-object class family,
 * enums, delegates, structs, records and static functions. Hero and Mid extend Unit, and Boss
 * reaches Unit's members through Mid. The raw functions in Calc and ObjectFunctions get the Lua
 * state handle, read arguments from stack position 1 upward, push their results and return how
 * many they pushed. ObjectFunctions.Destroy ends an object through Unit.Kill, while Label counts
 * the calls of its text hooks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Math;

[assembly: Lua.LuaBindType(typeof(EngineObject), Module = "Engine", Name = "Object", Ignore = ["InstanceId"],
    Extensions = typeof(Lua.Tests.Fixture.ObjectFunctions))]
[assembly: Lua.LuaBindType(typeof(Lua.Tests.Fixture.Holder<Lua.Tests.Fixture.Unit>))]

namespace Lua.Tests.Fixture;

/// <summary>Engine object bound for the binding tests.</summary>
[LuaBind(Module = "Game")]
public class Unit : EngineObject
{
    public Unit() : base("unit")
    {
    }

    public Unit(string name) : base(name)
    {
    }

    public Unit(string name, int level) : base(name)
    {
        Level = level;
    }

    public delegate void LevelChanged(Unit unit, int level);

    /// <summary>
    /// A direct write stores the value without calling OnLevel; SetLevel does both.
    /// </summary>
    public int Level;
    public Vector3 Position;
    public LevelChanged? OnLevel;
    public Func<int, int>? Transform;
    public static int Created;
    public const int MaxLevel = 99;

    public string Title { get; set; } = "";
    public float Speed { get; private set; } = 1.5f;
    public UnitKind Kind { get; set; }
    public static string Motto { get; set; } = "hold";

    public double Add(double a, double b) => a + b;
    /// <summary>
    /// Returns x unchanged, so any narrowing of a script's number has happened before this body
    /// runs.
    /// </summary>
    public int Truncate(int x) => x;
    public long Big(long x) => x;
    public string Describe(string? text) => text ?? "<null>";
    public string Flag(bool b) => b ? "yes" : "no";
    /// <summary>
    /// The prefix tells which overload ran: Pick(3) gives "int 3", Pick("3") gives "string 3" and
    /// Pick(1, 2) gives "two 3".
    /// </summary>
    public string Pick(int x) => "int " + x;
    public string Pick(string s) => "string " + s;
    public string Pick(Unit u) => "unit " + u.Name;
    public string Pick(int a, int b) => "two " + (a + b);

    /// <summary>
    /// half is set whatever the result, rounded toward zero: 7 gives 3 and false, 8 gives 4 and
    /// true.
    /// </summary>
    public bool TryHalve(int x, out int half)
    {
        half = x / 2;
        return x % 2 == 0;
    }

    public void Swap(ref int a, ref int b) => (a, b) = (b, a);
    /// <summary>
    /// No arguments give 0; a total beyond int throws, because LINQ's Sum adds with overflow
    /// checks.
    /// </summary>
    public int Sum(params int[] values) => values.Sum();
    public string Greet(string who, string greeting = "hello") => greeting + " " + who;
    public Unit Spawn(string name) => new(name);
    public Unit Self() => this;
    public static int Twice(int x) => x * 2;
    public void Fail() => throw new InvalidOperationException("unit failed");
    /// <summary>
    /// The position is updated first, so the caller gets the new value.
    /// </summary>
    public Vector3 Move(Vector3 delta) => Position += delta;
    public Color Tint(Color c) => c * 0.5f;
    public Quaternion Turn(float y) => Rotation.Euler(0f, y, 0f);
    /// <summary>
    /// Hands back the same array instance it was given.
    /// </summary>
    public byte[] Echo(byte[] bytes) => bytes;
    public string Join(string[] parts) => string.Join("+", parts);
    /// <summary>
    /// Empty pieces are kept: "a,,b" gives three texts, and an empty text gives one empty piece.
    /// </summary>
    public string[] Split(string text) => text.Split(',');
    public void Kill() => MarkDestroyed();

    public void SetLevel(int level)
    {
        // Stored before the callback, so a handler that reads unit.Level sees the new level.
        Level = level;
        OnLevel?.Invoke(this, level);
    }

    /// <summary>
    /// -1 stands for an unset Transform, so a Transform that itself returns -1 looks the same to
    /// the caller.
    /// </summary>
    public int ApplyTransform(int x) => Transform?.Invoke(x) ?? -1;

    [LuaIgnore]
    public void Hidden()
    {
    }
}

[LuaBind(Module = "Game")]
public enum UnitKind
{
    Melee,
    /// <summary>
    /// Melee is 0, so 1 to 4 have no name, and Calc.Kinds would give "3" for the value 3.
    /// </summary>
    Ranged = 5,
}

[LuaBind(Module = "Game")]
public class Hero : Unit
{
    public Hero() : base("hero")
    {
    }

    public string Shout() => "hero!";
    /// <summary>
    /// Hides Unit's method without overriding it: a call through a Unit reference still runs
    /// Unit.Describe, so null gives "&lt;null&gt;" there and "hero " here.
    /// </summary>
    public new string Describe(string? text) => "hero " + text;
}

/// <summary>Not bound: its members reach Lua through <see cref="Boss"/>.</summary>
public class Mid : Unit
{
    public string MidThing() => "mid";
}

[LuaBind(Module = "Game")]
public class Boss : Mid
{
    public string Roar() => "roar";
}

[LuaBind(Module = "Game.Util")]
public static class Calc
{
    public static string Version = "1";

    /// <summary>
    /// Math.Clamp throws ArgumentException when lo is greater than hi.
    /// </summary>
    public static int Clamp(int v, int lo, int hi) => Math.Clamp(v, lo, hi);

    public static string Kinds(UnitKind k) => k.ToString();

    [LuaRawFunction]
    public static int LuaString(nint L)
    {
        LuaStack.Push(L, LuaStack.GetLuaString(L, 1));
        return 1;
    }

    [LuaRawFunction]
    public static int Number(nint L)
    {
        LuaStack.Push(L, LuaStack.GetNumber(L, 1));
        return 1;
    }

    [LuaRawFunction]
    public static int Buffer(nint L)
    {
        byte[]? bytes = LuaStack.GetByteBuffer(L, 1);
        // -1 marks a null buffer, which keeps it apart from an empty one of length 0.
        LuaStack.Push(L, bytes?.Length ?? -1);
        return 1;
    }

    [LuaRawFunction]
    public static int HeroOf(nint L)
    {
        LuaStack.PushObject(L, LuaStack.GetObject<Hero>(L, 1));
        return 1;
    }

    [LuaRawFunction]
    public static int Refuse(nint L) => LuaStack.ReturnError(L, "refused on purpose");

    /// <summary>Asks for room on the stack; a request the stack cannot meet becomes the script's error.</summary>
    [LuaRawFunction]
    public static int Reserve(nint L)
    {
        LuaStack.EnsureStack(L, (int)LuaStack.CheckInteger(L, 1));
        LuaStack.Push(L, true);
        return 1;
    }

    [LuaRawFunction]
    public static int WhoAmI(nint L)
    {
        LuaStack.Push(L, LuaStack.GetCallerName(L));
        return 1;
    }

    [LuaRawFunction]
    public static int Pair(nint L)
    {
        // Results reach the script in push order, so it receives 1 and then 2.
        LuaStack.Push(L, 1);
        LuaStack.Push(L, 2);
        return 2;
    }
}

/// <summary>A bound struct: a boxed copy per push; setters write back.</summary>
[LuaBind]
public struct Point
{
    public int X;
    public int Y;

    public Point(int x, int y)
    {
        X = x;
        Y = y;
    }

    public readonly int Length2() => X * X + Y * Y;

    public override readonly string ToString() => $"({X}, {Y})";
}

/// <summary>Only a parameterless constructor.</summary>
[LuaBind]
public sealed class Token
{
    public override string ToString() => "token";
}

[LuaBind(Module = "Game")]
public delegate string Formatter(int value);

public class Holder<T> where T : new()
{
    /// <summary>
    /// Each closed type has its own static field, so Holder&lt;Unit&gt; and Holder&lt;Hero&gt; do
    /// not share an instance.
    /// </summary>
    private static T? s_instance;

    /// <summary>
    /// Creates the instance on the first read and returns that one afterwards.
    /// </summary>
    public static T Instance => s_instance ??= new T();

    public static T GetInstance() => Instance;

    /// <summary>
    /// Never creates anything: before the first read of Instance, flag 0 gives null for a class T,
    /// as does any other flag.
    /// </summary>
    public static T? GetInstance(int flag) => flag == 0 ? s_instance : default;
}

/// <summary>Destroy functions of the engine-object binding, as the host writes them.</summary>
public static class ObjectFunctions
{
    [LuaRawFunction]
    public static int Destroy(nint L)
    {
        int count = LuaStack.GetTop(L);
        // Two arguments mean a delayed destroy: the second is the delay, and Kill is not called
        // here.
        if (count == 2)
        {
            LuaStack.DelayDestroyAt(L, 1, (float)LuaStack.CheckNumber(L, 2));
            return 0;
        }
        LuaStack.CheckArgsCount(L, 1);
        // The object leaves the binding first; only a Unit is then killed, and null or another
        // type passes without effect.
        if (LuaStack.RemoveObjectAt(L, 1) is Unit unit) unit.Kill();
        return 0;
    }
}

/// <summary>A record with a keyword-named member: compiler-made members stay out of the binding.</summary>
[LuaBind]
public sealed record Tag(string Text)
{
    /// <summary>
    /// The @ lets C# accept the keyword, so the member's real name is "class". It also counts in
    /// the record's equality.
    /// </summary>
    public int @class { get; set; }
}

/// <summary>A text that scripts write as bytes and read as characters through its hooks.</summary>
[LuaBind]
public sealed class Label
{
    private string _text = "";

    /// <summary>
    /// Grows only in WriteBytes, which tells a write through the hook from one through the property
    /// setter.
    /// </summary>
    public int ByteWrites { get; private set; }

    public int CharReads { get; private set; }

    [LuaText(Setter = nameof(WriteBytes), Getter = nameof(ReadChars))]
    public string Text
    {
        get => _text;
        // Null becomes visible text here, while WriteBytes stores what it decodes.
        set => _text = value ?? "<nil>";
    }

    internal void WriteBytes(ReadOnlySpan<byte> utf8)
    {
        ByteWrites++;
        _text = System.Text.Encoding.UTF8.GetString(utf8);
    }

    internal ReadOnlySpan<char> ReadChars()
    {
        CharReads++;
        // The string converts to a span over its own characters, so nothing is copied.
        return _text;
    }
}
