/*
 * Checks how LuaDebugTool shows C# objects to a Lua debugger: as named entries with a value text,
 * a type text and an isValue flag. The nested types supply the awkward cases, such as a throwing
 * getter, an indexer, private fields and a class derived from a list. Most checks call the tool
 * directly, and the last test repeats some of them through the Lua bindings. The tests share the
 * static switch ClientInfo.open_debug_module, which decides whether private fields are visible.
 */
using System.Collections;
using Client.LuaBindings;
using Client.Scripting;
using Client.Update;

namespace Client.Tests;

public sealed class LuaDebugToolTests : IDisposable
{
    public enum Mood { Calm }

    public struct Spot { public int X; }

    /// <summary>
    /// Member order matters: the listing test expects properties in this order and then fields, so
    /// a member added or moved here changes the expected names, and the count of 12 in the Lua
    /// test.
    /// </summary>
    public class Hero
    {
        public int hp { get; set; } = 10;
        public string? Title { get; set; }
        /// <summary>
        /// Does not show up in the expected listing: an indexer cannot be read without an argument.
        /// </summary>
        public string this[int i] => "indexer";
        /// <summary>
        /// A getter that throws must not fail the whole listing; it is expected to look just like a
        /// null value.
        /// </summary>
        public int Broken => throw new InvalidOperationException("no");
        private object? _secret = null;
        private readonly int _level = 3;
        public Mood mood;
        public Spot spot;
        public static string Motto = "go";

        public object? Secret => _secret;
        public int Level => _level;
    }

    public sealed class Roster : List<int>
    {
        public string Team { get; set; } = "red";
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with private fields visible.
    /// </summary>
    public LuaDebugToolTests() => ClientInfo.open_debug_module = true;

    /// <summary>
    /// Puts the static switch back after the test that turns it off, so that other test classes do
    /// not inherit it.
    /// </summary>
    public void Dispose() => ClientInfo.open_debug_module = true;

    /// <summary>
    /// ToDictionary throws on a repeated name, so using this also requires the listed names to be
    /// unique.
    /// </summary>
    private static Dictionary<string, LuaValueInfo> Infos(object o) => LuaDebugTool.getUserDataInfo(o).ToDictionary(i => i.name);

    [Fact]
    public void ObjectsListTheirOwnPropertiesThenTheirFields()
    {
        var infos = LuaDebugTool.getUserDataInfo(new Hero());
        // Five properties, then seven fields; the fields include the backing fields of the two
        // auto properties, under their generated names.
        Assert.Equal(["hp", "Title", "Broken", "Secret", "Level", "<hp>k__BackingField", "<Title>k__BackingField", "_secret", "_level", "mood", "spot", "Motto"],
            infos.Select(i => i.name));
        Dictionary<string, LuaValueInfo> byName = infos.ToDictionary(i => i.name);
        Assert.Equal(("10", "System.Int32", false), (byName["hp"].valueStr, byName["hp"].valueType, byName["hp"].isValue));
        foreach (string failed in new[] { "Title", "Broken", "_secret" })
        {
            // A null property, a throwing getter and a null field read the same: the text Null and
            // a type of one space.
            Assert.Equal(("Null", " ", false), (byName[failed].valueStr, byName[failed].valueType, byName[failed].isValue));
        }
        // isValue is narrower than the C# notion of a value type: the int and the enum give false,
        // the struct gives true.
        Assert.False(byName["mood"].isValue);
        Assert.True(byName["spot"].isValue);
        Assert.Equal("go", byName["Motto"].valueStr);
    }

    [Fact]
    public void PrivateFieldsStayHiddenWhileTheDebugModuleIsOff()
    {
        ClientInfo.open_debug_module = false;
        Dictionary<string, LuaValueInfo> infos = Infos(new Hero());
        Assert.DoesNotContain("_secret", infos.Keys);
        Assert.DoesNotContain("_level", infos.Keys);
        // The public property stays listed although it reads the hidden field _level.
        Assert.Contains("Level", infos.Keys);
        // Reading by name obeys the switch too: the result is null, not 3.
        Assert.Null(LuaDebugTool.getCSharpValue(new Hero(), "_level"));
    }

    /// <summary>
    /// Each row is a collection, its expected entry names and its expected texts, in order. The
    /// sorted list is filled as 2, 1 and must come out as 1, 2; the Hashtable has a single entry
    /// because its order is not defined.
    /// </summary>
    public static TheoryData<object, string[], string[]> Collections => new()
    {
        { new object[] { "a", 2 }, ["[0]", "[1]"], ["a", "2"] },
        { new List<double> { 1.5, 2, 3 }, ["[0]", "[1]", "[2]"], ["1.5", "2", "3"] },
        { new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, ["[a]", "[b]"], ["1", "2"] },
        { new SortedList<int, string> { [2] = "two", [1] = "one" }, ["[1]", "[2]"], ["one", "two"] },
        { new ArrayList { "x", 7 }, ["[0]", "[1]"], ["x", "7"] },
        { new Hashtable { ["k"] = "v" }, ["[k]"], ["v"] },
        { Array.Empty<int>(), [], [] },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public void CollectionsListTheirElements(object collection, string[] keys, string[] texts)
    {
        List<LuaValueInfo> infos = LuaDebugTool.getUserDataInfo(collection);
        Assert.Equal(keys, infos.Select(i => i.name));
        Assert.Equal(texts, infos.Select(i => i.valueStr));
    }

    [Fact]
    public void KindsWalkUpToTheCollectionTypeButADerivedListIsListedAsAnObject()
    {
        // Roster is no List itself; the kind is found on its base type.
        Assert.Equal(InsType.List, LuaDebugTool.getInsType(typeof(Roster)));
        Assert.Equal(InsType.Dictionary, LuaDebugTool.getInsType(typeof(SortedDictionary<int, int>)));
        Assert.Equal(InsType.Other, LuaDebugTool.getInsType(typeof(Hero)));
        // A Hashtable counts as Other here, yet its elements are still listed by getUserDataInfo,
        // as the collection rows show.
        Assert.Equal(InsType.Other, LuaDebugTool.getInsType(typeof(Hashtable)));
        // Despite its List kind, a Roster is listed by its own members: the inherited Count and
        // Capacity are absent. Names with a leading underscore are left out of the comparison.
        Assert.Equal(["Team", "<Team>k__BackingField"], Infos(new Roster { 1, 2 }).Keys.Where(k => !k.StartsWith('_')));
        // Asked for list values directly, the tool does give the two elements.
        Assert.Equal(["[0]", "[1]"], LuaDebugTool.getListValues(new Roster { 1, 2 }).Keys);
    }

    [Fact]
    public void BadCollectionsFailTheCall()
    {
        // Null elements throw, unlike null members of an object, which are listed as Null.
        Assert.Throws<ArgumentNullException>(() => LuaDebugTool.getUserDataInfo(new object?[] { null }));
        Assert.Throws<ArgumentNullException>(() => LuaDebugTool.getUserDataInfo(new Dictionary<string, string?> { ["a"] = null }));
        // The int 1 and the string "1" are different keys, but both produce the entry name [1],
        // and the clash throws.
        Assert.Throws<ArgumentException>(() => LuaDebugTool.getUserDataInfo(new Dictionary<object, int> { [1] = 1, ["1"] = 2 }));
        Assert.Throws<InvalidOperationException>(() => LuaDebugTool.getListValues(new Hero()));
        Assert.Throws<InvalidOperationException>(() => LuaDebugTool.getDictionaryValues(new Hero()));
    }

    [Fact]
    public void ValuesByNameAndThroughLua()
    {
        var hero = new Hero();
        Assert.Equal(10, LuaDebugTool.getCSharpValue(hero, "hp"));
        Assert.Null(LuaDebugTool.getCSharpValue(hero, "Title"));
        // An unknown name gives null as well, so a caller cannot tell it from a member whose value
        // is null.
        Assert.Null(LuaDebugTool.getCSharpValue(hero, "nothing"));

        using var f = new ScriptFixture();
        LuaBinder.Bind(f.Lua);
        f.Lua.SetGlobal("hero", hero);
        f.Lua.SetGlobal("list", new List<string> { "a", "b" });
        // Indexes on the C# arrays stay zero-based in Lua: infos[0] is hp, and index 1 of the
        // elements is "b".
        object?[] r = f.Lua.DoString("""
            local infos = LuaDebugTool.getUserDataInfo(hero):ToArray()
            local first = infos[0]
            local elements = LuaDebugTool.convertLuaValueInfos(LuaDebugTool.SearchDataInfo(list))
            local record = LuaValueInfo.New()
            record.name = "mine"
            return #infos, first.name, first.valueStr, first.isValue, LuaDebugTool.getCSharpValue(hero, "hp"),
                elements.Count, elements:ToArray()[1].valueStr, record.name, LuaDebugTool.getInsType(LuaDebugTool.GetClassType())
            """);
        // Numbers come back from Lua as doubles, the enum included: 2.0 is the kind of
        // LuaDebugTool's own type. The 12 is Hero's five properties plus seven fields.
        Assert.Equal([12.0, "hp", "10", false, 10.0, 2.0, "b", "mine", 2.0], r);
        // New takes no arguments: LuaValueInfo.New() worked in the chunk above, while one argument
        // is refused with an error naming the class.
        Assert.StartsWith("invalid arguments to ctor method: LuaDebugTool.New", f.PcallError("LuaDebugTool.New(1)"));
        Assert.StartsWith("invalid arguments to ctor method: LuaValueInfo.New", f.PcallError("LuaValueInfo.New(1)"));
    }
}
