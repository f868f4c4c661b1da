/*
 * Lays out active children one after another along a single axis, chosen once by the constructor
 * flag. PreferredSize measures the children and Arrange places them, both reading LayoutChildren
 * afresh, so nothing is cached between passes. Changing Spacing marks the layout dirty.
 */
using System.Numerics;

namespace Quorvale.Engine.UI;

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
            // Gaps lie only between children: three of 20 with spacing 5 need 70. The Max keeps an
            // empty group from subtracting a gap, and DefaultIfEmpty below keeps Max from
            // throwing.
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
        // Relies on the alignment values running row by row, three to a row: 5 gives column 2, row
        // 1.
        var column = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        // Aligns the block as a whole. Two children of height 20 with spacing 10 in an inner
        // height of 100, middle row, start 25 below the top padding, the second at 55.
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
