/*
 * Checks where the grid, vertical group and content fitter put their children, and how large they
 * make them. Each test builds a container from a fixture box, sets the layout's fields, adds child
 * rects and calls UpdateLayout directly, with no frame or input. Positions are compared as offsets
 * from the container's top-left corner, which TopLeftOnScreen computes for parent and child alike.
 */
using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public sealed class LayoutTests : UiFixture
{
    /// <summary>
    /// World y grows upwards and the canvas is 720 high at scale 1, so a top edge at world y 500
    /// becomes 220 on screen.
    /// </summary>
    private static Vector2 TopLeftOnScreen(UiRect rect)
    {
        var w = rect.WorldRect;
        return new Vector2(w.X, 720 - w.YMax);
    }

    [Fact]
    public void A_grid_places_cells_row_by_row_with_padding_and_spacing_and_a_fitter_sizes_it()
    {
        var grid = Box("Grid", null, 400, 300, 400, 10);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 5);
        // The arguments are left, right, top and bottom: the expected cells start at 20, 30 and
        // the height ends with 7.
        layout.Padding = new Padding(20, 0, 30, 7);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        grid.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => UiObjects.CreateRect("Cell" + i, grid.Transform)).ToList();
        Render.UpdateLayout();

        // Five cells in three columns need two rows, giving 142 in place of the initial 10. The
        // origin is read after the layout because the fitter has changed the height by then.
        Assert.Equal(30 + 50 + 5 + 50 + 7, grid.Size.Y, 3);
        var origin = TopLeftOnScreen(grid);
        // Columns advance by 100 + 10 and rows by 50 + 5, so the fourth cell starts the second row
        // at 20, 85.
        var expected = new[] { (20, 30), (130, 30), (240, 30), (20, 85), (130, 85) };
        for (var i = 0; i < cells.Count; i++)
        {
            Assert.Equal(new Vector2(100, 50), cells[i].Size);
            Assert.Equal(origin + new Vector2(expected[i].Item1, expected[i].Item2), TopLeftOnScreen(cells[i]));
        }
    }

    [Fact]
    public void Flexible_grids_fit_as_many_columns_as_the_width_allows_and_inactive_children_are_skipped()
    {
        var grid = Box("Grid", null, 400, 300, 330, 400);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 100);
        layout.Spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 4).Select(i => UiObjects.CreateRect("Cell" + i, grid.Transform)).ToList();
        cells[1].SceneObject.SetActive(false);
        Render.UpdateLayout();

        // Three cells and two gaps take 320 of the 330 available; a fourth would need 430. The
        // inactive second cell leaves no hole, so the third child moves up to offset 110.
        Assert.Equal(3, layout.Columns(3));
        var origin = TopLeftOnScreen(grid);
        Assert.Equal(origin, TopLeftOnScreen(cells[0]));
        Assert.Equal(origin + new Vector2(110, 0), TopLeftOnScreen(cells[2]));
        Assert.Equal(origin + new Vector2(220, 0), TopLeftOnScreen(cells[3]));
    }

    [Fact]
    public void A_vertical_group_stacks_children_and_can_give_them_its_width()
    {
        var column = Box("Column", null, 400, 300, 200, 400);
        var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.Padding = new Padding(10, 10, 10, 10);
        layout.ChildControlWidth = true;
        var a = UiObjects.CreateRect("A", column.Transform);
        a.SizeDelta = new Vector2(50, 30);
        var b = UiObjects.CreateRect("B", column.Transform);
        b.SizeDelta = new Vector2(50, 60);
        Render.UpdateLayout();

        var origin = TopLeftOnScreen(column);
        // The width becomes 200 - 10 - 10 = 180 in place of 50, while the height of 30 is kept
        // because only the width is controlled. B starts at 10 + 30 + 4 = 44.
        Assert.Equal(new Vector2(180, 30), a.Size);
        Assert.Equal(origin + new Vector2(10, 10), TopLeftOnScreen(a));
        Assert.Equal(origin + new Vector2(10, 44), TopLeftOnScreen(b));
        Assert.Equal(10 + 30 + 4 + 60 + 10, layout.PreferredSize.Y);
    }
}
