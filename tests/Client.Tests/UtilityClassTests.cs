/*
 * Checks the hash, string, layer and JSON helpers by calling them directly and comparing exact
 * results. The two classes share no state, and each test builds its own input. The hash tests hold
 * the folding formula and its start value, the string tests character-by-character affix matching,
 * and the layer test a walk over a three-level hierarchy. The JSON tests write a nested record and
 * read it back, then cover number-to-text conversion and rejected input.
 */
using System.Text.Json;
using Client.Host;
using Engine.Core;
using Engine.Runtime;

namespace Client.Tests;

public class HashAndStringTests
{
    /// <summary>
    /// The start value is 5381, and each of the four bytes does h = h * 33 + byte in wrapping
    /// 32-bit arithmetic. For 0 only the multiplications remain: 5381 * 33^4 = 6381440901, less
    /// 2^32 gives 2086473605.
    /// </summary>
    [Theory]
    [InlineData(0, 2086473605)]
    // Lowest byte 4, highest byte 1: 4 at the first step, 1 at the last.
    [InlineData(0x01000004, unchecked((int)(((5381u * 33 + 4) * 33 * 33) * 33 + 1)))]
    // -1 adds 255 at each step.
    [InlineData(-1, unchecked((int)((((5381u * 33 + 255) * 33 + 255) * 33 + 255) * 33 + 255)))]
    public void CombineFoldsFourBytesLowestFirst(int value, int expected)
    {
        int h = HashUtil.InitialValue;
        HashUtil.Combine(ref h, value);
        Assert.Equal(expected, h);
    }

    /// <summary>
    /// A null object leaves the hash unchanged, without even a multiplication by 33. Any other
    /// object must give the same result as passing its GetHashCode value to the int overload.
    /// </summary>
    [Fact]
    public void CombineOfObjectsUsesTheirHashAndSkipsNull()
    {
        int h = HashUtil.InitialValue;
        HashUtil.Combine(ref h, (object?)null);
        Assert.Equal(5381, h);

        int a = HashUtil.InitialValue, b = HashUtil.InitialValue;
        HashUtil.Combine(ref a, (object)"model");
        // Both sides take the hash in the same process, because .NET randomises string hashes per
        // process and a literal expected value would fail on the next run.
        HashUtil.Combine(ref b, "model".GetHashCode());
        Assert.Equal(b, a);

        // Order matters.
        int x = HashUtil.InitialValue, y = HashUtil.InitialValue;
        HashUtil.Combine(ref x, 1);
        HashUtil.Combine(ref x, 2);
        HashUtil.Combine(ref y, 2);
        HashUtil.Combine(ref y, 1);
        Assert.NotEqual(x, y);
    }

    [Theory]
    [InlineData("abc", "abcd", false, false)]
    [InlineData("abc", "", true, true)]
    [InlineData("abc", "abc", true, true)]
    [InlineData("abc", "ab", true, false)]
    [InlineData("abc", "bc", false, true)]
    [InlineData("abc", "BC", false, false)]
    [InlineData("abc", "AB", false, false)]
    [InlineData("", "", true, true)]
    public void PrefixAndSuffixCompareCharacters(string text, string affix, bool starts, bool ends)
    {
        // An empty affix matches any text, a longer one fails without raising, and the "BC" and
        // "AB" rows show that case counts.
        Assert.Equal(starts, StringUtil.StartsWith(text, affix));
        Assert.Equal(ends, StringUtil.EndsWith(text, affix));
    }

    [Fact]
    public void NullTextsRaise()
    {
        Assert.Throws<NullReferenceException>(() => StringUtil.StartsWith(null!, "a"));
        Assert.Throws<NullReferenceException>(() => StringUtil.EndsWith("a", null!));
    }
}

public class LayerAndJsonTests
{
    [Theory]
    // layer, excepted, expected layers of root, child (on 9), grandchild (inactive, on 0)
    [InlineData(12, 9, 12, 9, 12)]
    [InlineData(12, 0, 12, 12, 12)]
    [InlineData(12, -1, 12, 12, 12)]
    [InlineData(3, 3, 3, 3, 3)]
    public void SetLayerRecursivelyExemptsOneLayerOfOneOrMore(int layer, int excepted, int root, int child, int grandchild)
    {
        _ = new EngineLoop(new ManualClock());
        // The child starts on layer 9, so only the row that excepts 9 leaves it alone. The root
        // starts on 0, yet excepting 0 still moves it to 12: zero and negative values exempt
        // nothing.
        var r = new SceneObject("r") { Layer = 0 };
        var c = new SceneObject("c") { Layer = 9 };
        var g = new SceneObject("g") { Layer = 0 };
        c.Transform.SetParent(r.Transform);
        g.Transform.SetParent(c.Transform);
        g.SetActive(false);

        // The grandchild must change although its parent may be exempt and it is inactive itself,
        // so neither condition may end the walk.
        SceneObjectUtil.SetLayerRecursively(r, layer, excepted);

        Assert.Equal([root, child, grandchild], new[] { r.Layer, c.Layer, g.Layer });
        // A null root must return without raising.
        SceneObjectUtil.SetLayerRecursively(null, layer, excepted);
    }

    /// <summary>
    /// Mixes public fields with a property because System.Text.Json ignores fields by default;
    /// without field support in the helper, all but Scale would be lost.
    /// </summary>
    public sealed class Record
    {
        public string Name = "";
        public int Count;
        public double Scale { get; set; }
        public List<string> Tags = [];
        public Dictionary<string, int> Weights = [];
        public Record? Inner;
    }

    [Fact]
    public void JsonRoundTripsFieldsAndProperties()
    {
        var rec = new Record
        {
            Name = "fx_fire",
            Count = 3,
            Scale = 1.5,
            Tags = ["a", "b"],
            Weights = new() { ["x"] = 1 },
            Inner = new Record { Name = "inner" },
        };
        string json = JsonHelper.ToJson(rec);
        // The line break and the space after the colon hold the output to the indented form.
        Assert.Contains("\n", json);
        Assert.Contains("\"Scale\": 1.5", json);

        Record back = JsonHelper.ToObject<Record>(json)!;
        Assert.Equal("fx_fire", back.Name);
        Assert.Equal(3, back.Count);
        Assert.Equal(1.5, back.Scale);
        Assert.Equal(["a", "b"], back.Tags);
        Assert.Equal(1, back.Weights["x"]);
        Assert.Equal("inner", back.Inner!.Name);
    }

    /// <summary>
    /// A null name marks the case that checks list elements instead. 12345678901 exceeds the 32-bit
    /// range, so the conversion may not go through an int.
    /// </summary>
    [Theory]
    [InlineData("{\"Name\": 12}", "12")]
    [InlineData("{\"Name\": -7}", "-7")]
    [InlineData("{\"Name\": 12345678901}", "12345678901")]
    [InlineData("{\"Name\": \"12\"}", "12")]
    [InlineData("{\"Tags\": [1, \"b\"]}", null)]
    public void IntegersReadIntoTextsAsDecimal(string json, string? name)
    {
        Record r = JsonHelper.ToObject<Record>(json)!;
        if (name is not null) Assert.Equal(name, r.Name);
        else Assert.Equal(["1", "b"], r.Tags);
    }

    [Theory]
    [InlineData("{\"Name\": 1.5}")]
    [InlineData("{\"Count\": \"x\"}")]
    [InlineData("{not json")]
    public void BadJsonRaisesTheLibraryError(string json)
    {
        // ThrowsAny also accepts subclasses, which matters because malformed text raises a type
        // derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => JsonHelper.ToObject<Record>(json));
    }
}
