/*
 * Checks when a bound class appears in its Lua module table and what the script sees before and
 * after. Scripts use rawget to look at the table without setting off registration, and ordinary
 * indexing, pushing an instance or pairs to cause it. Each test starts with its own TestLua,
 * because one use of a class changes the module for the rest of that state.
 */
using Lua.Tests.Fixture;

namespace Lua.Tests;

/// <summary>Bound classes are registered on first use: whichever use comes first, the class then looks as a full registration makes it.</summary>
public sealed class LazyClassTests : IDisposable
{
    private readonly TestLua _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Reading_a_class_from_its_module_registers_it_with_its_members_raw_in_the_class_table()
    {
        // The state already knows the type and its Lua name here, although the script then finds
        // no raw Hero entry in Game.
        Assert.True(_lua.State.IsRegistered(typeof(Hero)));
        Assert.Equal("Hero", _lua.State.GetLuaTypeName(typeof(Hero)));
        Assert.Equal(new object?[] { true, true, true, true, true, "hero!", "hero x", 3.0 }, _lua.Run("""
            local before = rawget(Game, "Hero") == nil
            local H = Game.Hero
            local h = H.New()
            return before, rawget(Game, "Hero") == H, rawget(H, "Shout") ~= nil, rawget(H, "Describe") ~= nil,
                rawget(Game, "Unit") ~= nil, h:Shout(), h:Describe("x"), h:Add(1, 2)
            """));
    }

    [Fact]
    public void Pushing_an_instance_first_registers_its_class_and_bases_in_their_modules()
    {
        // The instance is pushed before any script names Game.Hero, so the push alone must bring
        // in Hero and its base Unit.
        _lua.State.SetGlobal("h", new Hero());
        Assert.Equal(new object?[] { "hero!", 3.0, 0.0, "x", true, true, true }, _lua.Run("""
            h.Title = "x"
            return h:Shout(), h:Add(1, 2), h.Level, h.Title, rawget(Game, "Hero") ~= nil, rawget(Game, "Unit") ~= nil,
                rawget(Game, "Hero") == Game.Hero
            """));
    }

    [Fact]
    public void Traversing_a_module_registers_everything_in_it_and_leaves_a_plain_table()
    {
        // pairs gives no fixed order, so the names are sorted before they are joined. Mid is
        // absent because it is not bound.
        object? names = _lua.Eval("""
            (function()
                local n = {}
                for k in pairs(Game) do n[#n + 1] = k end
                table.sort(n)
                return table.concat(n, ",")
            end)()
            """);
        Assert.Equal("Boss,Formatter,Hero,Unit,UnitKind,Util", names);
        Assert.Equal(new object?[] { true, true, "roar" }, _lua.Run("return getmetatable(Game) == nil, rawget(Game.Boss, 'Roar') ~= nil, Game.Boss.New():Roar()"));
    }

    [Fact]
    public void A_name_the_script_assigns_first_stays_the_scripts_while_instances_still_work()
    {
        // The assignment comes before the first use of Hero, so the later push must register the
        // class without replacing the 5.
        _lua.Run("Game.Hero = 5");
        _lua.State.SetGlobal("h", new Hero());
        Assert.Equal(new object?[] { 5.0, "hero!", "unit" }, _lua.Run("return Game.Hero, h:Shout(), Game.Unit.New().Name"));
    }

    [Fact]
    public void Globals_without_a_class_read_and_write_as_before()
    {
        // Point is also a bound struct; once the script sets that global to nil, reading it must
        // give nil and not the class.
        Assert.Equal(new object?[] { true, 3.0, 3.0, true }, _lua.Run("""
            local missing = not_a_global == nil
            fresh = 3
            Point = nil
            return missing, fresh, rawget(_G, "fresh"), Point == nil
            """));
    }
}
