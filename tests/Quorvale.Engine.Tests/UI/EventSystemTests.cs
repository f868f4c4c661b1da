/*
 * Checks how pointer input is turned into events and which object receives them. A journal
 * component placed on a control writes down the events it gets, in order, so a test can compare
 * whole sequences. Tests lay out boxes at known screen positions, send clicks or drags through the
 * fixture's input, run a frame and then read the journals or click counters. Raycasts are also
 * queried directly, to separate finding the object from delivering the event.
 */
using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public sealed class EventSystemTests : UiFixture
{
    /// <summary>
    /// Implements the nine pointer and drag interfaces in one component and appends to one list, so
    /// the relative order of different kinds of event can be asserted too.
    /// </summary>
    private sealed class Journal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnPointerUp(PointerEventData e) => Events.Add("up");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");

        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");

        public void OnPointerExit(PointerEventData e) => Events.Add("exit");

        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

        public void OnDrag(PointerEventData e) => Events.Add("drag");

        public void OnEndDrag(PointerEventData e) => Events.Add("end");

        public void OnDrop(PointerEventData e) => Events.Add("drop");
    }

    [Fact]
    public void Click_on_a_button_reaches_it_and_a_click_outside_reaches_nothing()
    {
        var rect = Box("Ok", null, 200, 100, 160, 60);
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        var journal = rect.SceneObject.AddComponent<Journal>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Host.RunFrame();

        Input.Click(new Vector2(200, 100));
        Host.RunFrame();
        Assert.Equal(1, clicks);
        Assert.Equal(["enter", "down", "up", "click"], journal.Events);

        journal.Events.Clear();
        // The second click lands outside the button, so the journal sees the pointer leave and
        // nothing else. The raycast is null because no image lies at that point, and the canvas
        // itself does not count as a hit.
        Input.Click(new Vector2(600, 400));
        Host.RunFrame();
        Assert.Equal(1, clicks);
        Assert.Equal(["exit"], journal.Events);
        Assert.Null(Render.Events.RaycastScreen(new Vector2(600, 400)));
    }

    [Fact]
    public void Events_go_up_to_the_first_parent_that_handles_them_and_the_front_control_wins()
    {
        var panel = Box("Panel", null, 300, 300, 400, 400);
        panel.SceneObject.AddComponent<Image>();
        var handler = panel.SceneObject.AddComponent<Journal>();
        // The panel spans 100 to 500 on both axes, so the icon's centre is at screen 300, 300 and
        // it covers 250 to 350. The cover takes 275 to 325, which leaves 260, 260 on the icon
        // alone.
        var child = Box("Icon", panel.Transform, 200, 200, 100, 100);
        child.SceneObject.AddComponent<Image>();
        var cover = Box("Cover", null, 300, 300, 50, 50);
        cover.SceneObject.AddComponent<Image>();
        var coverJournal = cover.SceneObject.AddComponent<Journal>();
        Host.RunFrame();

        Assert.Same(child.SceneObject, Render.Events.RaycastScreen(new Vector2(260, 260)));
        Input.Click(new Vector2(260, 260));
        Host.RunFrame();
        // The icon is the object hit but handles no events, so the click climbs to the panel's
        // journal.
        Assert.Contains("click", handler.Events);

        Input.Click(new Vector2(300, 300));
        Host.RunFrame();
        Assert.Contains("click", coverJournal.Events);
        // The cover is a later sibling of the panel and wins at 300, 300. Its click must not reach
        // the panel as well, whose journal keeps the one from before.
        Assert.Single(handler.Events, "click");
    }

    [Fact]
    public void A_drag_sends_begin_drag_and_end_and_a_drop_to_what_lies_under_the_release()
    {
        var source = Box("Source", null, 100, 100, 100, 100);
        source.SceneObject.AddComponent<Image>();
        var drag = source.SceneObject.AddComponent<Journal>();
        var target = Box("Target", null, 500, 100, 100, 100);
        target.SceneObject.AddComponent<Image>();
        var drop = target.SceneObject.AddComponent<Journal>();
        Host.RunFrame();

        // The first move already leaves the source, which covers x 50 to 150, so exit comes before
        // begin and the first drag. The source keeps receiving drag events outside its bounds, and
        // gets no click at the end.
        Input.PointerDown(new Vector2(100, 100));
        Input.PointerMove(new Vector2(300, 100));
        Input.PointerMove(new Vector2(500, 100));
        Input.PointerUp(new Vector2(500, 100));
        Host.RunFrame();

        Assert.Equal(["enter", "down", "exit", "begin", "drag", "drag", "up", "end"], drag.Events);
        // The target sees the pointer enter and then the drop; up and end go to the object where
        // the press began.
        Assert.Equal(["enter", "drop"], drop.Events);
    }

    [Fact]
    public void A_disabled_button_and_a_non_interactable_group_take_no_clicks()
    {
        var rect = Box("Ok", null, 200, 100, 160, 60);
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        Input.Click(new Vector2(200, 100));
        Host.RunFrame();
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);

        button.Interactable = true;
        // The button is interactable again, but a group on its ancestor, the canvas, is not, and
        // that alone must block the click.
        Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Input.Click(new Vector2(200, 100));
        Host.RunFrame();
        Assert.Equal(0, clicks);
    }
}
