/*
 * Checks scrolling by drag, by normalised position, by inertia and by elastic return, as well as
 * clipping. The constructor builds a vertical view of 200 by 200 with content 1000 high, which
 * leaves 800 to scroll, and collects the reported positions. Tests move the content through Drag
 * or the normalised position, run frames and read the content's anchored y, which is the distance
 * scrolled: 0 at the top and 800 at the bottom.
 */
using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public sealed class ScrollViewTests : UiFixture
{
    private readonly ScrollView scroll;
    private readonly UiRect content;
    private readonly List<Vector2> reported = new();

    public ScrollViewTests()
    {
        var view = Box("Scroll", null, 400, 300, 200, 200);
        view.SceneObject.AddComponent<Image>();
        scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        content = UiObjects.CreateRect("Content", view.Transform);
        // Anchors along the top edge stretch the content to the view's width, and a pivot on its
        // own top edge makes AnchoredPosition.Y equal the distance scrolled.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.OnValueChanged.AddListener(reported.Add);
        Host.RunFrame();
    }

    /// <summary>
    /// Runs a frame after the press, after each step and after the release, so the view sees
    /// movement spread over time and can derive a velocity. The start must lie inside the view,
    /// screen y 200 to 400, and steps must be at least 1 for the pointer to move. Fewer steps over
    /// the same distance make a faster flick.
    /// </summary>
    private void Drag(float fromY, float toY, int steps = 4)
    {
        Input.PointerDown(new Vector2(400, fromY));
        Host.RunFrame();
        for (var i = 1; i <= steps; i++)
        {
            Input.PointerMove(new Vector2(400, fromY + (toY - fromY) * i / steps));
            Host.RunFrame();
        }

        Input.PointerUp(new Vector2(400, toY));
        Host.RunFrame();
    }

    [Fact]
    public void The_content_starts_at_the_top_and_a_drag_upwards_scrolls_down_by_the_drag_distance()
    {
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // Without this the release could let the content coast beyond the 80 pixels dragged. The
        // position then reads 1 - 80 / 800 = 0.9.
        scroll.Inertia = false;
        Drag(350, 270);

        Assert.Equal(80f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f - 80f / 800f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(reported);
        Assert.Equal(scroll.NormalizedPosition, reported[^1]);
    }

    [Fact]
    public void Setting_the_normalised_position_moves_the_content_and_an_elastic_pull_past_the_top_springs_back()
    {
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800f, content.AnchoredPosition.Y, 1);

        scroll.VerticalNormalizedPosition = 1;
        // Pulling down 100 pixels from the top must move the content past its edge, but by less
        // than the pointer travelled. One second is enough for it to return to 0.
        Drag(250, 350);
        Assert.True(content.AnchoredPosition.Y < 0, "pulled past the top edge");
        Assert.True(content.AnchoredPosition.Y > -100, "the pull is damped");

        Host.RunFor(1.0);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void After_a_fast_flick_the_content_coasts_and_slows_down_and_clamped_views_stop_at_the_end()
    {
        // Two steps of 80 pixels give the content speed at release. It must keep moving over the
        // next 0.2 s, and its velocity must reach exactly zero, not merely become small.
        Drag(380, 220, steps: 2);
        var afterRelease = content.AnchoredPosition.Y;
        Host.RunFor(0.2);
        var coasted = content.AnchoredPosition.Y;
        Assert.True(coasted > afterRelease + 1, $"coasted from {afterRelease} to {coasted}");
        Host.RunFor(5);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        scroll.MovementType = MovementType.Clamped;
        scroll.VerticalNormalizedPosition = 0;
        // The view is already at the bottom, so dragging up another 200 pixels leaves a clamped
        // view at 800.
        Drag(350, 150);
        Assert.Equal(800f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Items_outside_the_viewport_are_clipped_from_drawing_and_from_clicks()
    {
        var item = UiObjects.CreateRect("Item", content.Transform);
        item.Anchor = new Vector2(0.5f, 1);
        item.SizeDelta = new Vector2(100, 100);
        item.AnchoredPosition = new Vector2(0, -500);
        var image = item.SceneObject.AddComponent<Image>();
        Host.RunFrame();

        // The item's centre is at screen y 200 + 500 = 700, on the screen but below the view's
        // edge at 400. Its draw command is still issued, with an empty visible area.
        var drawn = Backend.LastFrame!.ScreenCommands.Single(c => c.Owner == item.SceneObject);
        Assert.Equal(0, drawn.VisibleDestination.Width);
        Assert.NotSame(item.SceneObject, Render.Events.RaycastScreen(new Vector2(400, 200 + 500)));

        // Scrolling halfway moves the content by 400, which brings the item from 700 to 300, the
        // middle of the view.
        scroll.VerticalNormalizedPosition = 0.5f;
        Host.RunFrame();
        Assert.Same(image.SceneObject, Render.Events.RaycastScreen(new Vector2(400, 300)));
    }
}
