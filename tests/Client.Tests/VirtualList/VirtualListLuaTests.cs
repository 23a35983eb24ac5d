/*
 * Checks the virtual list as Lua sees it: argument counts, value conversion, delegates and a
 * complete set-up from a script. The tests run chunks through the inherited Lua helper, then read
 * the outcome on the C# List or back through Script.Eval. Callbacks write to a shared log that
 * TakeLog returns and empties, so a test that counts entries must take the log at each stage.
 */
using System.Numerics;
using UI;
using static UI.UIVirtualList;

namespace Client.Tests.VirtualList;

public class VirtualListLuaTests : VirtualListFixture
{
    [Fact]
    public void Optional_arguments_choose_the_form_by_count()
    {
        LogCallbacks();
        Vertical(10);
        TakeLog();
        Lua("list:AddItem(10)");
        Assert.Equal(11, List.CellCount);
        // With two arguments the add and the delete cancel out, so the count stays 11 and index 10
        // is the last cell for the next delete.
        Lua("list:AddItem(0, false) list:DelItem(0, false)");
        Assert.Equal(11, List.CellCount);
        Lua("list:DelItem(10)");
        Assert.Equal(10, List.CellCount);

        Lua("list:TargetJump(5)");
        Assert.True(List.isMoving);
        for (int i = 0; i < 40; i++) Frame();
        Assert.Equal(500, Content.AnchoredPosition.Y);
        // A second argument of true places the content at once, so no frames run before the check.
        Lua("list:TargetJump(1, true)");
        Assert.Equal(100, Content.AnchoredPosition.Y);

        foreach ((string chunk, string error) in new[]
        {
            ("list:TargetJump()", "invalid arguments to method: UI.UIVirtualList.TargetJump"),
            ("list:AddItem(1, true, 3)", "invalid arguments to method: UI.UIVirtualList.AddItem"),
            ("list:DelItem()", "invalid arguments to method: UI.UIVirtualList.DelItem"),
            ("list:Init()", "no overload for method takes '1' arguments"),
            ("list:Init('x')", "number expected, got string"),
            ("list.scrollRect = list", "expected, got"),
            ("list.onInitializeItem = 3", "function expected"),
        })
        {
            // Only a fragment is compared. For list:Init() the reported count of 1 is the list
            // itself, passed by the colon call.
            Assert.Contains(error, Script.PcallError(chunk));
        }
    }

    [Fact]
    public void Variables_convert_their_values()
    {
        // Fractions are cut toward zero, 2.9 to 2 and -2.9 to -2, and a numeric string is
        // accepted.
        Lua("list.maxPerLine = 2.9 list.cacheLine = -2.9 list.displayLine = '4'");
        Assert.Equal((2, -2, 4), (List.maxPerLine, List.cacheLine, List.displayLine));

        Lua("list.arrangement = 1");
        Assert.Equal(Arrangement.Vertical, List.arrangement);
        Assert.Equal("userdata", Script.Eval("type(list.arrangement)"));
        Assert.Equal(Arrangement.Vertical, Script.Eval("list.arrangement"));

        Lua("f = function() end list.onInitializeItem = f");
        Assert.Equal(true, Script.Eval("list.onInitializeItem == f"));
        Lua("list.onInitializeItem = nil");
        Assert.Null(List.onInitializeItem);
        Assert.Equal(true, Script.Eval("list.onGetCellSize == nil"));
        Lua("list.content = nil list.isUpdate = false list.autoDockDuration = 0.5");
        Assert.Equal(true, Script.Eval("list.content == nil"));
        Assert.False(List.isUpdate);
        Assert.Equal(0.5f, List.autoDockDuration);
    }

    [Fact]
    public void Delegates_take_an_optional_self_table()
    {
        Lua("""
            owner = { name = 'panel' }
            list.onMoveToMinPos = UI.UIVirtualList.OnBoolDelegate(function(self, b) record(self.name, b) end, owner)
            list.onMoveToMaxPos = function(b) record('max', b) end
            list.onMoveEnd = UI.UIVirtualList.OnViodDelegate(nil)
            ended = UI.UIVirtualList.OnViodDelegate(function() record('end') end)
            """);
        List.onMoveToMinPos!(true);
        List.onMoveToMaxPos!(false);
        // This delegate was built from nil, so calling it logs nothing; the "end" entry comes from
        // the next call.
        List.onMoveEnd!();
        ((OnViodDelegate)Script.Eval("ended")!)();
        Assert.Equal(["panel true", "max false", "end"], TakeLog());
        Assert.Contains("invalid arguments to method: UI.UIVirtualList.OnBoolDelegate", Script.PcallError("UI.UIVirtualList.OnBoolDelegate()"));
    }

    [Fact]
    public void Lua_reads_positions_and_drives_the_window()
    {
        Lua("""
            list.arrangement = 1 list.maxPerLine = 4 list.displayLine = 2 list.cellWidth = 50 list.cellHeight = 80
            list.onInitializeItem = function(go, i) record('init', i) end
            list:Init(30)
            p = list:GetLocalPositionByIndex(6)
            """);
        Assert.Equal(100.0, Script.Eval("p.x"));
        Assert.Equal(-80.0, Script.Eval("p.y"));
        Assert.Equal(12, TakeLog().Count);
        Lua("list:UpdateCellIndex(5) list:UpdateCurrentItem()");
        // One fill for the single index plus 12 for the window, which holds 4 cells in each of 2
        // shown lines and 1 spare line.
        Assert.Equal(13, TakeLog().Count);
        Lua("list:Clean()");
        Assert.Equal(0, List.CellCount);
        Assert.Empty(List.activeItems!);
        Assert.Equal(Vector3.Zero, Content.LocalPosition);
    }
}
