/*
 * Tests DataGrid, which shows a long list through a few recycled items. Grid builds the view,
 * content, layout group and item template, hands the grid to Lua and runs a frame so that the
 * items exist. Tests then scroll, click or select, run another frame where layout has to catch up,
 * and compare the items' data indices with the expected lines. The Lua script records selections
 * and index changes in tables, which Numbers reads back. Item positions in m_items are places on
 * screen, while m_renderData is the index into the data.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Tests.LuaBridge;

namespace Quorvale.Tests.widgets;

public sealed class DataGridTests : IDisposable
{
    /// <summary>
    /// Rounding down makes the recorded numbers integers, so they print as "3" and not "3.0", which
    /// int.Parse would reject. Appending instead of overwriting makes repeated calls visible.
    /// </summary>
    private const string Recorder = """
        Selected = {}
        Shown = {}
        function OnSelected(index) Selected[#Selected + 1] = math.floor(index) end
        function Watch(grid)
            local items = grid:getItemRenders()
            for i = 0, items.Length - 1 do
                items[i]:AddItemSetDataFunc(function(index) Shown[#Shown + 1] = math.floor(index) end)
            end
        end
        """;

    private readonly PanelStage stage = new(("Logic/Recorder.lua", Recorder));
    /// <summary>
    /// Assigned by Grid, so these are valid after a test has called it.
    /// </summary>
    private UiRect view = null!;
    private UiRect content = null!;

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// A scroll view of <paramref name="viewSize"/> at (50, 50) with a toggle group and a content rectangle sized by its
    /// layout group; the item template is a 100x50 toggle with a layout element.
    /// </summary>
    private DataGrid Grid(Vector2 viewSize, Func<SceneObject, LayoutGroup> layout, int maxLength, bool vertical = true, bool withScrollView = true)
    {
        // Box takes the centre, hence half the size is added to the corner at (50, 50). The click
        // coordinates in the tests rely on this corner.
        view = stage.Box("View", null, 50 + viewSize.X / 2, 50 + viewSize.Y / 2, viewSize.X, viewSize.Y);
        content = UiObjects.CreateRect("Content", view.Transform);
        // A vertical list is anchored along the top edge and grows downwards; a horizontal one is
        // anchored along the left edge and grows to the right.
        content.AnchorMin = vertical ? new Vector2(0, 1) : new Vector2(0, 0);
        content.AnchorMax = vertical ? new Vector2(1, 1) : new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        // The stretched axis follows the view, and the fitter sets the other from the layout's
        // preferred size.
        content.SizeDelta = Vector2.Zero;
        layout(content.SceneObject);
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = vertical ? FitMode.PreferredSize : FitMode.Unconstrained;
        fitter.HorizontalFit = vertical ? FitMode.Unconstrained : FitMode.PreferredSize;
        if (withScrollView)
        {
            var scroll = view.SceneObject.AddComponent<ScrollView>();
            scroll.Content = content;
            scroll.Horizontal = !vertical;
            scroll.Vertical = vertical;
        }

        view.SceneObject.AddComponent<ToggleGroup>();
        var cell = UiObjects.CreateRect("Mail", view.Transform);
        cell.SizeDelta = new Vector2(100, 50);
        cell.SceneObject.AddComponent<Image>();
        var toggle = cell.SceneObject.AddComponent<Toggle>();
        var check = UiObjects.CreateRect("Check", cell.Transform);
        toggle.Graphic = check.SceneObject.AddComponent<Image>();
        var element = cell.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = 50;
        element.PreferredWidth = 100;
        // The template sits under the view, outside the content, and is switched off so that it is
        // neither drawn nor clicked.
        cell.SceneObject.SetActive(false);

        // The template and length are supplied within the AddComponent call, so they are in place
        // when the grid starts.
        var grid = (DataGrid)view.SceneObject.AddComponent(typeof(DataGrid), c =>
        {
            ((DataGrid)c).ItemCell = cell.SceneObject;
            ((DataGrid)c).maxLength = maxLength;
        });
        stage.Lua!.Machine!["grid"] = grid;
        stage.Lua.Machine.DoString("grid:AddOnItemSelectedFunc(OnSelected)");
        // Gives the grid and the layout a frame to create and place the items before a test looks
        // at them.
        stage.Host.RunFrame();
        return grid;
    }

    private static LayoutGroup Column(SceneObject obj) => obj.AddComponent<VerticalLayoutGroup>();

    private static LayoutGroup Row(SceneObject obj) => obj.AddComponent<HorizontalLayoutGroup>();

    private static LayoutGroup ThreeAcross(SceneObject obj)
    {
        var grid = obj.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        return grid;
    }

    private List<int> Numbers(string table)
    {
        var text = (string)stage.Eval($"local t = {{}} for i, v in ipairs({table}) do t[i] = tostring(v) end return table.concat(t, ',')")!;
        // An empty table joins to empty text; splitting that would yield one empty entry that
        // cannot be parsed.
        return text.Length == 0 ? [] : text.Split(',').Select(int.Parse).ToList();
    }

    private static List<int> DataOf(DataGrid grid) => grid.m_items.Select(i => i.m_renderData).ToList();

    private Toggle ToggleOf(DataGrid grid, int position) => grid.m_items[position].GetComponent<Toggle>()!;

    [Fact]
    public void A_three_across_grid_of_ten_wants_sixteen_items_with_looping_and_makes_ten()
    {
        var grid = Grid(new Vector2(300, 200), ThreeAcross, maxLength: 10);

        // A height of 200 shows four lines of 50, and ten entries at three per line need four
        // lines as well. Four lines of three plus a cache of 4 would be 16 items, but there are
        // ten entries, so ten items are made.
        Assert.Equal((3, 4, 4, 2, 4), (grid.ConstraintCount, grid.m_viewItemCount, grid.DataUnitCount, grid.CacheUnitCount, grid.CacheCount));
        Assert.Equal(Enumerable.Range(0, 10), DataOf(grid));
        // Items are named after the template with their position appended.
        Assert.Equal("Mail9", grid.m_items[9].SceneObject.Name);
        Assert.All(grid.m_items, i => Assert.Same(content.Transform, i.Transform.Parent));
        Assert.All(grid.m_items, i => Assert.Same(grid, i.m_owner));
    }

    [Fact]
    public void Scrolling_a_column_of_a_hundred_moves_the_padding_in_whole_lines_and_the_first_item_to_the_first_visible_line()
    {
        var grid = Grid(new Vector2(100, 300), Column, maxLength: 100);
        Assert.Equal((50, 6), (grid.m_itemSpace, grid.m_viewItemCount));
        // Six lines of 50 fill the height of 300, and one spare item covers the line that is
        // partly visible while scrolling.
        Assert.Equal(7, grid.m_items.Count);

        for (var line = 0; line <= 94; line++)
        {
            grid.verticalPos = 1 - (line * 50f + 1) / (5000 - 300);
            stage.Host.RunFrame();

            Assert.Equal(5000, content.Size.Y, 0.01f);
            var layout = grid.m_LayoutGroup!.Padding;
            Assert.Equal(0, layout.Top % 50);
            // Seven items must fit into a hundred entries, so the first one stops at 100 - 7 = 93.
            Assert.Equal(Math.Min(line, 93), grid.m_items[0].m_renderData);
            // Whatever the first item is, the sixth visible line has to be covered, up to the last
            // entry, 99.
            Assert.Contains(grid.m_items, i => i.m_renderData == Math.Min(99, line + 5));
        }

        Assert.Equal(7, grid.m_items.Count);
    }

    /// <summary>
    /// Index 45 begins at 45 * 50 = 2250 of the 4700 scrollable units. Indices from the data length
    /// upwards end at position 0 with first item 93, and negative ones go to the top.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0)]
    [InlineData(45, 1 - 2250f / 4700, 45)]
    [InlineData(100, 0f, 93)]
    [InlineData(5000, 0f, 93)]
    [InlineData(-7, 1f, 0)]
    public void Resetting_the_scroll_position_goes_to_the_line_of_an_index_and_keeps_indices_outside_the_data_at_the_ends(int index, float expectedPosition, int expectedFirst)
    {
        var grid = Grid(new Vector2(100, 300), Column, maxLength: 100);
        stage.Host.RunFrame();

        grid.ResetScrollPosition(index);
        stage.Host.RunFrame();

        Assert.Equal(expectedPosition, grid.verticalPos, 0.001f);
        Assert.Equal(expectedFirst, grid.m_items[0].m_renderData);
    }

    [Fact]
    public void Resetting_to_the_top_or_the_end_uses_index_0_or_the_data_length()
    {
        var grid = Grid(new Vector2(100, 300), Column, maxLength: 100);
        stage.Host.RunFrame();

        grid.ResetScrollPosition(top: false);
        stage.Host.RunFrame();
        Assert.Equal(0f, grid.verticalPos, 0.001f);

        grid.ResetScrollPosition(top: true);
        stage.Host.RunFrame();
        Assert.Equal(1f, grid.verticalPos, 0.001f);
        Assert.Equal(0, grid.m_items[0].m_renderData);
    }

    [Fact]
    public void An_item_calls_its_setter_only_when_its_index_changes()
    {
        var grid = Grid(new Vector2(100, 300), Column, maxLength: 100);
        var fresh = grid.m_items[0].SceneObject.AddComponent<ItemRender>();
        stage.Lua!.Machine!["fresh"] = fresh;
        stage.Lua.Machine.DoString("fresh:AddItemSetDataFunc(function(i) Shown[#Shown + 1] = math.floor(i) end)");

        // A new item's index is already 0, so this first call reports nothing. The second 3 is
        // silent for the same reason.
        fresh.SetData(0);
        fresh.SetData(3);
        fresh.SetData(3);

        Assert.Equal([3], Numbers("Shown"));
    }

    [Fact]
    public void Scrolled_items_hand_their_new_indices_to_the_script()
    {
        var grid = Grid(new Vector2(100, 300), Column, maxLength: 100);
        // Watching begins after the first fill, so the initial indices 0 to 6 are not recorded.
        stage.Eval("Watch(grid) return 0");

        grid.ResetScrollPosition(10);
        stage.Host.RunFrame();

        // The view jumps from 0-6 to 10-16, so each of the seven items changes its index once.
        Assert.Equal(Enumerable.Range(10, 7), Numbers("Shown"));
    }

    [Fact]
    public void Clicking_selects_through_the_toggles_and_clicking_the_selection_again_keeps_it_on_and_tells_the_script_again()
    {
        var grid = Grid(new Vector2(100, 300), Column, maxLength: 100);
        // With switching off allowed, a second click on the same toggle would turn it off, so the
        // grid has to keep the selection on itself.
        Assert.True(view.SceneObject.GetComponent<ToggleGroup>()!.AllowSwitchOff);

        // The view's top at 50, two lines of 50 and half a line give y 175, the middle of the
        // third item; x 100 is the middle of the view.
        stage.Click(100, 50 + 2 * 50 + 25);
        Assert.Equal(2, grid.SelectedData());
        Assert.True(ToggleOf(grid, 2).IsOn);

        stage.Click(100, 50 + 2 * 50 + 25);
        Assert.True(ToggleOf(grid, 2).IsOn);
        stage.Click(100, 50 + 4 * 50 + 25);

        Assert.Equal([2, 2, 4], Numbers("Selected"));
        Assert.Equal([4], grid.m_items.Where(i => i.GetComponent<Toggle>()!.IsOn).Select(i => i.m_renderData));
        Assert.Equal(Transition.None, ToggleOf(grid, 0).Transition);

        // The selection is a data index: it survives the items showing other data and coming back.
        grid.ResetScrollPosition(50);
        stage.Host.RunFrame();
        // The items now show entries around 50, so none of them carries the selected index 4.
        Assert.DoesNotContain(grid.m_items, i => i.GetComponent<Toggle>()!.IsOn);
        grid.ResetScrollPosition(0);
        stage.Host.RunFrame();
        Assert.True(ToggleOf(grid, 4).IsOn);
    }

    [Fact]
    public void Selecting_by_index_refreshes_the_toggles_and_ignores_indices_outside_the_data()
    {
        var grid = Grid(new Vector2(100, 300), Column, maxLength: 100);

        grid.Select(3);
        // With a hundred entries the last index is 99, so 100 is the first one out of range.
        grid.Select(100);
        grid.Select(-1);
        // Selecting the current index from code is not reported again, in contrast to clicking it
        // again.
        grid.Select(3);

        Assert.Equal([3], Numbers("Selected"));
        Assert.True(ToggleOf(grid, 3).IsOn);
        Assert.False(ToggleOf(grid, 0).IsOn);
    }

    [Fact]
    public void A_disabled_item_takes_no_clicks_and_enabling_it_again_and_again_selects_once_per_click()
    {
        var grid = Grid(new Vector2(100, 300), Column, maxLength: 100);

        grid.Enable(1, false);
        stage.Host.RunFrame();
        stage.Click(100, 50 + 50 + 25);
        Assert.Empty(Numbers("Selected"));
        Assert.False(ToggleOf(grid, 1).Enabled);

        grid.Enable(1, true);
        // Enabling twice must not attach the click handling twice; otherwise the single click
        // below would record 1 two times.
        grid.Enable(1, true);
        stage.Click(100, 50 + 50 + 25);

        Assert.Equal([1], Numbers("Selected"));
        Assert.True(ToggleOf(grid, 1).Enabled);
        // Entry 42 is within the data but has no item at this scroll position; the call must
        // simply return without throwing.
        grid.Enable(42, true);
    }

    [Fact]
    public void A_row_of_items_scrolls_sideways_with_the_pitch_of_the_items_width()
    {
        var grid = Grid(new Vector2(300, 50), Row, maxLength: 40, vertical: false);
        Assert.Equal((100, 3), (grid.m_itemSpace, grid.m_viewItemCount));

        // The horizontal position counts from 0 at the left, so there is no subtraction from 1.
        // Forty items of 100 make 4000, minus the view of 300, and 1001 lies one pixel into item
        // 10.
        grid.horizonPos = 1001f / (4000 - 300);
        stage.Host.RunFrame();

        Assert.Equal(10, grid.m_items[0].m_renderData);
        // Ten skipped items of 100 become left padding, which keeps the visible ones in place.
        Assert.Equal(1000, grid.m_LayoutGroup!.Padding.Left);
        Assert.Equal(4000, content.Size.X, 0.01f);
    }

    [Fact]
    public void A_grid_without_a_scroll_view_or_layout_group_says_so_and_shows_nothing_it_cannot_place()
    {
        var grid = Grid(new Vector2(100, 300), Column, maxLength: 100, withScrollView: false);

        Assert.Contains(stage.Lines, l => l.Level == LogLevel.Error && l.Message == "scrollRect is null or verticalLayoutGroup is null");
        Assert.Equal(0, grid.ViewSpace);
        // Without a scroll view the visible space is 0, which leaves just the spare item.
        Assert.Single(grid.m_items);

        var bare = stage.Box("Bare", null, 600, 400).SceneObject.AddComponent<DataGrid>();
        stage.Host.RunFrame();
        Assert.Empty(bare.m_items);
        // One line from the grid above and one from the bare object, so each grid reports the
        // problem once.
        Assert.Equal(2, stage.Lines.Count(l => l.Message == "scrollRect is null or verticalLayoutGroup is null"));
    }

    [Fact]
    public void The_click_sound_changes_nothing()
    {
        var grid = Grid(new Vector2(100, 300), Column, maxLength: 100);

        grid.SetItemClickSound("tap");
        stage.Click(100, 75);

        // The name passed in is not kept, and the click still selects as usual.
        Assert.Equal("", grid.m_itemClickSound);
        Assert.Equal([0], Numbers("Selected"));
    }
}
