// Compiled into the bridge and into the binding generator: the one list of the engine value types
// that cross the stack as Lua tables.
namespace Lua
{
    internal enum ValueKind
    {
        Vector2,
        Vector3,
        Vector4,
        Quaternion,
        Color,
        Ray,
        Bounds,
    }

    /// <summary>One value type: its host type's metadata name and its Lua name.</summary>
    internal sealed class ValueTypeRow
    {
        public ValueTypeRow(ValueKind kind, string metadataName, string luaName)
        {
            Kind = kind;
            MetadataName = metadataName;
            LuaName = luaName;
        }

        public ValueKind Kind { get; }

        public string MetadataName { get; }

        /// <summary>The global of "core/global" holding its metatable, and the name scripts and error texts see.</summary>
        public string LuaName { get; }

        /// <summary>The <c>LuaStack</c> check of the type.</summary>
        public string CheckMethod => "Check" + LuaName;

        /// <summary>The <c>LuaStack</c> type test of the type.</summary>
        public string TestMethod => "Is" + LuaName;
    }

    internal static class ValueTypeTable
    {
        /// <summary>Indexed by <see cref="ValueKind"/>.</summary>
        public static readonly ValueTypeRow[] Rows =
        {
            new ValueTypeRow(ValueKind.Vector2, "System.Numerics.Vector2", "Vector2"),
            new ValueTypeRow(ValueKind.Vector3, "System.Numerics.Vector3", "Vector3"),
            new ValueTypeRow(ValueKind.Vector4, "System.Numerics.Vector4", "Vector4"),
            new ValueTypeRow(ValueKind.Quaternion, "System.Numerics.Quaternion", "Quaternion"),
            new ValueTypeRow(ValueKind.Color, "Engine.Math.Color", "Color"),
            new ValueTypeRow(ValueKind.Ray, "Engine.Math.Ray", "Ray"),
            new ValueTypeRow(ValueKind.Bounds, "Engine.Math.Bounds", "Bounds"),
        };

        public static ValueTypeRow? FindByMetadataName(string metadataName)
        {
            foreach (ValueTypeRow row in Rows)
            {
                if (row.MetadataName == metadataName) return row;
            }
            return null;
        }

        public static ValueTypeRow? FindByLuaName(string luaName)
        {
            foreach (ValueTypeRow row in Rows)
            {
                if (row.LuaName == luaName) return row;
            }
            return null;
        }
    }
}
