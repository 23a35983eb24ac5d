using Client.Scripting;

namespace Client.Tests;

public class BitTests
{
    private static ScriptFixture Started()
    {
        var f = new ScriptFixture(start: false);
        LuaLoader.Instance.StartLuaMgr();
        return f;
    }

    [Theory]
    [InlineData("Bit.bnot('0')", "-1")]
    [InlineData("Bit.bnot('-9223372036854775808')", "9223372036854775807")]
    [InlineData("Bit.band('12', '10')", "8")]
    [InlineData("Bit.bor('12', '10')", "14")]
    [InlineData("Bit.bxor('12', '10')", "6")]
    [InlineData("Bit.band(12, 10)", "8")]
    [InlineData("Bit.band(' 12 ', '+10')", "8")]
    [InlineData("Bit.lshift('1', '63')", "-9223372036854775808")]
    [InlineData("Bit.lshift('1', '64')", "1")]
    [InlineData("Bit.lshift('1', '-1')", "-9223372036854775808")]
    [InlineData("Bit.lshift('3', 62)", "-4611686018427387904")]
    [InlineData("Bit.rshift('-16', '2')", "-4")]
    [InlineData("Bit.rshift('-1', '63')", "-1")]
    [InlineData("Bit.rshift('9223372036854775807', '62')", "1")]
    public void OperatesOnDecimalTextsAndAnswersTexts(string expression, string expected)
    {
        using ScriptFixture f = Started();
        Assert.Equal(expected, f.Eval(expression));
        Assert.Equal("string", f.Eval("type(" + expression + ")"));
    }

    [Theory]
    [InlineData("Bit.band(1.5, 1)", "1.5")]
    [InlineData("Bit.band('x', '1')", "The input string 'x' was not in a correct format")]
    [InlineData("Bit.band(nil, '1')", "text")]
    [InlineData("Bit.bnot('9223372036854775808')", "Value was either too large or too small")]
    [InlineData("Bit.bnot(1e20)", "1e+20")]
    [InlineData("Bit.lshift('1', '4294967296')", "too large or too small")]
    [InlineData("Bit.bnot('1', '2')", "no overload for method takes '2' arguments")]
    [InlineData("Bit.band('1')", "no overload for method takes '1' arguments")]
    [InlineData("Bit.New(1)", "invalid arguments to ctor method: Bit.New")]
    public void BadTextsAndCountsAreLuaErrors(string call, string message)
    {
        using ScriptFixture f = Started();
        Assert.Contains(message, f.PcallError("return " + call));
    }

    [Fact]
    public void IsAClassOfItsOwnWithAnEmptyObject()
    {
        using ScriptFixture f = Started();
        Assert.IsType<Bit>(f.Eval("Bit.New()"));
        Assert.Equal(typeof(Bit), f.Eval("Bit.GetClassType()"));
        Assert.IsType<string>(f.Eval("tostring(Bit.New())"));
        Assert.Contains("[key_stat] LuaScriptMgr.Start:", f.Log);
    }
}
