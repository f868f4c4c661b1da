/*
 * Fit asks Preferred for a content size and takes it only on axes set to PreferredSize; the other
 * axes keep their current size.
 */
using System.Numerics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>Sizes its rectangle to what its content asks for: the layout group's children, or the text.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    internal void Fit()
    {
        var rect = SceneObject.Rect();
        var preferred = Preferred(rect);
        var size = rect.Size;
        var next = new Vector2(HorizontalFit == FitMode.PreferredSize ? preferred.X : size.X, VerticalFit == FitMode.PreferredSize ? preferred.Y : size.Y);
        // Writes only on a real change, so a settled rectangle is left untouched.
        if (next != size)
        {
            rect.Size = next;
        }
    }

    private Vector2 Preferred(UiRect rect)
    {
        // The first match wins: an enabled layout group, then a label, then an image with a
        // sprite.
        if (GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            return group.PreferredSize;
        }

        if (GetComponent<TextLabel>() is { } label)
        {
            var width = HorizontalFit == FitMode.PreferredSize ? label.PreferredWidth : rect.Size.X;
            // The new width is applied before PreferredHeight is read, so the height is asked for
            // at the final width.
            if (HorizontalFit == FitMode.PreferredSize && rect.Size.X != width)
            {
                rect.Size = new Vector2(width, rect.Size.Y);
            }

            return new Vector2(width, label.PreferredHeight);
        }

        if (GetComponent<Image>() is { Sprite: { } sprite })
        {
            return sprite.Rect.Size;
        }

        return rect.Size;
    }
}
