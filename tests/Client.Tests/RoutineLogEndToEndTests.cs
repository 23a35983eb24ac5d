using Client.Scripting;

namespace Client.Tests;

/// <summary>The town's routine lines (damage numbers, the crate's height, ticks) go to the log at most once a few seconds, not per event.</summary>
public class RoutineLogEndToEndTests
{
    [Fact]
    public void A_minute_in_the_town_logs_each_routine_line_at_most_once_in_three_seconds()
    {
        using var town = new TownRun("routine log");
        town.StepUntil("[lua] tick 2: ");
        LuaScriptMgr.Instance.Lua.DoString("require('logic.scene_demo').Start()");
        town.StepUntil("[lua] water pond, crate and floor in");
        town.StepUntil("[lua] damage 1 ");
        int hits = town.Count("[lua] damage "), crates = town.Count("[lua] water crate at"), ticks = town.Count("[lua] tick ");
        // A minute at 50 frames a second: about seventy hits, and a crate that moves every frame.
        town.Step(3000);
        int Grew(string text, int before) => town.Count(text) - before;
        Assert.InRange(Grew("[lua] damage ", hits), 10, 2 * 60 / 3 + 2);
        Assert.InRange(Grew("[lua] water crate at", crates), 10, 60 / 3 + 1);
        Assert.InRange(Grew("[lua] tick ", ticks), 6, 60 / 3 + 1);
    }
}
