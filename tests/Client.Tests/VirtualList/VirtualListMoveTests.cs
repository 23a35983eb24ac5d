/*
 * Covers how the virtual list changes its cell count, jumps, docks, pages and is destroyed. Most
 * tests build a list of 100-unit cells, empty the callback log, act, and compare the log, the
 * active indices and the content position. Tweened moves only advance while RunFrames steps the
 * loop, whereas scrolling is simulated by setting the content position and calling onValueChanged
 * by hand. A pendingJumpIndex of -1 means that no jump target is recorded.
 */
using System.Numerics;
using static UI.UIVirtualList;

namespace Client.Tests.VirtualList;

public class VirtualListMoveTests : VirtualListFixture
{
    /// <summary>
    /// The default of 40 frames is enough for the tweens started here to finish, so isMoving can be
    /// checked as false afterwards.
    /// </summary>
    private void RunFrames(int n = 40)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    [Fact]
    public void Shrinking_destroys_the_items_beyond_the_new_count_and_refills_the_rest()
    {
        LogCallbacks();
        Lua("list.onResetCellCallback = function() record('reset') end");
        Vertical(100, displayLine: 7);
        // Seven shown lines plus one spare line give eight items.
        Assert.Equal(8, List.activeItems!.Count);
        TakeLog();

        List.ResetCellNum(3);
        // Items are destroyed from the back, 7 down to 3, before the three that remain are filled
        // again in ascending order.
        Assert.Equal(["reset", "destroy 7", "destroy 6", "destroy 5", "destroy 4", "destroy 3", "init 00 0", "init 01 1", "init 02 2"], TakeLog());
        Assert.Equal([0, 1, 2], ActiveIndices());
        Assert.Equal(300, Content.Size.Y);

        // Growing appends cells: the window's items are filled again and the new ones made.
        List.ResetCellNum(5);
        Assert.Equal(["reset", "init 00 0", "init 01 1", "init 02 2", "init 03 3", "init 04 4"], TakeLog());
        Assert.Equal([0, 1, 2, 3, 4], ActiveIndices());
    }

    [Fact]
    public void A_count_change_sums_the_sizes_once()
    {
        Lua("calls = 0 list.onGetCellSize = function(i) calls = calls + 1 return 100, 100 end");
        Vertical(2000);
        Lua("calls = 0");
        List.ResetCellNum(10);
        // One call per cell of the new count; a second summing pass would double this to 20.
        Assert.Equal(10.0, Script.Eval("calls"));
        Assert.Equal(1000, Content.Size.Y);
        // Shrinking under the window parks its items: still one sum.
        Lua("calls = 0");
        List.ResetCellNum(2000);
        // The jump moves the window near cell 1500, so that both shrinks below cut cells away
        // under it: to 1502 only its tail, to 500 all of it.
        List.TargetJump(1500, true);
        Lua("calls = 0");
        List.ResetCellNum(1502);
        Assert.Equal(1502.0, Script.Eval("calls"));
        Lua("calls = 0");
        List.ResetCellNum(500);
        Assert.Equal(500.0, Script.Eval("calls"));
        Assert.Equal(50000, Content.Size.Y);
    }

    [Fact]
    public void Adding_and_deleting_cells_shift_the_shown_items()
    {
        LogCallbacks();
        Vertical(10);
        TakeLog();
        // The last cell has no item: the shown items are only filled again.
        List.AddItem(1, false);
        // Item 0 lies before the insertion index, so it is not filled again.
        Assert.Equal(["init 01 1", "init 02 2", "init 03 3"], TakeLog());
        Assert.Equal(11, List.CellCount);

        List.DelItem(0);
        Assert.Equal(10, List.CellCount);
        Assert.Equal([0, 1, 2, 3], ActiveIndices());
        // Walked from the back: 3, 2 and 1 move down a place, 0 is parked, the refresh fills cell 3 with it.
        Assert.Equal(["init 02 2", "init 01 1", "init 00 0", "dispose 0", "init 03 3"], TakeLog());

        // An empty list: the count grows, no item until the next refresh.
        List.Init(0);
        List.AddItem(0);
        Assert.Equal(1, List.CellCount);
        Assert.Empty(List.activeItems!);
        // A scroll notification triggers the refresh that creates the item for the cell added
        // above.
        List.onValueChanged(Vector2.Zero);
        Assert.Equal([0], ActiveIndices());
    }

    [Fact]
    public void A_jump_puts_the_line_at_the_top_within_the_scroll_range()
    {
        LogCallbacks();
        Vertical(10);
        TakeLog();
        List.TargetJump(9, true);
        Assert.Equal(700, Content.AnchoredPosition.Y);
        Assert.Equal("moveend 7", TakeLog()[0]);
        Assert.Equal(-1, List.pendingJumpIndex);
        Assert.False(List.isMoving);

        // A tweened jump lands on whole units and clears the recorded target when it ends.
        List.TargetJump(2);
        Assert.True(List.isMoving);
        RunFrames();
        Assert.Equal(new Vector2(0, 200), Content.AnchoredPosition);
        Assert.Equal(-1, List.pendingJumpIndex);
        Assert.False(List.isMoving);
        // So a later recalculation does not pull the view back to it.
        Content.AnchoredPosition = new Vector2(0, 500);
        List.ReCalVirtualListSize();
        List.onValueChanged(Vector2.Zero);
        Assert.Equal(500, Content.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(250f, 300f, 3)]
    [InlineData(249f, 200f, 2)]
    public void Docking_snaps_to_the_nearest_line_once_a_scroll_slows(float from, float to, int line)
    {
        LogCallbacks();
        List.autoDock = true;
        Vertical(10);
        TakeLog();
        // The sideways offset of 13 is there to show that docking also brings the cross axis back
        // to 0.
        Content.AnchoredPosition = new Vector2(13, from);
        Scroll.velocity = new Vector2(0, 50);
        List.onValueChanged(Vector2.Zero);
        Assert.True(List.isMoving);
        RunFrames();
        Assert.Equal(new Vector2(0, to), Content.AnchoredPosition);
        Assert.Contains("moveend " + line, TakeLog());
        Assert.False(List.isMoving);
        Assert.Equal(Vector2.Zero, Scroll.velocity);
    }

    [Fact]
    public void A_jump_during_a_dock_waits_for_the_next_recalculation()
    {
        List.autoDock = true;
        Vertical(10);
        Content.AnchoredPosition = new Vector2(0, 250);
        Scroll.velocity = new Vector2(0, 50);
        List.onValueChanged(Vector2.Zero);
        // The dock is still moving the content, so the jump is only recorded and the dock ends on
        // its own line at 300.
        List.TargetJump(9);
        Assert.Equal(9, List.pendingJumpIndex);
        RunFrames();
        Assert.Equal(300, Content.AnchoredPosition.Y);
        Assert.Equal(9, List.pendingJumpIndex);

        List.ReCalVirtualListSize();
        List.onValueChanged(Vector2.Zero);
        Assert.Equal(700, Content.AnchoredPosition.Y);
        Assert.Equal(-1, List.pendingJumpIndex);
    }

    [Fact]
    public void Page_steps_move_a_page_and_leave_the_next_step_free()
    {
        Lua("""
            list.onMoveToMinPos = function(b) record('min', b) end
            list.onMoveToMaxPos = function(b) record('max', b) end
            """);
        // In a horizontal list the content moves to negative X as the view goes right, so the
        // positions below count down from 0.
        List.arrangement = Arrangement.Horizontal;
        List.cellWidth = List.cellHeight = 100;
        List.displayLine = 3;
        List.InitMove();
        List.Init(10);
        Assert.Equal(["min true"], TakeLog());

        List.OnRightClick();
        RunFrames();
        Assert.Equal(-100, Content.AnchoredPosition.X);
        Assert.False(List.isMoving);
        List.OnRightClick();
        RunFrames();
        Assert.Equal(-200, Content.AnchoredPosition.X);
        // Only the first two entries are compared: leaving the left end turns min off, and max is
        // reported as not reached.
        Assert.Equal(["min false", "max false"], TakeLog().Take(2));

        List.OnLeftClick();
        RunFrames();
        Assert.Equal(-100, Content.AnchoredPosition.X);
        List.OnLeftClick();
        RunFrames();
        Assert.Equal(0, Content.AnchoredPosition.X);
        Assert.Contains("min true", TakeLog());

        // At the far end the step reports the end and the move is clamped.
        List.TargetJump(7, true);
        // Drops what the jump itself logged, so that the first entry afterwards belongs to the
        // click.
        TakeLog();
        List.OnRightClick();
        RunFrames();
        Assert.Equal(-700, Content.AnchoredPosition.X);
        Assert.Equal("max true", TakeLog()[0]);
    }

    [Fact]
    public void Init_with_no_cells_resets_the_content_size()
    {
        Vertical(10);
        Assert.Equal(1000, Content.Size.Y);
        List.Init(0);
        Assert.Equal(0, Content.Size.Y);
        Assert.Equal(0, List.CellCount);
        // A negative count stops before anything is cleared.
        List.Init(5);
        // The count of 5 survives because the negative value is rejected before the list is
        // cleared.
        List.Init(-1);
        Assert.Equal(5, List.CellCount);
    }

    [Fact]
    public void An_upward_list_opens_at_the_bottom()
    {
        LogCallbacks();
        List.isVerticalUp = true;
        Vertical(10);
        Assert.Equal(700, Content.AnchoredPosition.Y);
        // Line 0 is lowest: the bottom of the content shows cells 0 to 2.
        Assert.Equal([0, 1, 2], ActiveIndices());
        // Cell 0 sits in the last of ten lines, nine cell heights below the top: -9 * 100.
        Assert.Equal(new Vector3(0, -900, 0), List.GetLocalPositionByIndex(0));
    }

    [Fact]
    public void Destroying_the_list_releases_its_Lua_functions()
    {
        LogCallbacks();
        Vertical(10);
        // The function is held here because the list's own field is null after the destruction,
        // and its release could not be checked otherwise.
        Lua.LuaFunction init = List.onInitializeItem!;
        Engine.Core.EngineObject.DestroyImmediate(List);
        Assert.False(init.IsAlive);
        Assert.Null(List.onInitializeItem);
        Assert.Null(List.content);
    }
}
