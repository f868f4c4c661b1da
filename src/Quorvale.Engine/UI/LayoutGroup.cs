using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public readonly float Horizontal => Left + Right;

    public readonly float Vertical => Top + Bottom;
}

/// <summary>Places the active children of its object; runs as part of the frame's layout.</summary>
public abstract class LayoutGroup : Component
{
    private Padding padding;
    private TextAlignment childAlignment = TextAlignment.UpperLeft;

    public Padding Padding
    {
        get => padding;
        set { padding = value; MarkDirty(); }
    }

    /// <summary>Where the children sit when they do not fill the rectangle.</summary>
    public TextAlignment ChildAlignment
    {
        get => childAlignment;
        set { childAlignment = value; MarkDirty(); }
    }

    public UiRect Rect => SceneObject.Rect();

    /// <summary>The children the group places, in sibling order.</summary>
    public IEnumerable<UiRect> LayoutChildren =>
        Transform.Children
            .Where(c => c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<LayoutElement>() is not { Enabled: true, IgnoreLayout: true })
            .Select(c => c.SceneObject.Rect());

    /// <summary>The size the group needs for its children and padding.</summary>
    public abstract Vector2 PreferredSize { get; }

    internal abstract void Arrange();

    protected void MarkDirty() => Rendering.RenderSystem.MarkLayoutDirty(World.Engine);

    /// <summary>Offset of a block of <paramref name="used"/> inside <paramref name="available"/> for an alignment column (0..2) or row.</summary>
    protected static float Align(int position, float available, float used) => position switch
    {
        0 => 0,
        1 => (available - used) / 2f,
        _ => available - used,
    };
}

/// <summary>A row or column of children with spacing between them.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private readonly bool vertical;
    private float spacing;

    protected LinearLayoutGroup(bool vertical)
    {
        this.vertical = vertical;
    }

    public float Spacing
    {
        get => spacing;
        set { spacing = value; MarkDirty(); }
    }

    /// <summary>Give every child the group's inner width.</summary>
    public bool ChildControlWidth { get; set; }

    /// <summary>Give every child the group's inner height.</summary>
    public bool ChildControlHeight { get; set; }

    public override Vector2 PreferredSize
    {
        get
        {
            var sizes = LayoutChildren.Select(UiLayout.PreferredSize).ToList();
            var along = sizes.Sum(s => vertical ? s.Y : s.X) + Spacing * Math.Max(0, sizes.Count - 1);
            var across = sizes.Select(s => vertical ? s.X : s.Y).DefaultIfEmpty(0).Max();
            return vertical
                ? new Vector2(across + Padding.Horizontal, along + Padding.Vertical)
                : new Vector2(along + Padding.Horizontal, across + Padding.Vertical);
        }
    }

    internal override void Arrange()
    {
        var children = LayoutChildren.ToList();
        var inner = Rect.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        var sizes = children.Select(c =>
        {
            var s = UiLayout.PreferredSize(c);
            return new Vector2(ChildControlWidth ? inner.X : s.X, ChildControlHeight ? inner.Y : s.Y);
        }).ToList();
        var preferred = PreferredSize - new Vector2(Padding.Horizontal, Padding.Vertical);
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var cursor = vertical ? Padding.Top + Align(row, inner.Y, preferred.Y) : Padding.Left + Align(column, inner.X, preferred.X);
        for (var i = 0; i < children.Count; i++)
        {
            var size = sizes[i];
            if (vertical)
            {
                UiLayout.Place(children[i], Padding.Left + Align(column, inner.X, size.X), cursor, size);
                cursor += size.Y + Spacing;
            }
            else
            {
                UiLayout.Place(children[i], cursor, Padding.Top + Align(row, inner.Y, size.Y), size);
                cursor += size.X + Spacing;
            }
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup()
        : base(false)
    {
    }
}

/// <summary>Children one below the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup()
        : base(true)
    {
    }
}

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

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
