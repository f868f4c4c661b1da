/*
 * Derives a column count from the constraint, then fills cells row by row. PreferredSize and
 * Arrange both go through Columns, and Arrange aligns the block that PreferredSize measures, so
 * the two must agree on cell and spacing arithmetic.
 */
using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;

    public Vector2 CellSize
    {
        get => cellSize;
        set { cellSize = value; MarkDirty(); }
    }

    public Vector2 Spacing
    {
        get => spacing;
        set { spacing = value; MarkDirty(); }
    }

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    public int ConstraintCount { get; set; } = 2;

    /// <summary>Number of columns for a given number of children.</summary>
    public int Columns(int count)
    {
        // An empty group counts as one child, and the result is at least 1 because callers divide
        // by it. Five children in 2 fixed rows need 3 columns. Flexible adds one spacing to the
        // width because the last column has none after it: width 320, cells 100 and spacing 10
        // give 330 / 110 = 3.
        count = Math.Max(1, count);
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (int)Math.Ceiling(count / (double)Math.Max(1, ConstraintCount))),
            _ => Math.Max(1, (int)MathF.Floor((Rect.Size.X - Padding.Horizontal + Spacing.X + 0.001f) / MathF.Max(1e-3f, CellSize.X + Spacing.X))),
        };
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var count = LayoutChildren.Count();
            // Capped at the child count so that unused columns add no width.
            var columns = Math.Min(Columns(count), Math.Max(1, count));
            var rows = (int)Math.Ceiling(count / (double)columns);
            return new Vector2(
                Padding.Horizontal + columns * CellSize.X + Math.Max(0, columns - 1) * Spacing.X,
                Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        }
    }

    internal override void Arrange()
    {
        var children = LayoutChildren.ToList();
        var columns = Columns(children.Count);
        var used = PreferredSize - new Vector2(Padding.Horizontal, Padding.Vertical);
        var inner = Rect.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        // Alignment values are laid out in threes: the remainder picks the horizontal position and
        // the quotient the vertical one.
        var left = Padding.Left + Align((int)ChildAlignment % 3, inner.X, used.X);
        var top = Padding.Top + Align((int)ChildAlignment / 3, inner.Y, used.Y);
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            UiLayout.Place(children[i], left + col * (CellSize.X + Spacing.X), top + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}
