using System.Numerics;
using Engine.Math;
using static Lua.LuaNative;

namespace Lua;

/// <summary>
/// Engine value types as Lua tables with the metatables of "core/global": Vector2/3/4 and
/// Quaternion {x, y, z, w}, Color {r, g, b, a}, Ray {origin, direction}, Bounds {center, extents}.
/// Fields are read raw, so a table without the metatable converts as well.
/// </summary>
public static unsafe partial class LuaStack
{
    private static float Field(nint L, int table, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key) lua_pushlstring(L, k, (nuint)key.Length);
        lua_rawget(L, table);
        int isnum;
        double d = lua_tonumberx(L, -1, &isnum);
        lua_settop(L, -2);
        return (float)d;
    }

    private static void SetField(nint L, ReadOnlySpan<byte> key, float value)
    {
        fixed (byte* k = key) lua_pushlstring(L, k, (nuint)key.Length);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    private static void SetMeta(nint L, ValueKind kind)
    {
        int metaRef = LuaState.FromHandle(L).ValueMetaRefs[(int)kind];
        if (metaRef == 0) return;
        lua_rawgeti(L, RegistryIndex, metaRef);
        lua_setmetatable(L, -2);
    }

    private static int CheckTable(nint L, int pos, string expected)
    {
        if (lua_type(L, pos) != TTable) throw TypeError(L, pos, expected);
        return lua_absindex(L, pos);
    }

    /// <summary>Pushes the sub-table at a field and returns its absolute index (nil pushes are kept to pop).</summary>
    private static int SubTable(nint L, int table, ReadOnlySpan<byte> key, string expected, int pos)
    {
        fixed (byte* k = key) lua_pushlstring(L, k, (nuint)key.Length);
        if (lua_rawget(L, table) != TTable)
        {
            lua_settop(L, -2);
            throw ArgError(L, pos, expected + " expected, got a table without its fields");
        }
        return lua_gettop(L);
    }

    public static Vector2 CheckVector2(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Vector2");
        return new Vector2(Field(L, t, "x"u8), Field(L, t, "y"u8));
    }

    public static Vector3 CheckVector3(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Vector3");
        return new Vector3(Field(L, t, "x"u8), Field(L, t, "y"u8), Field(L, t, "z"u8));
    }

    public static Vector4 CheckVector4(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Vector4");
        return new Vector4(Field(L, t, "x"u8), Field(L, t, "y"u8), Field(L, t, "z"u8), Field(L, t, "w"u8));
    }

    public static Quaternion CheckQuaternion(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Quaternion");
        return new Quaternion(Field(L, t, "x"u8), Field(L, t, "y"u8), Field(L, t, "z"u8), Field(L, t, "w"u8));
    }

    public static Color CheckColor(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Color");
        return new Color(Field(L, t, "r"u8), Field(L, t, "g"u8), Field(L, t, "b"u8), Field(L, t, "a"u8));
    }

    public static Ray CheckRay(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Ray");
        int o = SubTable(L, t, "origin"u8, "Ray", pos);
        var origin = new Vector3(Field(L, o, "x"u8), Field(L, o, "y"u8), Field(L, o, "z"u8));
        lua_settop(L, -2);
        int d = SubTable(L, t, "direction"u8, "Ray", pos);
        var direction = new Vector3(Field(L, d, "x"u8), Field(L, d, "y"u8), Field(L, d, "z"u8));
        lua_settop(L, -2);
        return new Ray(origin, direction);
    }

    public static Bounds CheckBounds(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Bounds");
        int c = SubTable(L, t, "center"u8, "Bounds", pos);
        var center = new Vector3(Field(L, c, "x"u8), Field(L, c, "y"u8), Field(L, c, "z"u8));
        lua_settop(L, -2);
        int e = SubTable(L, t, "extents"u8, "Bounds", pos);
        var extents = new Vector3(Field(L, e, "x"u8), Field(L, e, "y"u8), Field(L, e, "z"u8));
        lua_settop(L, -2);
        return new Bounds { center = center, extents = extents };
    }

    public static void Push(nint L, Vector2 v)
    {
        lua_createtable(L, 0, 2);
        SetField(L, "x"u8, v.X);
        SetField(L, "y"u8, v.Y);
        SetMeta(L, ValueKind.Vector2);
    }

    public static void Push(nint L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        SetField(L, "x"u8, v.X);
        SetField(L, "y"u8, v.Y);
        SetField(L, "z"u8, v.Z);
        SetMeta(L, ValueKind.Vector3);
    }

    public static void Push(nint L, Vector4 v)
    {
        lua_createtable(L, 0, 4);
        SetField(L, "x"u8, v.X);
        SetField(L, "y"u8, v.Y);
        SetField(L, "z"u8, v.Z);
        SetField(L, "w"u8, v.W);
        SetMeta(L, ValueKind.Vector4);
    }

    public static void Push(nint L, Quaternion q)
    {
        lua_createtable(L, 0, 4);
        SetField(L, "x"u8, q.X);
        SetField(L, "y"u8, q.Y);
        SetField(L, "z"u8, q.Z);
        SetField(L, "w"u8, q.W);
        SetMeta(L, ValueKind.Quaternion);
    }

    public static void Push(nint L, Color c)
    {
        lua_createtable(L, 0, 4);
        SetField(L, "r"u8, c.r);
        SetField(L, "g"u8, c.g);
        SetField(L, "b"u8, c.b);
        SetField(L, "a"u8, c.a);
        SetMeta(L, ValueKind.Color);
    }

    public static void Push(nint L, Ray ray)
    {
        EnsureStack(L, 6);
        lua_createtable(L, 0, 2);
        PushKey(L, "origin"u8);
        Push(L, ray.origin);
        lua_rawset(L, -3);
        PushKey(L, "direction"u8);
        Push(L, ray.direction);
        lua_rawset(L, -3);
        SetMeta(L, ValueKind.Ray);
    }

    public static void Push(nint L, Bounds b)
    {
        EnsureStack(L, 6);
        lua_createtable(L, 0, 2);
        PushKey(L, "center"u8);
        Push(L, b.center);
        lua_rawset(L, -3);
        PushKey(L, "extents"u8);
        Push(L, b.extents);
        lua_rawset(L, -3);
        SetMeta(L, ValueKind.Bounds);
    }

    private static void PushKey(nint L, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key) lua_pushlstring(L, k, (nuint)key.Length);
    }

    private static bool HasMeta(nint L, int pos, ValueKind kind)
    {
        void* meta = (void*)LuaState.FromHandle(L).ValueMetaPointers[(int)kind];
        if (lua_type(L, pos) != TTable) return false;
        if (meta == null) return true;
        if (lua_getmetatable(L, pos) == 0) return false;
        bool same = lua_topointer(L, -1) == meta;
        lua_settop(L, -2);
        return same;
    }

    public static bool IsVector2(nint L, int pos) => HasMeta(L, pos, ValueKind.Vector2);
    public static bool IsVector3(nint L, int pos) => HasMeta(L, pos, ValueKind.Vector3);
    public static bool IsVector4(nint L, int pos) => HasMeta(L, pos, ValueKind.Vector4);
    public static bool IsQuaternion(nint L, int pos) => HasMeta(L, pos, ValueKind.Quaternion);
    public static bool IsColor(nint L, int pos) => HasMeta(L, pos, ValueKind.Color);
    public static bool IsRay(nint L, int pos) => HasMeta(L, pos, ValueKind.Ray);
    public static bool IsBounds(nint L, int pos) => HasMeta(L, pos, ValueKind.Bounds);
}
