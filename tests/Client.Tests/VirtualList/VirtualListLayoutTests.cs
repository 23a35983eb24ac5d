/*
 * Checks how UIVirtualList places cells, picks its window, reuses items, calls Lua and handles
 * extreme settings. Most tests set fields on the list and then call the fixture's Vertical, which
 * fixes the cell size at 100 x 100 and runs Init, so settings that Init needs must come first.
 * Scrolling is imitated by writing the content's anchored position and calling onValueChanged by
 * hand. Results are read from the active items, the item pool, the Lua callback log and the
 * collected errors.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using UI;
using static UI.UIVirtualList;

namespace Client.Tests.VirtualList;

public class VirtualListLayoutTests : VirtualListFixture
{
    [Fact]
    public void Cells_are_placed_by_line_and_column_in_every_arrangement()
    {
        // Upward: line 0 lowest, the last line at the top.
        List.isVerticalUp = true;
        Vertical(5, displayLine: 5);
        Assert.Equal(new Vector3(0, -400, 0), List.GetLocalPositionByIndex(0));
        Assert.Equal(new Vector3(0, 0, 0), List.GetLocalPositionByIndex(4));
        Assert.Equal(500, Content.Size.Y);

        // Four per line with gaps: cell 6 is line 1, column 2.
        List.isVerticalUp = false;
        List.cellWidthSpace = 10;
        List.cellHeightSpace = 5;
        Vertical(10, perLine: 4);
        Assert.Equal(new Vector3(220, -105, 0), List.GetLocalPositionByIndex(6));
        // Ten cells at four a line need three lines, and the gap after the last line is left out.
        Assert.Equal(3 * 105 - 5, Content.Size.Y);

        // Horizontal: lines are columns, cells stack downward.
        List.arrangement = Arrangement.Horizontal;
        List.maxPerLine = 2;
        List.displayLine = 2;
        List.Init(5);
        Assert.Equal(new Vector3(220, -105, 0), List.GetLocalPositionByIndex(5));
        Assert.Equal(3 * 110 - 10, Content.Size.X);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), (Content.AnchorMin, Content.AnchorMax));

        // Fewer cells than shown lines: width 0. An empty vertical list: minus the gap.
        List.displayLine = 6;
        List.Init(5);
        Assert.Equal(0, Content.Size.X);
        List.arrangement = Arrangement.Vertical;
        List.Init(0);
        Assert.Equal(-5, Content.Size.Y);
    }

    /// <summary>
    /// The result is a line index plus the fraction of that line already scrolled past, so 150 over
    /// lines of 100 gives 1.5. L counts the partly filled last line and F does not.
    /// </summary>
    [Theory]
    // Vertical, 10 cells of 100, four per line: L = 3 lines, F = 2 full ones.
    [InlineData(Arrangement.Vertical, false, -10f, 0f)]
    [InlineData(Arrangement.Vertical, false, 150f, 1.5f)]
    [InlineData(Arrangement.Vertical, false, 250f, 2f)]   // inside the partial line: the walk stops at F
    [InlineData(Arrangement.Horizontal, false, 10f, 0f)]
    [InlineData(Arrangement.Horizontal, false, -150f, 1.5f)]
    [InlineData(Arrangement.Horizontal, false, -250f, 2f)]
    // Upward: walk from the top line down; below 0 the answer is F.
    [InlineData(Arrangement.Vertical, true, -1f, 2f)]
    [InlineData(Arrangement.Vertical, true, 0f, 2f)]
    [InlineData(Arrangement.Vertical, true, 50f, 1.5f)]
    [InlineData(Arrangement.Vertical, true, 250f, -0.5f)]
    [InlineData(Arrangement.Vertical, true, 300f, 0f)]
    public void Line_position_walks_full_lines(Arrangement arrangement, bool up, float offset, float expected)
    {
        List.isVerticalUp = up;
        List.arrangement = arrangement;
        List.cellWidth = List.cellHeight = 100;
        List.maxPerLine = 4;
        List.displayLine = 2;
        List.Init(10);
        // Scrolling forward moves a vertical list's content up, to positive y, and a horizontal
        // one's to the left, to negative x. That is why the horizontal rows have the opposite
        // sign.
        Content.AnchoredPosition = arrangement == Arrangement.Horizontal ? new Vector2(offset, 0) : new Vector2(0, offset);
        Assert.Equal(expected, List.GetLinePosition(), 4);
    }

    [Fact]
    public void The_window_holds_the_shown_and_spare_lines_and_recycles_first_in_first_out()
    {
        // Set before Vertical, because Init already creates and initialises the first items.
        LogCallbacks();
        Vertical(20);
        // Three shown lines and one spare, at one cell a line, make four items.
        Assert.Equal([0, 1, 2, 3], ActiveIndices());
        Assert.Equal(["init 00 0", "init 01 1", "init 02 2", "init 03 3"], TakeLog());
        Assert.Equal([(0, new Vector3(0, 0, 0)), (1, new Vector3(0, -100, 0)), (2, new Vector3(0, -200, 0)), (3, new Vector3(0, -300, 0))], Placed());
        // Copies keep the template's rectangle and take the content's layer.
        var copy = (RectTransform)List.activeItems![0].Transform;
        Assert.Equal((new Vector2(90, 80), new Vector2(0, 1), Content.SceneObject.Layer), (copy.Size, copy.Pivot, copy.SceneObject.Layer));

        Content.AnchoredPosition = new Vector2(0, 250);
        List.onValueChanged(Vector2.Zero);
        Assert.Equal([2, 3, 4, 5], ActiveIndices());
        // Parked 1 then 0 (walked from the back), reused in that order.
        Assert.Equal(["dispose 1", "dispose 0", "init 04 4", "init 05 5"], TakeLog());
        // The two parked items were reused, so the number of copies has not grown.
        Assert.Equal(4, Content.ChildCount);

        // Past the end only cells that exist get items.
        Content.AnchoredPosition = new Vector2(0, 1800);
        List.onValueChanged(Vector2.Zero);
        Assert.Equal([18, 19], ActiveIndices());
        UIVirtualLisItem parked = List.itemPool!.Peek();
        // Parking renames the object, hides it and resets its index to -1.
        Assert.Equal(("Dispose", false, -1), (parked.SceneObject.Name, parked.SceneObject.ActiveSelf, parked.Index));
        // Parked items are placed in the content's space, where cell -1 would be.
        Assert.Equal(List.GetLocalPositionByIndex(-1), parked.Transform.LocalPosition);
    }

    [Fact]
    public void Item_names_follow_the_index()
    {
        Vertical(200, displayLine: 1);
        foreach ((int index, string name) in new[] { (7, "07"), (10, "10"), (123, "123"), (0, "00") })
        {
            // Assigning Index renames the object at once: at least two digits, longer numbers in
            // full, and a fixed name for -1.
            List.activeItems![0].Index = index;
            Assert.Equal(name, List.activeItems[0].SceneObject.Name);
        }
        List.activeItems![0].Index = -1;
        Assert.Equal("Dispose", List.activeItems[0].SceneObject.Name);
    }

    [Fact]
    public void Unset_display_line_shows_nothing_and_a_negative_position_changes_nothing()
    {
        List.arrangement = Arrangement.Vertical;
        // displayLine has not been set at this point, and Init must leave an empty item list
        // rather than a null one.
        List.Init(10);
        Assert.Empty(List.activeItems!);
        Assert.Equal(0, Content.ChildCount);

        List.displayLine = 3;
        List.RefreshItems(0, false);
        Assert.Equal(4, List.activeItems!.Count);
        // A negative position is ignored as a whole: the earlier line position 0 and the four
        // items both stay.
        List.RefreshItems(-0.5f, false);
        Assert.Equal(0f, List.currentLinePosition);
        Assert.Equal(4, List.activeItems.Count);
    }

    [Fact]
    public void A_reused_item_without_an_initialiser_stays_hidden()
    {
        // With an active template the first copies are visible at once, so what is tested below
        // comes from parking alone.
        Template.SetActive(true);
        Vertical(20);
        Assert.All(List.activeItems!, i => Assert.True(i.SceneObject.ActiveSelf));
        // A jump of four lines leaves no overlap with the old window, so all four items are parked
        // and reused. Parking hid them, and without an initialiser the refresh does not show them
        // again.
        Content.AnchoredPosition = new Vector2(0, 400);
        List.onValueChanged(Vector2.Zero);
        Assert.Equal([4, 5, 6, 7], ActiveIndices());
        Assert.All(List.activeItems!, i => Assert.False(i.SceneObject.ActiveSelf));
        Assert.Equal(4, Content.ChildCount);
    }

    [Fact]
    public void Clicks_report_the_previous_click_while_its_object_lives()
    {
        // The callback logs the previous item's object as 'none' when it is nil, which tells a
        // missing object from a living one.
        Lua("list.onClickItem = function(i, go, pi, pgo) record('click', i, go.Name, pi, pgo and pgo.Name or 'none') end");
        Vertical(20);
        Assert.All(List.activeItems!, i => Assert.NotNull(i.SceneObject.GetComponent<Client.UI.Widgets.EmptyGraphic>()));
        UIVirtualLisItem first = List.activeItems![0], second = List.activeItems[1];
        // Called directly without event data, so the handler must not depend on it.
        first.OnPointerClick(null!);
        second.OnPointerClick(null!);
        Assert.Equal(["click 0 00 -1 none", "click 1 01 0 00"], TakeLog());

        // With the remembered object destroyed, the next click must report index -1 and no object
        // instead of handing Lua a dead one. The click itself is still remembered, so
        // pre_click_index becomes 0.
        EngineObject.DestroyImmediate(second.SceneObject);
        first.OnPointerClick(null!);
        Assert.Equal(["click 0 00 -1 none"], TakeLog());
        Assert.Equal(0, List.pre_click_index);
    }

    [Fact]
    public void Lua_sizes_take_numbers_and_invariant_strings_and_fall_back_to_the_fixed_size()
    {
        // With no cells, Lua is asked for sizes only by the direct calls below.
        Vertical(0);
        Lua("""
            sizes = { [0] = {50, 60}, {'12.5', '1e2'}, {'1,5', nil}, {{}, true}, {nil, 70} }
            list.onGetCellSize = function(i) local s = sizes[i] if s == 'fail' then assert(false, 'boom') end return s[1], s[2] end
            """);
        // Width and height fall back separately: {nil, 70} gives 100 x 70. Strings are read with a
        // decimal point, so '12.5' and '1e2' count while '1,5' falls back to 100.
        foreach ((int index, Vector2 size) in new[]
        {
            (0, new Vector2(50, 60)), (1, new Vector2(12.5f, 100)), (2, new Vector2(100, 100)), (3, new Vector2(100, 100)), (4, new Vector2(100, 70)),
        })
        {
            Assert.Equal(size, List.GetCellSize(index));
        }
        // Cell 1 gave 12.5 x 100 before. Now the function raises, and both sides must come from
        // the fixed size, with the error logged.
        Lua("sizes[1] = 'fail'");
        Assert.Equal(new Vector2(100, 100), List.GetCellSize(1));
        Assert.Contains(Errors, e => e.Contains("onGetCellSize") && e.Contains("boom"));
    }

    [Fact]
    public void A_failing_Lua_callback_is_logged_and_the_refresh_goes_on()
    {
        Lua("list.onInitializeItem = function(go, i) if i == 1 then assert(false, 'bad item') end record('init', i) end");
        Vertical(20);
        // Item 1 stays active although its initialiser failed, and the items after it are still
        // initialised and placed.
        Assert.Equal([0, 1, 2, 3], ActiveIndices());
        Assert.Equal(["init 0", "init 2", "init 3"], TakeLog());
        Assert.Single(Errors, e => e.Contains("onInitializeItem") && e.Contains("bad item"));
        Assert.Equal(new Vector3(0, -300, 0), List.activeItems!.Single(i => i.Index == 3).Transform.LocalPosition);

        // A failing start report does not cut Init short.
        Lua("list.onMoveToMinPos = function(b) assert(false, 'bad report') end");
        // The recalculation request must be cleared by the end of Init even though the report
        // callback raises on the way.
        List.InitMove();
        List.ReCalVirtualListSize();
        List.Init(20);
        Assert.Contains(Errors, e => e.Contains("onMoveToMinPos") && e.Contains("bad report"));
        Assert.False(List.needRecalcSize);
    }

    /// <summary>
    /// Compares floats without tolerance, so a change in the order of additions or in intermediate
    /// precision can fail this test.
    /// </summary>
    [Fact]
    public void Line_sums_give_the_floats_of_the_plain_line_by_line_sums()
    {
        // Tenths do not add up exactly in single precision: the sums must come out as the plain walk makes them.
        Lua("calls = 0 list.onGetCellSize = function(i) calls = calls + 1 return 100, 0.1 + (i % 7) * 0.3 end");
        List.cellHeightSpace = 0.1f;
        Vertical(3000, displayLine: 6, perLine: 3);
        int lines = 1000;
        float Extent(int l) => (float)(0.1f + (l * 3 % 7) * 0.3) + 0.1f;
        float Before(int line) { float s = 0; for (int r = 0; r < line; r++) s += Extent(r); return s; }
        float height = Before(lines) - 0.1f;
        Assert.Equal(height, Content.Size.Y);
        foreach (int cell in new[] { 0, 1, 4, 299, 1500, 2999 })
            Assert.Equal(-Before(cell / 3), List.GetLocalPositionByIndex(cell).Y);

        foreach (float y in new[] { 0f, 0.05f, 17.3f, 123.456f, height - 1f })
        {
            float s = 0, expected = lines;
            for (int l = 0; l < lines; l++)
            {
                s += Extent(l);
                if (y < s)
                {
                    // The line's start is found by subtracting its extent from the running sum
                    // again. The sum saved before the addition could differ in the last bit.
                    expected = l + (y - (s - Extent(l))) / Extent(l);
                    break;
                }
            }
            Content.AnchoredPosition = new Vector2(0, y);
            Assert.Equal(expected, List.GetLinePosition());
        }
        // Summed once: moving around asks Lua nothing more.
        double calls = (double)Script.Eval("calls")!;
        Content.AnchoredPosition = new Vector2(0, 300);
        List.onValueChanged(Vector2.Zero);
        Assert.Equal(calls, (double)Script.Eval("calls")!);
        // A new size function or a recalculation request sums again.
        List.ReCalVirtualListSize();
        List.GetLinePosition();
        // One question per line, 1000 in all and not 3000, because only the first cell of a line
        // is asked.
        Assert.Equal(calls + lines, (double)Script.Eval("calls")!);
    }

    /// <summary>
    /// The upward walk has its own order of addition, from the last line to the first, so it needs
    /// its own exact comparison.
    /// </summary>
    [Fact]
    public void Upward_sums_match_the_walk_from_the_top()
    {
        Lua("list.onGetCellSize = function(i) return 100, 0.1 + (i % 5) * 0.7 end");
        List.isVerticalUp = true;
        Vertical(400, displayLine: 4);
        float Extent(int l) => (float)(0.1f + (l % 5) * 0.7);
        foreach (float y in new[] { 0.3f, 55.5f, 200f })
        {
            float t = 0, expected = 0;
            for (int n = 399; n >= 0; n--)
            {
                t += Extent(n);
                if (y < t)
                {
                    // For y = 0.3 the top line, 399, is 0.1 + 4 * 0.7 = 2.9 high, so the result is
                    // 398 + 2.6 / 2.9, about 398.9.
                    expected = n - 1 + (t - y) / Extent(n);
                    break;
                }
            }
            Content.AnchoredPosition = new Vector2(0, y);
            Assert.Equal(expected, List.GetLinePosition());
        }
    }

    [Fact]
    public void Unhandled_settings_lay_out_safely()
    {
        // Below one per line counts as one; one shown line leaves the fading offset out.
        List.maxPerLine = 0;
        List.lineOffset = 30;
        Vertical(10, displayLine: 1, perLine: 0);
        // One shown line and one spare at one cell each give two items, which shows that zero per
        // line was taken as one.
        Assert.Equal([0, 1], ActiveIndices());
        // x stays 0 although lineOffset is 30.
        Assert.Equal(new Vector3(0, -100, 0), List.activeItems!.Single(i => i.Index == 1).Transform.LocalPosition);

        // The fading offset and the interval spread both go to x.
        List.displayLine = 3;
        List.lineInterval = 10;
        List.lineIntervalFactor = 0.5f;
        List.maxPerLine = 2;
        // Refreshes directly at half a line instead of scrolling, which fixes the distance d for
        // the worked sum below.
        List.RefreshItems(0.5f, false);
        Vector3 p = List.activeItems!.Single(i => i.Index == 3).Transform.LocalPosition;
        // d = 1 - 0.5: interval 0.5 * 0.5 * 10 * 1, offset (3 - 0.5) * 30 / 2.
        Assert.Equal(100 + 2.5f + 37.5f, p.X, 4);
    }

    [Fact]
    public void Missing_parts_are_reported_and_the_list_stays_empty()
    {
        // Removed before Init, which must report the missing part once, naming the view object,
        // and leave an empty item list.
        List.goItemPrefab = null;
        Vertical(10);
        Assert.Single(Errors, e => e.StartsWith("异常:请检测<view>对象上UIWarpContent对应ScrollRect、Content、GoItemPrefab 是否存在值....", StringComparison.Ordinal));
        Assert.Empty(List.activeItems!);
        // Creating an item without a template returns null and logs the error instead of raising.
        // The fixture collects only errors with certain prefixes, so the message must keep its
        // beginning.
        Assert.Null(UIVirtualList.InstantiateItem(null, Content));
        Assert.Contains(UIVirtualList.MissingTemplateError, Errors);
    }

    [Fact]
    public void Stepwise_creation_makes_one_item_a_frame_and_a_new_window_replaces_the_running_task()
    {
        List.isUseCoroutineForInit = true;
        // Unsubscribed, so only the calls below refresh the window.
        List.isUpdate = false;
        LogCallbacks();
        Vertical(40);
        // The first item is made inside Init, without waiting for a frame; the others follow one
        // per frame.
        Assert.Equal([0], ActiveIndices());
        Assert.True(List.isCoroutineCreatingItems);
        Frame();
        Assert.Equal([0, 1], ActiveIndices());

        // A jump mid-way: the old window's task stops, the new one starts at once.
        Content.AnchoredPosition = new Vector2(0, 2000);
        List.onValueChanged(Vector2.Zero);
        Assert.Equal([20], ActiveIndices());
        // Three items are still missing, so six frames leave room to spare and also show that
        // creation stops at four.
        for (int i = 0; i < 6; i++) Frame();
        Assert.Equal([20, 21, 22, 23], ActiveIndices());
        Assert.False(List.isCoroutineCreatingItems);
        // Four objects in total means that the two parked items were reused and only two more were
        // created.
        Assert.Equal(4, List.activeItems!.Count + List.itemPool!.Count);
        Assert.Equal(1, TakeLog().Count(l => l == "init 20 20"));
    }

    [Fact]
    public void ScriptCountsAndLineSettingsStayInTheListsBounds()
    {
        // A huge count holds the cell budget; huge line settings show at most a window of cells.
        Vertical(int.MaxValue, displayLine: int.MaxValue);
        Assert.Equal(UIVirtualList.MaxCells, List.cellCount);
        Assert.InRange(List.activeItems!.Count, 1, UIVirtualList.MaxWindowCells);
        List.ResetCellNum(int.MaxValue);
        Assert.Equal(UIVirtualList.MaxCells, List.cellCount);
        // Adding at the end of a full list leaves the count at the limit.
        List.AddItem(List.cellCount);
        Assert.Equal(UIVirtualList.MaxCells, List.cellCount);

        // A position far past the cells asks the size of at most a list's worth of lines more.
        Vertical(3);
        Lua("calls = 0 list.onGetCellSize = function(i) calls = calls + 1 return 100, 100 end");
        // Drops the stored sums, so the lookups below have to ask Lua again and the calls can be
        // counted.
        List.ReCalVirtualListSize();
        _ = List.GetLocalPositionByIndex(int.MaxValue);
        _ = List.GetLocalPositionByIndex(int.MinValue);
        // The upper bound allows one full cell budget for each of the two lookups and a few extra
        // calls; the lower bound shows that Lua was asked at all. The long factor keeps the
        // product from overflowing.
        Assert.InRange(Convert.ToInt64(Script.Lua.DoString("return calls")[0]), 1, 2L * UIVirtualList.MaxCells + 10);
    }
}
