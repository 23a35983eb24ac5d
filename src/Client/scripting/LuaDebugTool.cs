using System.Collections;
using System.Globalization;
using System.Reflection;
using Client.Update;
using Lua;

namespace Client.Scripting;

/// <summary>
/// Lets Lua debugging code look inside host objects that Lua holds as opaque userdata: it lists
/// an object's members, or the elements of an array, list, dictionary or hash table, as
/// <see cref="LuaValueInfo"/> records, and fetches one member's value by name. Non-public fields
/// are listed only while the debug module of the client configuration is on.
/// </summary>
[LuaBind]
public class LuaDebugTool
{
    private const string NullText = "Null";
    private const string FailedTypeName = " ";
    private const string ItemProperty = "Item";
    private const string CountProperty = "Count";
    private const string KeysProperty = "Keys";
    private const string ValuesProperty = "Values";

    /// <summary>The member's value, or null when it is not a member or its value is null or unreadable.</summary>
    public static object? getCSharpValue(object obj, string name)
    {
        OrderedDictionary<string, LuaMemberEntry> listing = SearchDataInfo(obj);
        if (listing.Count == 0 || !listing.TryGetValue(name, out LuaMemberEntry? entry)) return null;
        return entry.info.valueStr == NullText ? null : entry.value;
    }

    /// <summary>The records of a listing, in its order.</summary>
    public static List<LuaValueInfo> convertLuaValueInfos(OrderedDictionary<string, LuaMemberEntry> listing)
    {
        var infos = new List<LuaValueInfo>(listing.Count);
        foreach (KeyValuePair<string, LuaMemberEntry> kv in listing) infos.Add(kv.Value.info);
        return infos;
    }

    /// <summary>The records of the object's members or elements.</summary>
    public static List<LuaValueInfo> getUserDataInfo(object obj) => convertLuaValueInfos(SearchDataInfo(obj));

    /// <summary>The collection kind, found on the type or the nearest base type that answers.</summary>
    public static InsType getInsType(Type type)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            string n = t.Name;
            if (n.StartsWith("Dictionary`", StringComparison.Ordinal) || n.StartsWith("SortedDictionary`", StringComparison.Ordinal)
                || n.StartsWith("SortedList`", StringComparison.Ordinal)) return InsType.Dictionary;
            if (n.StartsWith("List`", StringComparison.Ordinal)) return InsType.List;
            if (t.BaseType is null) return InsType.Other;
        }
        return InsType.Other;
    }

    /// <summary>The object's member listing: array, list or map elements, or its own properties and its fields.</summary>
    public static OrderedDictionary<string, LuaMemberEntry> SearchDataInfo(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Type type = obj.GetType();
        if (obj is Array array)
        {
            var listing = new OrderedDictionary<string, LuaMemberEntry>();
            for (int i = 0; i < array.Length; i++) Add(listing, IndexKey(i), array.GetValue(i));
            return listing;
        }
        if (type.IsGenericType)
        {
            switch (getInsType(type))
            {
                case InsType.Dictionary:
                    return getDictionaryValues(obj);
                case InsType.List:
                    return getListValues(obj);
            }
        }
        if (obj is ArrayList list)
        {
            var listing = new OrderedDictionary<string, LuaMemberEntry>();
            for (int i = 0; i < list.Count; i++) Add(listing, IndexKey(i), list[i]);
            return listing;
        }
        if (obj is Hashtable table)
        {
            var listing = new OrderedDictionary<string, LuaMemberEntry>();
            var keys = new List<object>(table.Count);
            foreach (object key in table.Keys) keys.Add(key);
            foreach (object key in keys) Add(listing, KeyOf(key), table[key]);
            return listing;
        }
        return Members(obj, type);
    }

    /// <summary>The elements of an object with "Count" and an integer "Item", under "[0]" to "[Count - 1]".</summary>
    public static OrderedDictionary<string, LuaMemberEntry> getListValues(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Type type = obj.GetType();
        PropertyInfo count = type.GetProperty(CountProperty) ?? throw Missing(type, CountProperty);
        int n = Convert.ToInt32(count.GetValue(obj), CultureInfo.InvariantCulture);
        var listing = new OrderedDictionary<string, LuaMemberEntry>();
        PropertyInfo? item = type.GetProperty(ItemProperty, [typeof(int)]);
        if (item is null || n < 1) return listing;
        object?[] index = new object?[1];
        for (int i = 0; i < n; i++)
        {
            index[0] = i;
            Add(listing, IndexKey(i), item.GetValue(obj, index));
        }
        return listing;
    }

    /// <summary>The entries of an object with "Keys" and "Values", each under "[" key text "]".</summary>
    public static OrderedDictionary<string, LuaMemberEntry> getDictionaryValues(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Type type = obj.GetType();
        List<object?> keys = Copy(type.GetProperty(KeysProperty) ?? throw Missing(type, KeysProperty), obj);
        List<object?> values = Copy(type.GetProperty(ValuesProperty) ?? throw Missing(type, ValuesProperty), obj);
        var listing = new OrderedDictionary<string, LuaMemberEntry>();
        for (int i = 0; i < keys.Count; i++) Add(listing, KeyOf(keys[i]), values[i]);
        return listing;
    }

    /// <summary>True for every type but the simple ones (numbers, bool, char, text) and enumerations.</summary>
    internal static bool IsComplex(Type type)
    {
        if (type == typeof(bool) || type == typeof(byte) || type == typeof(sbyte) || type == typeof(char) || type == typeof(decimal)
            || type == typeof(double) || type == typeof(float) || type == typeof(short) || type == typeof(ushort) || type == typeof(int)
            || type == typeof(uint) || type == typeof(long) || type == typeof(ulong) || type == typeof(nint) || type == typeof(nuint)
            || type == typeof(string)) return false;
        return !type.IsEnum;
    }

    /// <summary>Host objects' private state is shown only while the debug module is on.</summary>
    internal static bool PrivateMembersVisible => ClientInfo.open_debug_module;

    private static OrderedDictionary<string, LuaMemberEntry> Members(object obj, Type type)
    {
        var listing = new OrderedDictionary<string, LuaMemberEntry>();
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (p.Name == ItemProperty) continue;
            object? value;
            try
            {
                value = p.GetIndexParameters().Length == 0 ? p.GetValue(obj) : null;
            }
            catch (Exception)
            {
                value = null;
            }
            AddGuarded(listing, p.Name, value);
        }
        BindingFlags fields = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        if (PrivateMembersVisible) fields |= BindingFlags.NonPublic;
        foreach (FieldInfo f in type.GetFields(fields))
        {
            object? value;
            try
            {
                value = f.GetValue(f.IsStatic ? null : obj);
            }
            catch (Exception)
            {
                value = null;
            }
            AddGuarded(listing, f.Name, value);
        }
        return listing;
    }

    private static void Add(OrderedDictionary<string, LuaMemberEntry> listing, string key, object? value)
    {
        // A null element has no text: the call fails, as for an unreadable collection.
        ArgumentNullException.ThrowIfNull(value, key);
        listing.Add(key, Describe(key, value));
    }

    /// <summary>A member read: null or unreadable gives the "Null" record without a value.</summary>
    private static void AddGuarded(OrderedDictionary<string, LuaMemberEntry> listing, string key, object? value)
    {
        if (value is null)
        {
            listing.Add(key, new LuaMemberEntry(null, key, new LuaValueInfo { name = key, valueType = FailedTypeName, valueStr = NullText, isValue = false }));
            return;
        }
        listing.Add(key, Describe(key, value));
    }

    private static LuaMemberEntry Describe(string key, object value)
    {
        Type t = value.GetType();
        string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return new LuaMemberEntry(value, key, new LuaValueInfo { name = key, valueStr = text, valueType = t.ToString(), isValue = IsComplex(t) });
    }

    private static List<object?> Copy(PropertyInfo property, object obj)
    {
        var list = new List<object?>();
        if (property.GetValue(obj) is IEnumerable items)
        {
            foreach (object? item in items) list.Add(item);
        }
        return list;
    }

    private static string IndexKey(int i) => "[" + i.ToString(CultureInfo.InvariantCulture) + "]";

    private static string KeyOf(object? key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return "[" + Convert.ToString(key, CultureInfo.InvariantCulture) + "]";
    }

    private static InvalidOperationException Missing(Type type, string property) =>
        new($"{type} has no property \"{property}\" to read.");
}
