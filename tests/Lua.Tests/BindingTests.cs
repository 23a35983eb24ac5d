using System.Numerics;
using Lua.Tests.Fixture;

namespace Lua.Tests;

/// <summary>The generated bindings as a script sees them.</summary>
public sealed class BindingTests : IDisposable
{
    private readonly TestLua _lua = new();
    private readonly Unit _unit = new("unit");

    public BindingTests()
    {
        _lua.State.SetGlobal("u", _unit);
    }

    public void Dispose() => _lua.Dispose();

    // Lua gets the text and the exception's type; the host stack goes to the log only.
    private void AssertHostError(string message, string text)
    {
        Assert.StartsWith(text + ":\n", message);
        Assert.EndsWith("Exception (host stack in the log)", message);
        Assert.DoesNotContain("   at ", message);
        Assert.DoesNotContain(".cs:line", message);
        Assert.Contains(_lua.Debugs, d => d.Contains(text, StringComparison.Ordinal) && d.Contains("   at ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("u:Add(1, 2, 3)", "no overload for method takes '4' arguments")]
    [InlineData("Game.Unit.Twice(1, 2)", "no overload for method takes '2' arguments")]
    [InlineData("Game.Util.Calc.Clamp(1)", "no overload for method takes '1' arguments")]
    [InlineData("u:Add('x', 1)", "bad argument #2 to 'Unit.Add' (number expected, got string)")]
    [InlineData("u:Add(1, nil)", "bad argument #3 to 'Unit.Add' (number expected, got nil)")]
    [InlineData("u:Truncate({})", "bad argument #2 to 'Unit.Truncate' (number expected, got table)")]
    [InlineData("u:Flag(1)", "bad argument #2 to 'Unit.Flag' (boolean expected, got number)")]
    [InlineData("u:Describe({})", "bad argument #2 to 'Unit.Describe' (string expected, got table)")]
    [InlineData("u:Describe(u)", "bad argument #2 to 'Unit.Describe' (string expected, got Unit)")]
    [InlineData("Game.Hero.Shout(u)", "bad argument #1 to 'Hero.Shout' (Hero expected, got Unit)")]
    [InlineData("Game.Hero.Shout(5)", "bad argument #1 to 'Hero.Shout' (Hero expected, got number)")]
    [InlineData("u:Join(5)", "bad argument #2 to 'Unit.Join' (string[] expected, got number)")]
    [InlineData("u:Join({'a', {}})", "bad argument #2 to 'Unit.Join' (string[] expected, got table with a table entry)")]
    [InlineData("Game.Unit.Add(nil, 1, 2)", "attempt to call 'Unit.Add' on a nil value")]
    [InlineData("u:Fail()", "unit failed")]
    public void Errors_carry_the_text_and_the_host_stack(string call, string text)
    {
        AssertHostError(_lua.PcallError(call), text);
    }

    [Theory]
    [InlineData("u:Pick(1, 2, 3)", "invalid arguments to method: Game.Unit.Pick")]
    [InlineData("Token.New(1)", "invalid arguments to ctor method: Token.New")]
    [InlineData("Game.Unit.New(1, 2, 3)", "invalid arguments to ctor method: Game.Unit.New")]
    [InlineData("Holder_Game_Unit.GetInstance(1, 2)", "invalid arguments to method: Holder<Game.Unit>.GetInstance")]
    [InlineData("Game.Unit.LevelChanged()", "invalid arguments to method: Game.Unit.LevelChanged")]
    public void No_matching_form_raises_the_text_with_the_lua_traceback(string call, string text)
    {
        string message = _lua.PcallError(call);
        Assert.StartsWith(text + "\nstack traceback:\n", message);
        Assert.Contains("in function <[string \"LuaState.DoString\"]:1>", message);
        Assert.EndsWith(":\nLuaException (host stack in the log)", message);
    }

    [Fact]
    public void Variables_of_a_destroyed_object_raise_attempt_to_index()
    {
        _unit.Kill();
        Assert.Equal("attempt to index Level on a nil value", _lua.PcallError("return u.Level"));
        Assert.Equal("attempt to index Level on a nil value", _lua.PcallError("u.Level = 3"));
        Assert.Equal("attempt to index Title on a nil value", _lua.PcallError("return u.Title"));
        AssertHostError(_lua.PcallError("u:Add(1, 2)"), "attempt to call 'Unit.Add' on a destroyed Unit");
    }

    [Fact]
    public void A_destroyed_engine_object_reaches_lua_as_nil_and_equals_nil()
    {
        var dead = new Unit("dead");
        dead.Kill();
        _lua.State.SetGlobal("dead", dead);
        Assert.Equal(true, _lua.Eval("dead == nil"));

        // A userdata Lua already holds stays, but its object is gone.
        _lua.Run("held = u:Self()");
        _unit.Kill();
        Assert.Equal(true, _lua.Eval("Game.Unit.__eq(held, nil)"));
        Assert.Equal(true, _lua.Eval("Engine.Object.__eq(held, nil)"));
    }

    [Fact]
    public void Equality_and_text_of_objects()
    {
        Assert.Equal(true, _lua.Eval("u == u:Self()"));
        Assert.Equal(false, _lua.Eval("u == Game.Unit.New('other')"));
        Assert.Equal(true, _lua.Eval("Game.Unit.__eq(nil, nil)"));
        Assert.Null(_lua.Eval("Game.Unit.__tostring(nil)"));
        Assert.Equal(_unit.ToString(), _lua.Eval("tostring(u)"));
        Assert.Equal("token", _lua.Eval("tostring(Token.New())"));
    }

    [Theory]
    [InlineData("u:Flag(nil)", "no")]
    [InlineData("u:Flag(false)", "no")]
    [InlineData("u:Flag(true)", "yes")]
    [InlineData("u:Describe(12)", "12")]
    [InlineData("u:Describe(12.0)", "12")]
    [InlineData("u:Describe(10 / 4)", "2.5")]
    [InlineData("u:Describe(1e20)", "1e+20")]
    [InlineData("u:Describe(nil)", "<null>")]
    [InlineData("u:Describe('text')", "text")]
    [InlineData("u:Pick(5)", "int 5")]
    [InlineData("u:Pick('a')", "string a")]
    [InlineData("u:Pick(u)", "unit unit")]
    [InlineData("u:Pick(1, 2)", "two 3")]
    [InlineData("u:Greet('bob')", "hello bob")]
    [InlineData("u:Greet('bob', 'hi')", "hi bob")]
    [InlineData("Game.Util.Calc.Kinds(5)", "Ranged")]
    [InlineData("Game.Util.Calc.WhoAmI()", "Calc.WhoAmI")]
    [InlineData("u:Join({'a', 'b', 3})", "a+b+3")]
    [InlineData("Game.Hero.New():Describe('x')", "hero x")]
    [InlineData("Game.Hero.New():Shout()", "hero!")]
    [InlineData("Game.Boss.New():MidThing()", "mid")]
    [InlineData("Game.Boss.New():Roar()", "roar")]
    [InlineData("u.Name", "unit")]
    [InlineData("(function() local b = Game.Boss.New() b.Level = 3 b.Title = 'x' return b.Name .. b.Level .. b.Title .. b:Roar() end)()", "unit3xroar")]
    [InlineData("Tag.New('t').Text", "t")]
    [InlineData("(function() local t = Tag.New('x') t.class = 4 return t.Text .. t.class end)()", "x4")]
    [InlineData("Game.Unit.New('n', 4).Name", "n")]
    public void Arguments_convert_by_the_binding_rules(string expression, string expected)
    {
        Assert.Equal(expected, _lua.Eval(expression));
    }

    [Theory]
    [InlineData("u:Truncate(2.7)", 2)]
    [InlineData("u:Truncate(-2.7)", -2)]
    [InlineData("u:Truncate('7')", 7)]
    [InlineData("u:Sum()", 0)]
    [InlineData("u:Sum(1, 2, 3)", 6)]
    [InlineData("Game.Unit.Twice(21)", 42)]
    [InlineData("Game.Hero.New():Add(1, 2)", 3)]
    [InlineData("Game.Util.Calc.Clamp(15, 0, 10)", 10)]
    [InlineData("Game.UnitKind.Ranged", 5)]
    [InlineData("Game.Unit.MaxLevel", 99)]
    [InlineData("math.type(u:Truncate(3)) == 'integer' and 1 or 0", 1)]
    public void Numbers_follow_lua_54(string expression, double expected)
    {
        Assert.Equal(expected, _lua.Eval(expression));
    }

    [Fact]
    public void Texts_passed_to_host_functions_stay_right_while_lua_reuses_string_memory()
    {
        Assert.Equal(20_000.0, _lua.Eval(@"(function()
            local ok = 0
            for i = 1, 20000 do
                local s = 'k' .. i
                if u:Describe(s) == s and u:Describe('same') == 'same' then ok = ok + 1 end
                if i % 500 == 0 then collectgarbage() end
            end
            return ok
        end)()"));
        string long41 = new('x', 41);
        Assert.Equal(long41, _lua.Eval("u:Describe('" + long41 + "')"));
    }

    [Fact]
    public void Integers_keep_64_bits()
    {
        object?[] r = _lua.Run("local v = u:Big(9007199254740993) return v == 9007199254740993, math.type(v)");
        Assert.Equal(new object?[] { true, "integer" }, r);
    }

    [Fact]
    public void Out_and_ref_results_follow_the_return_value()
    {
        Assert.Equal(new object?[] { true, 5.0 }, _lua.Run("return u:TryHalve(10, nil)"));
        Assert.Equal(new object?[] { false, 3.0 }, _lua.Run("return u:TryHalve(7, nil)"));
        Assert.Equal(new object?[] { 2.0, 1.0 }, _lua.Run("return u:Swap(1, 2)"));
    }

    [Fact]
    public void Instance_and_static_variables()
    {
        _lua.Run("u.Level = 7.9 u.Title = 42 u.Kind = Game.UnitKind.Ranged Game.Unit.Created = 3 Game.Unit.Motto = 'go'");
        Assert.Equal(7, _unit.Level);
        Assert.Equal("42", _unit.Title);
        Assert.Equal(UnitKind.Ranged, _unit.Kind);
        Assert.Equal(3, Unit.Created);
        Assert.Equal("go", Unit.Motto);
        Assert.Equal(new object?[] { 7.0, "42", 5.0, 3.0, "go", 1.5 },
            _lua.Run("return u.Level, u.Title, u.Kind, Game.Unit.Created, Game.Unit.Motto, u.Speed"));
        Assert.Contains("Unit.Speed cannot be set", _lua.PcallError("u.Speed = 3"));
        Assert.Contains("Unit.MaxLevel cannot be set", _lua.PcallError("Game.Unit.MaxLevel = 3"));
        AssertHostError(_lua.PcallError("Game.Unit.Created = 'x'"), "bad argument #2 to 'Unit.Created' (number expected, got string)");
        Assert.Equal("bad argument #2 to 'Unit.Level' (number expected, got string)", _lua.PcallError("u.Level = 'x'"));
        Assert.Null(_lua.Eval("u.InstanceId"));
        Assert.Null(_lua.Eval("u.Hidden"));
        Unit.Created = 0;
        Unit.Motto = "hold";
    }

    // An instance of a class with variables caches its methods once they are looked up often: a
    // cached instance of a class two bases down reads, writes and fails as an uncached one does.
    private const string Uncached = "local b = Game.Boss.New() ";
    private static readonly string s_cached = Uncached + LookUp("b:Roar()");

    private static string LookUp(string call) => "for i = 1, " + LuaState.LookupsBeforeCache + " do " + call + " end ";

    [Fact]
    public void A_cached_instance_reads_and_writes_its_members_as_an_uncached_one()
    {
        const string Probe = "b.Level = 4 b.Title = 't' return b.Level, b.Title, b.Speed, b.Name, b.Missing, b.MaxLevel, "
            + "b.Roar == Game.Boss.Roar, b.Add == Game.Unit.Add, b:MidThing(), b:Add(1, 2), b == b:Self()";
        object?[] expected = [4.0, "t", 1.5, "unit", null, null, true, true, "mid", 3.0, true];
        Assert.Equal(expected, _lua.Run(Uncached + Probe));
        Assert.Equal(true, _lua.Eval("(function() " + s_cached + "return getmetatable(b) ~= getmetatable(Game.Boss.New()) end)()"));
        Assert.Equal(expected, _lua.Run(s_cached + Probe));
        Assert.Equal(expected, _lua.Run(s_cached + "b:MidThing() b:Add(0, 0) " + Probe));
    }

    [Theory]
    [InlineData("b:Missing()", "attempt to call a nil value (method 'Missing')")]
    [InlineData("return b.Missing.x", "attempt to index a nil value (field 'Missing')")]
    [InlineData("b.Speed = 3", "Boss.Speed cannot be set")]
    [InlineData("b.Missing = 3", "Boss.Missing cannot be set")]
    [InlineData("b.Level = 'x'", "bad argument #2 to 'Unit.Level' (number expected, got string)")]
    [InlineData("Game.Unit.Kill(b) return b.Level", "attempt to index Level on a nil value")]
    [InlineData("Game.Unit.Kill(b) b:Roar()", "attempt to call 'Boss.Roar' on a destroyed Boss:\nLuaException (host stack in the log)")]
    public void A_cached_instance_raises_the_errors_of_an_uncached_one(string chunk, string text)
    {
        string uncached = _lua.PcallError(Uncached + chunk);
        Assert.EndsWith(text, uncached);
        Assert.Equal(uncached, _lua.PcallError(s_cached + chunk));
    }

    [Fact]
    public void Cached_instances_take_a_member_their_class_gains_and_are_still_collected()
    {
        _lua.Run(LookUp("u:Add(1, 2)") + "h = Game.Hero.New() " + LookUp("h:Add(1, 2) h:Shout()"));
        LuaState state = _lua.State;
        state.BeginModule(null);
        state.BeginModule("Game");
        state.BeginClass(typeof(Unit), typeof(Engine.Core.EngineObject), "Unit");
        unsafe
        {
            state.RegFunction("Add", &FortyTwo);
        }
        state.EndClass();
        state.EndModule();
        state.EndModule();
        Assert.Equal(new object?[] { 42.0, 42.0, "hero!", 0.0 }, _lua.Run("return u:Add(1, 2), h:Add(1, 2), h:Shout(), h.Level"));

        ObjectTranslator translator = state.Translator;
        int held = translator.CountObjects();
        _lua.Run("h = nil for i = 1, 100 do " + s_cached + "end");
        state.FullCollect();
        Assert.Equal(held - 1, translator.CountObjects());
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int FortyTwo(nint L)
    {
        LuaStack.Push(L, 42.0);
        return 1;
    }

    [Fact]
    public void A_text_variable_takes_lua_strings_as_bytes_and_other_values_through_its_setter()
    {
        var label = new Label();
        _lua.State.SetGlobal("l", label);
        string longText = new('\u00e9', 300);
        _lua.State.SetGlobal("long", longText);
        _lua.Run("l.Text = 'caf\\u{e9}'");
        Assert.Equal(("caf\u00e9", 1), (label.Text, label.ByteWrites));
        Assert.Equal(new object?[] { "caf\u00e9" }, _lua.Run("return l.Text"));
        Assert.Equal(1, label.CharReads);
        _lua.Run("l.Text = 12");
        Assert.Equal(("12", 1), (label.Text, label.ByteWrites));
        _lua.Run("l.Text = nil");
        Assert.Equal("<nil>", label.Text);
        // Past the stack buffer of a push.
        _lua.Run("l.Text = long");
        Assert.Equal(new object?[] { true }, _lua.Run("return l.Text == long"));
        Assert.Equal(2, label.ByteWrites);
        Assert.Equal("bad argument #2 to 'Label.Text' (string expected, got table)", _lua.PcallError("l.Text = {}"));
    }

    [Fact]
    public void Classes_live_in_their_modules_with_their_class_types()
    {
        Assert.Equal(typeof(Unit), _lua.Eval("Game.Unit.GetClassType()"));
        Assert.Equal(typeof(Engine.Core.EngineObject), _lua.Eval("Engine.Object.GetClassType()"));
        Assert.Equal(new object?[] { true, true, true }, _lua.Run("return Calc == nil, Unit == nil, Game.Util.Calc ~= nil"));
        Assert.Contains(_lua.Infos, line => line.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        Assert.IsType<Unit>(_lua.Eval("Holder_Game_Unit.Instance"));
        Assert.Same(_lua.Eval("Holder_Game_Unit.Instance"), _lua.Eval("Holder_Game_Unit.GetInstance(0)"));
        Assert.Null(_lua.Eval("Holder_Game_Unit.GetInstance(1)"));
    }

    [Fact]
    public void Delegates_come_from_lua_functions()
    {
        _lua.Run("got = nil u.OnLevel = function(unit, level) got = level end");
        _unit.SetLevel(7);
        Assert.Equal(7.0, _lua.Eval("got"));

        _lua.Run("t = { n = 0 } u.OnLevel = Game.Unit.LevelChanged(function(self, unit, level) self.n = level + unit.Level end, t)");
        _lua.Run("u:SetLevel(4)");
        Assert.Equal(8.0, _lua.Eval("t.n"));

        Assert.Equal(12.0, _lua.Eval("(function() u.Transform = function(x) return x * 3 end return u:ApplyTransform(4) end)()"));
        Assert.Equal(-1.0, _lua.Eval("(function() u.Transform = nil return u:ApplyTransform(4) end)()"));

        var format = Assert.IsType<Formatter>(_lua.Eval("Game.Formatter(function(v) return 'v' .. v end)"));
        Assert.Equal("v5", format(5));

        // A Lua error inside the delegate reaches the script that called the bound function.
        _lua.Run("u.Transform = function(x) error('inner failure') end");
        string message = _lua.PcallError("u:ApplyTransform(1)");
        Assert.Contains("inner failure", message);
        Assert.DoesNotContain("   at ", message);
        Assert.Equal(3.0, _lua.Eval("u:Add(1, 2)"));
    }

    [Fact]
    public void Structs_are_boxed_copies_and_setters_write_back()
    {
        Assert.Equal(new object?[] { 6.0, 52.0, "(6, 4)" }, _lua.Run("local p = Point.New(3, 4) p.X = 6 return p.X, p:Length2(), tostring(p)"));
        Assert.Equal(new Point(0, 0), _lua.Eval("Point.New()"));
        Assert.Equal(new object?[] { 1.0, 2.0 }, _lua.Run("return Game.Util.Calc.Pair()"));
    }

    [Fact]
    public void Values_bytes_and_arrays_cross_the_stack()
    {
        Assert.Equal(new object?[] { true, 1.0, true }, _lua.Run("local v = u:Move(Vector3.New(1, 2, 3)) return getmetatable(v) == Vector3, v.x, u.Position == v"));
        Assert.Equal(new Vector3(1, 2, 3), _unit.Position);
        Assert.Equal(true, _lua.Eval("u:Tint(Color.New(1, 1, 1, 1)) == Color.New(0.5, 0.5, 0.5, 0.5)"));
        Assert.Equal(true, _lua.Eval("u:Turn(90) == Quaternion.Euler(0, 90, 0)"));
        Assert.Equal(new object?[] { 3.0, true }, _lua.Run("local s = u:Echo('a\\0b') return #s, s == 'a\\0b'"));
        Assert.Equal(new object?[] { 2.0, "x", "y", 2.0, null }, _lua.Run("local a = u:Split('x,y') return a.Length, a[0], a[1], #a, a.Other"));
        Assert.Contains("array index 2 out of range", _lua.PcallError("return u:Split('x,y')[2]"));
    }

    [Fact]
    public void Objects_of_several_states_stay_apart()
    {
        using var other = new TestLua();
        var second = new Unit("second");
        other.State.SetGlobal("u", second);
        Assert.Equal("second", other.Eval("u.Name"));
        Assert.Equal("unit", _lua.Eval("u.Name"));
        Assert.Same(second, other.Eval("u:Self()"));
    }
}
