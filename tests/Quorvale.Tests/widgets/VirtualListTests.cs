/*
 * Checks VirtualList, which shows long data through a small set of item objects that it moves and
 * rebinds as the content scrolls. Page size, direction, cell template and top padding are static
 * on VirtualList, so a test that sets them does so after calling Stage(). The usual path is Stage,
 * AddList, one frame, then Data; after that the content is moved and another frame lets the list
 * react. Results are read from the list's fields and from the stage's records of items bound,
 * shown and clicked.
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Tests.widgets;

public sealed class VirtualListTests : IDisposable
{
    /// <summary>
    /// Set only by Stage(), which a test calls first; Dispose therefore allows for null.
    /// </summary>
    private ListStage stage = null!;

    public void Dispose() => stage?.Dispose();

    /// <summary>A 400x200 view over cells of 100x50: four rows or four columns fit.</summary>
    private ListStage Stage(params (string Path, string Text)[] scripts) =>
        stage = new ListStage(new Vector2(400, 200), new Vector2(100, 50), scripts);

    private static List<int> Range(int count) => Enumerable.Range(0, count).ToList();

    /// <summary>Moves the content along the list's scroll axis, a step per frame, until it has gone <paramref name="distance"/> (negative: back).</summary>
    private void Scroll(VirtualList list, float distance, float step, Action? eachFrame = null)
    {
        var sign = MathF.Sign(distance);
        for (var moved = 0f; moved < MathF.Abs(distance);)
        {
            // The last step is cut short, so the content ends exactly the asked distance away and
            // not a partial step beyond it.
            var delta = MathF.Min(step, MathF.Abs(distance) - moved);
            moved += delta;
            var shift = sign * delta;
            // Moving forward raises y in a vertical list but lowers x in a horizontal one, hence
            // the opposite signs.
            stage.Content.AnchoredPosition += VirtualList.direction == Direction.Vertical ? new Vector2(0, shift) : new Vector2(-shift, 0);
            stage.Host.RunFrame();
            eachFrame?.Invoke();
        }
    }

    /// <summary>
    /// Four rows plus a buffer of 2 make 6 items, fewer if the data runs out first. The content is
    /// never shorter than the page, so 3 or 0 entries still give 4 * 50. A page column count of 0
    /// behaves as 1: four items, one cell wide.
    /// </summary>
    [Theory]
    [InlineData(100, 4, 1, 2, 6, 100 * 50)]
    [InlineData(3, 4, 1, 0, 3, 4 * 50)]
    [InlineData(0, 4, 1, 2, 0, 4 * 50)]
    [InlineData(10, 4, 0, 0, 4, 10 * 50)]
    public void Filling_creates_a_page_plus_buffer_of_items_bound_from_index_0_and_sizes_the_content_for_the_data(
        int count, float pageRows, float pageColumns, int buffer, int expectedItems, float expectedHeight)
    {
        Stage();
        VirtualList.m_Page = new Vector2(pageRows, pageColumns);
        var list = stage.AddList(buffer);
        stage.Host.RunFrame();

        list.Data(Range(count));

        Assert.Equal(expectedItems, stage.ItemObjects);
        Assert.Equal(Range(expectedItems), stage.Bound);
        Assert.Equal(new Vector2(100, expectedHeight), stage.Content.Size);
        Assert.All(list.m_InstantiateItems, i => Assert.Equal("item" + list.m_InstantiateItems.IndexOf(i), i.SceneObject.Name));
        Assert.False(stage.Cell.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Direction.Vertical, 4, 1)]
    [InlineData(Direction.Horizontal, 1, 4)]
    [InlineData(Direction.Vertical, 4, 3)]
    [InlineData(Direction.Horizontal, 2, 4)]
    public void Scrolling_ten_thousand_items_end_to_end_shows_every_index_once_in_order_with_a_fixed_set_of_item_objects(Direction direction, float rows, float columns)
    {
        const int Count = 10_000;
        Stage();
        VirtualList.direction = direction;
        VirtualList.m_Page = new Vector2(rows, columns);
        var list = stage.AddList(buffer: 3);
        stage.Host.RunFrame();
        list.Data(Range(Count));
        var objects = stage.ItemObjects;
        var pitch = list.CellScale;
        // PageScale is the number of items in a line, so the count is rounded up: three to a line
        // makes 3334 lines, the last holding a single item.
        var lines = (int)Math.Ceiling(Count / (double)list.PageScale);
        var pageLines = direction == Direction.Vertical ? rows : columns;
        var gaps = new List<string>();

        // Gaps are collected and asserted after the scroll, so one run reports all the blank lines
        // met along the way.
        void CheckView()
        {
            // Every data line the view shows has its items live and active, so no blank line shows.
            var first = (int)MathF.Floor(list.scale * -list.DirectionPos / pitch);
            var shown = stage.Shown(list).ToHashSet();
            for (var line = Math.Max(0, first); line < Math.Min(lines, first + pageLines); line++)
            {
                // A line is looked up by the index of its first item, line * PageScale.
                if (!shown.Contains(line * list.PageScale))
                {
                    gaps.Add($"line {line} at {list.DirectionPos}");
                }
            }
        }

        // Steps of 0.9 of a pitch cross at most one line boundary per frame. The distance leaves
        // out one page, so the scroll ends with the last page in view.
        Scroll(list, (lines - pageLines) * pitch, pitch * 0.9f, CheckView);

        Assert.Equal(objects, stage.ItemObjects);
        Assert.Equal(list.InstantiateCount, objects);
        // Bound lists the indexes in the order they were bound, so equality with the full range
        // rules out skipped, repeated and misordered bindings at once.
        Assert.Equal(Range(Count), stage.Bound);
        Assert.Empty(gaps);
        Assert.Contains(Count - 1, stage.Shown(list));

        stage.ClearBound();
        Scroll(list, -(lines - pageLines) * pitch, pitch * 0.9f, CheckView);

        Assert.Equal(objects, stage.ItemObjects);
        Assert.Equal(Range(list.InstantiateCount), stage.Shown(list));
        Assert.Empty(gaps);
        Assert.Equal(0, list.m_CurrentIndex);
    }

    [Fact]
    public void Two_pitches_down_moves_the_first_row_to_the_end_and_back_up_returns_it_to_index_0_with_the_UP_line()
    {
        Stage();
        VirtualList.m_Page = new Vector2(4, 1);
        var list = stage.AddList(buffer: 2);
        stage.Host.RunFrame();
        list.Data(Range(100));
        var first = list.m_InstantiateItems[0];

        // A row is recycled only once the content has passed two pitches, 100, so one row stays
        // spare above the view. At 101 the first of six items (0 to 5) becomes index 6 at y =
        // -300, and m_PrevPos moves by one pitch to -50. At 99, back below the threshold, the same
        // object returns to index 0.
        stage.Content.AnchoredPosition = new Vector2(0, 101);
        stage.Host.RunFrame();

        Assert.Same(first, list.m_InstantiateItems[^1]);
        Assert.Equal(6, first.SceneObject.GetComponent<ListItem>()!.itemIndex);
        Assert.Equal(new Vector2(0, -6 * 50), first.AnchoredPosition);
        Assert.Equal(-50, list.m_PrevPos);

        stage.Content.AnchoredPosition = new Vector2(0, 99);
        stage.Host.RunFrame();

        Assert.Same(first, list.m_InstantiateItems[0]);
        Assert.Equal(0, first.SceneObject.GetComponent<ListItem>()!.itemIndex);
        Assert.Contains(stage.Stage.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("]--UP<", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no buffer there are four items, so the last possible first line is 100 - 4 = 96. A
    /// facade count of 15 takes one line off, giving 95.
    /// </summary>
    [Theory]
    [InlineData(0, 96)]
    [InlineData(15, 95)]
    public void Recycling_stops_at_the_end_of_the_data_and_one_line_earlier_when_the_facade_count_leaves_7_to_20_spare(int facadeCount, int lastFirstLine)
    {
        Stage();
        VirtualListFacade.ListCout = facadeCount;
        VirtualList.m_Page = new Vector2(4, 1);
        var list = stage.AddList(buffer: 0);
        stage.Host.RunFrame();
        list.Data(Range(100));

        // The full content height is further than the 4800 needed to show the last page, so the
        // list is pushed past the end of its data.
        Scroll(list, 100 * 50, 40);

        Assert.Equal(lastFirstLine, list.m_CurrentIndex);
        Assert.Equal(-lastFirstLine * 50, list.m_PrevPos);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_list_with_no_data_or_less_than_a_line_pulled_far_down_stays_as_it_is(int count)
    {
        Stage();
        VirtualList.m_Page = new Vector2(4, 3);
        var list = stage.AddList(buffer: 2);
        stage.Host.RunFrame();
        list.Data(Range(count));

        // The view is 200 tall, so 400 is two whole pages past the start, far enough to recycle
        // rows if there were data for them.
        stage.Content.AnchoredPosition = new Vector2(0, 400);
        stage.Host.RunFrame();

        Assert.Equal(count, stage.ItemObjects);
        Assert.Equal(Range(count), stage.Shown(list));
        Assert.Equal((0, 0f), (list.m_CurrentIndex, list.m_PrevPos));
        Assert.DoesNotContain(stage.Stage.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Selection_compares_identity_so_boxed_integers_select_nothing_while_shared_objects_do()
    {
        Stage();
        VirtualList.m_Page = new Vector2(4, 1);
        var list = stage.AddList();
        stage.Host.RunFrame();
        list.Data(Range(10));
        foreach (var rect in list.m_InstantiateItems)
        {
            var item = rect.SceneObject.GetComponent<ListItem>()!;
            // Each read of an integer from the list boxes it into a new object, so the item's data
            // and the list's entry are equal but not the same reference. No item matches, though
            // the selected index is still recorded, and GetSelectedData returns 2. Strings are
            // already objects and are shared, so the second half finds its item.
            item.data = list.m_Datas![item.itemIndex];
        }

        list.SetSelectedIndex(2);
        Assert.Null(list.selectedItem);
        Assert.Equal(2, list.GetSelectedData());

        var names = new List<string> { "ann", "bo", "cy", "di", "ed" };
        list.Data(names);
        foreach (var rect in list.m_InstantiateItems)
        {
            var item = rect.SceneObject.GetComponent<ListItem>()!;
            item.data = names[item.itemIndex];
        }

        list.SetSelectedIndex(2);
        Assert.Equal(2, list.selectedItem!.itemIndex);
        Assert.Same("cy", list.GetSelectedData());

        // Both sides of the valid range 0 to 4 are tried, and neither changes the selection.
        list.SetSelectedIndex(-1);
        list.SetSelectedIndex(5);
        Assert.Equal(2, list.selectedItem.itemIndex);
    }

    [Fact]
    public void Clicking_an_item_selects_it_and_tells_the_script_once_per_click_even_after_rebinding()
    {
        Stage();
        VirtualList.m_Page = new Vector2(4, 1);
        var list = stage.AddList(buffer: 3);
        stage.Stage.Lua!.Machine!.DoString("list.onSelectedEvent = Picked");
        stage.Host.RunFrame();
        list.Data(Range(100));

        // Rows are 50 tall, and y values of 75, 125 and 175 hit the first, second and third
        // visible rows, so this click lands on index 1. Scrolling by 400 passes eight rows, which
        // puts index 8 in the first.
        stage.Stage.Click(100, 125);
        Assert.Equal([1], stage.Clicked);
        Assert.Equal(1, list.selectedItem!.itemIndex);

        Scroll(list, 400, 40);
        stage.Stage.Click(100, 75);
        Scroll(list, -400, 40);
        stage.Stage.Click(100, 175);

        Assert.Equal([1, 8, 2], stage.Clicked);
        // One entry per item object after scrolling both ways shows that rebinding an item does
        // not add another click entry.
        Assert.Equal(list.InstantiateCount, list.addClickEventList.Count);
    }

    [Fact]
    public void Scrolling_to_an_index_places_it_near_the_bottom_and_keeps_negative_and_oversize_indices_inside_the_content()
    {
        Stage();
        VirtualList.m_Page = new Vector2(4, 1);
        VirtualList.topPadding = 10;
        var list = stage.AddList();
        list.bottomPadding = 20;
        stage.Host.RunFrame();
        list.Data(Range(100));

        list.SetIndexToBottom(40);
        // The 30 is the top padding of 10 plus the bottom padding of 20, so index 40 gives 2000 -
        // 200 + 100 + 30 = 1930.
        Assert.Equal(new Vector2(0, 50 * 40 - 200 + 100 + 30), stage.Content.AnchoredPosition);

        list.SetIndexToBottom(-5);
        Assert.Equal(Vector2.Zero, stage.Content.AnchoredPosition);

        list.SetIndexToBottom(5000);
        // Index 5000 is held at the furthest scroll position: content of 5000 + 30 less the view's
        // 200, or 4830.
        Assert.Equal(new Vector2(0, 100 * 50 + 30 - 200), stage.Content.AnchoredPosition);
    }

    [Fact]
    public void Settings_and_run_time_lists_direction_changes_only_for_0_or_1_and_a_fresh_list_has_no_buffer_or_padding()
    {
        Stage();
        VirtualList.SetDirection(0);
        Assert.Equal(Direction.Horizontal, VirtualList.direction);
        // Called while the direction is Horizontal, so the check below shows that 2 is ignored and
        // does not fall back to Vertical.
        VirtualList.SetDirection(2);
        Assert.Equal(Direction.Horizontal, VirtualList.direction);
        VirtualList.SetDirection(1);
        Assert.Equal(Direction.Vertical, VirtualList.direction);

        var first = stage.AddList(buffer: 5);
        // Adding a list to an object that already has one replaces it. The new list does not take
        // over the old one's buffer of 5.
        var second = AddScript.AddVirtualListScript(stage.Content.SceneObject);
        stage.Host.RunFrame();

        Assert.True(first.IsDestroyed);
        Assert.Same(second, stage.Content.SceneObject.GetComponent<VirtualList>());
        Assert.Equal((0, 0f), (second.m_BufferNo, second.bottomPadding));
        Assert.Equal(new Vector2(0, 1), stage.Content.Pivot);
        Assert.False(stage.Scroll.Horizontal);

        var item = AddScript.AddItemScript(stage.Cell.SceneObject);
        var fresh = AddScript.AddItemScript(stage.Cell.SceneObject);
        Assert.NotSame(item, fresh);
        Assert.Same(fresh, stage.Cell.SceneObject.GetComponent<ListItem>());
        Assert.Throws<ArgumentNullException>(() => AddScript.AddVirtualListScript(null!));
    }

    [Fact]
    public void A_list_asked_for_geometry_without_a_cell_template_or_given_no_collection_says_what_is_missing()
    {
        Stage();
        var list = stage.AddList();
        // The template is static and is cleared after the list is added, so the failure comes from
        // Data needing cell geometry. It is put back below so that the second failure can be only
        // about the argument's type.
        VirtualList.m_Cell = null;

        var noCell = Assert.Throws<InvalidOperationException>(() => list.Data(Range(3)));
        Assert.Contains("VirtualList.m_Cell", noCell.Message);

        VirtualList.m_Cell = stage.Cell;
        var notList = Assert.Throws<ArgumentException>(() => list.Data(42));
        Assert.Contains("Int32", notList.Message);
    }

    [Fact]
    public void Refilling_reuses_the_item_objects_of_the_earlier_fill_and_leaves_none_behind()
    {
        Stage();
        VirtualList.m_Page = new Vector2(4, 1);
        var list = stage.AddList(buffer: 2);
        stage.Host.RunFrame();
        list.Data(Range(100));
        // Scrolling first means the refill starts with recycled items and moved content, which
        // must be back at index 0 and position zero by the end.
        Scroll(list, 500, 40);

        list.Data(Range(3));
        Assert.Equal(6, stage.ItemObjects);
        Assert.Equal([0, 1, 2], stage.Shown(list));
        // Of the six item objects, three show the new data and three wait in m_oldItems; the next
        // fill takes them back, so the count stays at six.
        Assert.Equal(3, list.m_oldItems.Count);

        list.Data(Range(100));
        Assert.Equal(6, stage.ItemObjects);
        Assert.Equal(Range(6), stage.Shown(list));
        Assert.Equal(Vector2.Zero, stage.Content.AnchoredPosition);
    }

    [Fact]
    public void A_disabled_list_removes_itself_and_its_click_listeners()
    {
        Stage();
        VirtualList.m_Page = new Vector2(4, 1);
        var list = stage.AddList();
        stage.Stage.Lua!.Machine!.DoString("list.onSelectedEvent = Picked");
        stage.Host.RunFrame();
        list.Data(Range(10));
        // Held before the list is disabled, so its listeners can still be counted after the list
        // has been destroyed.
        var button = list.addClickEventList[0];

        list.Enabled = false;
        stage.Host.RunFrame();

        Assert.True(list.IsDestroyed);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void The_facade_logs_its_count_and_fills_its_list_with_the_integers()
    {
        Stage();
        VirtualList.m_Page = new Vector2(4, 1);
        var list = stage.AddList();
        // The facade finds its list and count in static fields, so both are set before its script
        // is added.
        VirtualListFacade.uiList = list;
        VirtualListFacade.ListCout = 12;
        AddScript.AddVirtualListFacadeScript(stage.View.SceneObject);
        stage.Host.RunFrames(2);

        Assert.Contains(stage.Stage.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("]--12     ListCout<", StringComparison.Ordinal));
        Assert.Equal(12, list.m_Datas!.Count);
        Assert.Equal(11, list.m_Datas[11]);
        // The test sets no handler itself, so a value here shows that the facade installed one.
        Assert.NotNull(list.onSelectedEvent);
    }

    [Fact]
    public void An_item_given_its_data_has_the_script_show_its_text()
    {
        Stage(("Logic/Friends.lua", """
            GameFriendCtrl = {}
            function GameFriendCtrl.SetItemValue(trs, text) Shown = trs.SceneObject.Name .. '=' .. text end
            """));
        var item = AddScript.AddItemScript(stage.Cell.SceneObject);

        item.Data("Guest 7");

        Assert.Equal("Cell=Guest 7", stage.Stage.Eval("return Shown"));
        Assert.Equal("Guest 7", item.GetData());
    }
}
