using System.Numerics;
using Engine.Math;

namespace Lua;

/// <summary>
/// Push, check and type test of one value type of <see cref="ValueTypeTable"/>; the metatable is
/// the state's, found by the row's Lua name when "core/global" has run.
/// </summary>
internal abstract unsafe class ValueCodec(ValueKind kind, Type type)
{
    /// <summary>In the order of <see cref="ValueTypeTable.Rows"/>.</summary>
    public static readonly ValueCodec[] All =
    [
        new ValueCodec<Vector2>(ValueKind.Vector2, &LuaStack.Push, &LuaStack.CheckVector2, &LuaStack.IsVector2),
        new ValueCodec<Vector3>(ValueKind.Vector3, &LuaStack.Push, &LuaStack.CheckVector3, &LuaStack.IsVector3),
        new ValueCodec<Vector4>(ValueKind.Vector4, &LuaStack.Push, &LuaStack.CheckVector4, &LuaStack.IsVector4),
        new ValueCodec<Quaternion>(ValueKind.Quaternion, &LuaStack.Push, &LuaStack.CheckQuaternion, &LuaStack.IsQuaternion),
        new ValueCodec<Color>(ValueKind.Color, &LuaStack.Push, &LuaStack.CheckColor, &LuaStack.IsColor),
        new ValueCodec<Ray>(ValueKind.Ray, &LuaStack.Push, &LuaStack.CheckRay, &LuaStack.IsRay),
        new ValueCodec<Bounds>(ValueKind.Bounds, &LuaStack.Push, &LuaStack.CheckBounds, &LuaStack.IsBounds),
    ];

    public ValueTypeRow Row { get; } = ValueTypeTable.Rows[(int)kind];

    public Type Type { get; } = type;

    public abstract void PushBoxed(nint L, object value);

    public abstract object CheckBoxed(nint L, int pos);

    public abstract bool Test(nint L, int pos);

    public static ValueCodec? ForType(Type type)
    {
        foreach (ValueCodec codec in All)
        {
            if (codec.Type == type) return codec;
        }
        return null;
    }
}

internal sealed unsafe class ValueCodec<T>(ValueKind kind, delegate*<nint, T, void> push, delegate*<nint, int, T> check, delegate*<nint, int, bool> test)
    : ValueCodec(kind, typeof(T))
{
    public void Push(nint L, T value) => push(L, value);

    public T Check(nint L, int pos) => check(L, pos);

    public override void PushBoxed(nint L, object value) => push(L, (T)value);

    public override object CheckBoxed(nint L, int pos) => check(L, pos)!;

    public override bool Test(nint L, int pos) => test(L, pos);
}

/// <summary>The codec of <typeparamref name="T"/>, or null when it is no value type of the table.</summary>
internal static class ValueCodecOf<T>
{
    public static readonly ValueCodec<T>? Instance = ValueCodec.ForType(typeof(T)) as ValueCodec<T>;
}
