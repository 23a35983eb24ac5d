using Client.Scripting;

namespace Client.Tests;

/// <summary>The town's routine lines (damage numbers, the crate's height, ticks, chat posts, the monster's round) go to the log at most once a few seconds, not per event.</summary>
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
        string[] round = ["[lua] models monster respawns", "[lua] models monster born", "[lua] visuals monster burns", "[lua] effects monster outline flashes"];
        int[] rounds = [.. round.Select(town.Count)];
        int posts = town.Count("[lua] chat message ");
        // A minute at 50 frames a second: about seventy hits, and a crate that moves every frame.
        town.Step(3000);
        int Grew(string text, int before) => town.Count(text) - before;
        Assert.InRange(Grew("[lua] damage ", hits), 10, 2 * 60 / 3 + 2);
        Assert.InRange(Grew("[lua] water crate at", crates), 10, 60 / 3 + 1);
        Assert.InRange(Grew("[lua] tick ", ticks), 6, 60 / 3 + 1);
        // The monster comes back about every five seconds; a round in thirty goes to the log, past the first two.
        for (int i = 0; i < round.Length; i++) Assert.InRange(Grew(round[i], rounds[i]), 1, 2 + 60 / 30 + 1);
        Assert.InRange(Grew("[lua] chat message ", posts), 0, 60 / 15 + 1);
    }
}
