using System.Numerics;
using Engine.Math;
using static Lua.LuaNative;

namespace Lua;

/// <summary>The field names of the value-type tables, as registry references made once per state.</summary>
internal enum ValueKey
{
    X,
    Y,
    Z,
    W,
    R,
    G,
    B,
    A,
    Origin,
    Direction,
    Center,
    Extents,
}

/// <summary>
/// Engine value types as Lua tables with the metatables of "core/global": Vector2/3/4 and
/// Quaternion {x, y, z, w}, Color {r, g, b, a}, Ray {origin, direction}, Bounds {center, extents}.
/// Fields are read and written raw with the state's interned keys, so a table without the
/// metatable converts as well and no metamethod runs.
/// </summary>
public static unsafe partial class LuaStack
{
    internal static readonly string[] ValueKeyNames = ["x", "y", "z", "w", "r", "g", "b", "a", "origin", "direction", "center", "extents"];

    private static float Field(nint L, int[] keys, int table, ValueKey key)
    {
        lua_rawgeti(L, RegistryIndex, keys[(int)key]);
        lua_rawget(L, table);
        int isnum;
        double d = lua_tonumberx(L, -1, &isnum);
        lua_pop(L, 1);
        return (float)d;
    }

    /// <summary>Sets a number field of the new table on top; the table was created with room for it.</summary>
    private static void SetField(nint L, int[] keys, ValueKey key, float value)
    {
        lua_rawgeti(L, RegistryIndex, keys[(int)key]);
        lua_pushnumber(L, value);
        lua_rawset_presized(L, -3);
    }

    private static void SetMeta(nint L, LuaState s, ValueKind kind)
    {
        int metaRef = s.ValueMetaRefs[(int)kind];
        if (metaRef == 0) return;
        lua_rawgeti(L, RegistryIndex, metaRef);
        lua_setmetatable_plain(L, -2);
    }

    private static int CheckTable(nint L, int pos, string expected)
    {
        if (lua_type(L, pos) != TTable) throw TypeError(L, pos, expected);
        return lua_absindex(L, pos);
    }

    /// <summary>Pushes the sub-table at a field and returns its absolute index.</summary>
    private static int SubTable(nint L, int[] keys, int table, ValueKey key, string expected, int pos)
    {
        lua_rawgeti(L, RegistryIndex, keys[(int)key]);
        if (lua_rawget(L, table) != TTable)
        {
            lua_pop(L, 1);
            throw ArgError(L, pos, expected + " expected, got a table without its fields");
        }
        return lua_gettop(L);
    }

    /// <summary>The three fields fetched side by side, then read and dropped together.</summary>
    private static Vector3 ReadVector3(nint L, int[] keys, int t)
    {
        lua_rawgeti(L, RegistryIndex, keys[(int)ValueKey.X]);
        lua_rawget(L, t);
        lua_rawgeti(L, RegistryIndex, keys[(int)ValueKey.Y]);
        lua_rawget(L, t);
        lua_rawgeti(L, RegistryIndex, keys[(int)ValueKey.Z]);
        lua_rawget(L, t);
        var v = new Vector3((float)lua_tonumberx(L, -3, null), (float)lua_tonumberx(L, -2, null), (float)lua_tonumberx(L, -1, null));
        lua_pop(L, 3);
        return v;
    }

    public static Vector2 CheckVector2(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Vector2");
        int[] keys = LuaState.FromHandle(L).ValueKeyRefs;
        return new Vector2(Field(L, keys, t, ValueKey.X), Field(L, keys, t, ValueKey.Y));
    }

    public static Vector3 CheckVector3(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Vector3");
        return ReadVector3(L, LuaState.FromHandle(L).ValueKeyRefs, t);
    }

    public static Vector4 CheckVector4(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Vector4");
        int[] keys = LuaState.FromHandle(L).ValueKeyRefs;
        return new Vector4(Field(L, keys, t, ValueKey.X), Field(L, keys, t, ValueKey.Y), Field(L, keys, t, ValueKey.Z), Field(L, keys, t, ValueKey.W));
    }

    public static Quaternion CheckQuaternion(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Quaternion");
        int[] keys = LuaState.FromHandle(L).ValueKeyRefs;
        return new Quaternion(Field(L, keys, t, ValueKey.X), Field(L, keys, t, ValueKey.Y), Field(L, keys, t, ValueKey.Z), Field(L, keys, t, ValueKey.W));
    }

    public static Color CheckColor(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Color");
        int[] keys = LuaState.FromHandle(L).ValueKeyRefs;
        return new Color(Field(L, keys, t, ValueKey.R), Field(L, keys, t, ValueKey.G), Field(L, keys, t, ValueKey.B), Field(L, keys, t, ValueKey.A));
    }

    public static Ray CheckRay(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Ray");
        int[] keys = LuaState.FromHandle(L).ValueKeyRefs;
        Vector3 origin = ReadVector3(L, keys, SubTable(L, keys, t, ValueKey.Origin, "Ray", pos));
        lua_pop(L, 1);
        Vector3 direction = ReadVector3(L, keys, SubTable(L, keys, t, ValueKey.Direction, "Ray", pos));
        lua_pop(L, 1);
        return new Ray(origin, direction);
    }

    public static Bounds CheckBounds(nint L, int pos)
    {
        int t = CheckTable(L, pos, "Bounds");
        int[] keys = LuaState.FromHandle(L).ValueKeyRefs;
        Vector3 center = ReadVector3(L, keys, SubTable(L, keys, t, ValueKey.Center, "Bounds", pos));
        lua_pop(L, 1);
        Vector3 extents = ReadVector3(L, keys, SubTable(L, keys, t, ValueKey.Extents, "Bounds", pos));
        lua_pop(L, 1);
        return new Bounds { center = center, extents = extents };
    }

    public static void Push(nint L, Vector2 v)
    {
        LuaState s = LuaState.FromHandle(L);
        int[] keys = s.ValueKeyRefs;
        lua_createtable(L, 0, 2);
        SetField(L, keys, ValueKey.X, v.X);
        SetField(L, keys, ValueKey.Y, v.Y);
        SetMeta(L, s, ValueKind.Vector2);
    }

    public static void Push(nint L, Vector3 v)
    {
        LuaState s = LuaState.FromHandle(L);
        int[] keys = s.ValueKeyRefs;
        lua_createtable(L, 0, 3);
        SetField(L, keys, ValueKey.X, v.X);
        SetField(L, keys, ValueKey.Y, v.Y);
        SetField(L, keys, ValueKey.Z, v.Z);
        SetMeta(L, s, ValueKind.Vector3);
    }

    public static void Push(nint L, Vector4 v)
    {
        LuaState s = LuaState.FromHandle(L);
        int[] keys = s.ValueKeyRefs;
        lua_createtable(L, 0, 4);
        SetField(L, keys, ValueKey.X, v.X);
        SetField(L, keys, ValueKey.Y, v.Y);
        SetField(L, keys, ValueKey.Z, v.Z);
        SetField(L, keys, ValueKey.W, v.W);
        SetMeta(L, s, ValueKind.Vector4);
    }

    public static void Push(nint L, Quaternion q)
    {
        LuaState s = LuaState.FromHandle(L);
        int[] keys = s.ValueKeyRefs;
        lua_createtable(L, 0, 4);
        SetField(L, keys, ValueKey.X, q.X);
        SetField(L, keys, ValueKey.Y, q.Y);
        SetField(L, keys, ValueKey.Z, q.Z);
        SetField(L, keys, ValueKey.W, q.W);
        SetMeta(L, s, ValueKind.Quaternion);
    }

    public static void Push(nint L, Color c)
    {
        LuaState s = LuaState.FromHandle(L);
        int[] keys = s.ValueKeyRefs;
        lua_createtable(L, 0, 4);
        SetField(L, keys, ValueKey.R, c.r);
        SetField(L, keys, ValueKey.G, c.g);
        SetField(L, keys, ValueKey.B, c.b);
        SetField(L, keys, ValueKey.A, c.a);
        SetMeta(L, s, ValueKind.Color);
    }

    public static void Push(nint L, Ray ray) => PushPair(L, ValueKind.Ray, ValueKey.Origin, ray.origin, ValueKey.Direction, ray.direction);

    public static void Push(nint L, Bounds b) => PushPair(L, ValueKind.Bounds, ValueKey.Center, b.center, ValueKey.Extents, b.extents);

    private static void PushPair(nint L, ValueKind kind, ValueKey first, Vector3 a, ValueKey second, Vector3 b)
    {
        EnsureStack(L, 6);
        LuaState s = LuaState.FromHandle(L);
        int[] keys = s.ValueKeyRefs;
        lua_createtable(L, 0, 2);
        lua_rawgeti(L, RegistryIndex, keys[(int)first]);
        Push(L, a);
        lua_rawset_presized(L, -3);
        lua_rawgeti(L, RegistryIndex, keys[(int)second]);
        Push(L, b);
        lua_rawset_presized(L, -3);
        SetMeta(L, s, kind);
    }

    private static bool HasMeta(nint L, int pos, ValueKind kind)
    {
        if (lua_type(L, pos) != TTable) return false;
        void* meta = (void*)LuaState.FromHandle(L).ValueMetaPointers[(int)kind];
        if (meta == null) return true;
        if (lua_getmetatable(L, pos) == 0) return false;
        bool same = lua_topointer(L, -1) == meta;
        lua_pop(L, 1);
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
