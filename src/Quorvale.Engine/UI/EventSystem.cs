/*
 * Takes every pointer input through the same steps: convert the position, find the object under
 * it, update hover, then press, move, release or scroll. A press stores the click and drag
 * targets, and the rest of the gesture works on those stored targets; the object under the release
 * matters only for the drop and for confirming the click. State is kept per pointer id between
 * calls, so a pointer's inputs must arrive in the order they happened. ScreenHeight must be
 * current before processing, since positions and hit tests flip y with it.
 */
using System.Numerics;
using Quorvale.Engine.Input;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>
/// Turns pointer input into control events: hit-tests the canvases front to back and sends down, up, click,
/// enter, exit, begin drag, drag, end drag, drop and scroll to the hit object, or up its parents to the first
/// object that handles that event.
/// </summary>
public sealed class EventSystem
{
    private readonly World world;
    private readonly Dictionary<int, PointerEventData> pointers = new();
    /// <summary>
    /// A key is present exactly while that pointer is down. The value may be null, for a press that
    /// hit nothing, so test for the key and not for the value.
    /// </summary>
    private readonly Dictionary<int, SceneObject?> pressHits = new();
    /// <summary>
    /// Written on each completed click and read by the next press to decide whether it continues a
    /// multi-click.
    /// </summary>
    private readonly Dictionary<int, (SceneObject Target, double Time)> lastClicks = new();

    internal EventSystem(World world)
    {
        this.world = world;
    }

    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public double MultiClickTime { get; set; } = 0.3;

    /// <summary>Height of the screen the canvases cover; set by the renderer each frame.</summary>
    internal float ScreenHeight { get; set; }

    /// <summary>The front-most hit control's object at a screen point (origin top-left), or null.</summary>
    public SceneObject? RaycastScreen(Vector2 screen) => Raycast(screen);

    /// <summary>True when the mouse (or the given pointer) is over a control that takes the pointer.</summary>
    public bool IsPointerOverUi(int pointerId = 0) => pointers.TryGetValue(pointerId, out var p) && p.Hit is not null;

    internal void Process(IReadOnlyList<PointerInput> inputs)
    {
        // The catch sits inside the loop, so an input that throws loses only its own remaining
        // steps and later inputs still run.
        foreach (var input in inputs)
        {
            try
            {
                Process(input);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"Pointer {input.Action} at {input.ScreenPosition} failed");
            }
        }
    }

    private void Process(PointerInput input)
    {
        if (!pointers.TryGetValue(input.PointerId, out var data))
        {
            data = new PointerEventData { PointerId = input.PointerId };
            pointers[input.PointerId] = data;
        }

        var world = ToWorld(input.ScreenPosition);
        // World y runs up: with a ScreenHeight of 600, screen (100, 50) becomes (100, 550). A new
        // pointer has no earlier position, so its first delta is zero instead of a jump from the
        // origin.
        data.Delta = data.ScreenPosition == default && data.Position == default ? Vector2.Zero : world - data.Position;
        data.ScreenPosition = input.ScreenPosition;
        data.Position = world;
        data.ScrollDelta = input.ScrollDelta;
        data.Used = false;
        var hit = Raycast(input.ScreenPosition);
        data.Hit = hit;
        // Pointers other than 0 skip this on release, because the Up case ends their hover
        // altogether; updating here would send enter events just before the matching exits.
        if (input.PointerId == 0 || input.Action != PointerAction.Up)
        {
            UpdateHover(data, hit);
        }

        switch (input.Action)
        {
            case PointerAction.Down:
                Press(data, hit);
                break;
            case PointerAction.Move:
                Move(data);
                break;
            case PointerAction.Up:
                Release(data, hit);
                if (input.PointerId != 0)
                {
                    // Comes after Release, so up, click and drop handlers run before the exits.
                    // The state is then dropped, and the next input with this id starts afresh.
                    // Pointer 0 keeps its state and goes on hovering.
                    UpdateHover(data, null);
                    pointers.Remove(input.PointerId);
                }

                break;
            case PointerAction.Scroll:
                Send<IScrollHandler>(hit, h => h.OnScroll(data));
                break;
        }
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.PressPosition = data.Position;
        data.IsDragging = false;
        data.EligibleForClick = true;
        pressHits[data.PointerId] = hit;
        var downTarget = Send<IPointerDownHandler>(hit, h => h.OnPointerDown(data));
        data.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        // When nothing handles the down event, the object that would get the click counts as
        // pressed.
        data.PressTarget = downTarget ?? data.ClickTarget;
        data.DragTarget = FindHandler<IDragHandler>(hit);

        var now = world.Engine.Clock.RealTime;
        // The interval runs from the previous click's release to this press, and both must share a
        // target. With 0.3 s allowed, a click at 1.00 followed by a press at 1.25 raises the
        // count; a press at 1.40 resets it to 1.
        if (data.ClickTarget is { } target && lastClicks.TryGetValue(data.PointerId, out var last)
            && last.Target == target && now - last.Time <= MultiClickTime)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }
    }

    private void Move(PointerEventData data)
    {
        if (!pressHits.ContainsKey(data.PointerId))
        {
            return;
        }

        if (data.DragTarget is { } dragTarget && !data.IsDragging)
        {
            // Both points are flipped with the same height, so the distance is unchanged. A move
            // of (6, 8) gives exactly 10, which already meets a threshold of 10.
            var travelled = Vector2.Distance(ToScreenSpace(data.Position), ToScreenSpace(data.PressPosition));
            if (travelled >= DragThreshold)
            {
                data.IsDragging = true;
                // An object that handles both click and drag stays eligible, so it can still
                // receive a click after being dragged.
                if (dragTarget != data.ClickTarget)
                {
                    // Someone else took the gesture (a scroll view under a button): no click at the end.
                    data.EligibleForClick = false;
                }

                SendTo<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(data));
            }
        }

        // Also reached by the move that crosses the threshold, so the first OnDrag follows
        // OnBeginDrag within the same input.
        if (data.IsDragging && data.DragTarget is { } target)
        {
            SendTo<IDragHandler>(target, h => h.OnDrag(data));
        }
    }

    private void Release(PointerEventData data, SceneObject? hit)
    {
        if (!pressHits.Remove(data.PointerId, out var pressHit))
        {
            return;
        }

        // Goes to the object that was pressed, or its nearest handling parent, even if the pointer
        // has since moved elsewhere.
        Send<IPointerUpHandler>(pressHit, h => h.OnPointerUp(data));
        // The click handler is looked up again from the release point. Releasing on another child
        // of the same button still clicks, while releasing outside it does not.
        if (data.EligibleForClick && data.ClickTarget is { } clickTarget && FindHandler<IPointerClickHandler>(hit) == clickTarget)
        {
            lastClicks[data.PointerId] = (clickTarget, world.Engine.Clock.RealTime);
            SendTo<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(data));
        }

        if (data.IsDragging)
        {
            // Drop is sent before end drag, so the receiver has acted by the time the dragged
            // object is told that the drag is over.
            Send<IDropHandler>(hit, h => h.OnDrop(data));
            if (data.DragTarget is { } dragTarget)
            {
                SendTo<IEndDragHandler>(dragTarget, h => h.OnEndDrag(data));
            }
        }

        data.IsDragging = false;
        data.PressTarget = null;
        data.DragTarget = null;
        data.ClickTarget = null;
    }

    private void UpdateHover(PointerEventData data, SceneObject? hit)
    {
        // The chain runs from the hit object up to the root. Moving between two children of one
        // panel exits the first child and enters the second; the panel is in both chains and gets
        // neither event.
        var chain = new List<SceneObject>();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.SceneObject);
        }

        foreach (var left in data.Hovered.Where(o => !chain.Contains(o)).ToList())
        {
            SendTo<IPointerExitHandler>(left, h => h.OnPointerExit(data));
        }

        // Reversed so that parents are entered before their children, whereas exits go child
        // first.
        foreach (var entered in chain.Where(o => !data.Hovered.Contains(o)).Reverse().ToList())
        {
            SendTo<IPointerEnterHandler>(entered, h => h.OnPointerEnter(data));
        }

        data.Hovered.Clear();
        data.Hovered.AddRange(chain);
    }

    private SceneObject? Raycast(Vector2 screen)
    {
        var worldPoint = ToWorld(screen);
        var nodes = new List<UiNode>();
        var canvases = UiTree.RootCanvases(world);
        // Canvases and their nodes are both walked from last to first, so later entries count as
        // being in front and the first hit wins.
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            if (canvases[c].RenderMode == CanvasRenderMode.WorldSpace)
            {
                continue;
            }

            nodes.Clear();
            UiTree.Collect(canvases[c], ScreenHeight, nodes);
            for (var i = nodes.Count - 1; i >= 0; i--)
            {
                var node = nodes[i];
                if (!node.Graphic.RaycastTarget || !node.BlocksRaycasts || node.Graphic.IsDestroyPending)
                {
                    continue;
                }

                // The clip is tested with the unflipped screen point, the graphic with the flipped
                // world point; the two must not be swapped.
                if (node.ScreenClip is { } clip && !clip.Contains(screen))
                {
                    continue;
                }

                if (node.Graphic.HitTest(worldPoint))
                {
                    return node.Graphic.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>The first object from <paramref name="start"/> up its parents with an active handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            // Inactive objects and disabled components yield no handlers, so the search passes
            // over them to the parent.
            if (Handlers<T>(t.SceneObject).Any())
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>
    /// Delivers to one object only, though to all of its handlers of that type, and returns that
    /// object or null when none was found.
    /// </summary>
    private static SceneObject? Send<T>(SceneObject? start, Action<T> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null)
        {
            SendTo(target, call);
        }

        return target;
    }

    private static void SendTo<T>(SceneObject target, Action<T> call) where T : class
    {
        // The list is copied first, so a handler may add or remove components without breaking the
        // loop.
        foreach (var handler in Handlers<T>(target).ToList())
        {
            try
            {
                call(handler);
            }
            catch (Exception ex)
            {
                // The name is cut down for the log: IPointerClickHandler becomes PointerClick.
                EngineLog.Exception(ex, $"{handler.GetType().Name} on '{target.Name}' failed handling {typeof(T).Name[1..].Replace("Handler", "", StringComparison.Ordinal)}");
            }
        }
    }

    private static IEnumerable<T> Handlers<T>(SceneObject obj) where T : class =>
        obj.ActiveInHierarchy
            ? obj.Components.Where(c => c.IsActiveAndEnabled).OfType<T>()
            : [];

    private Vector2 ToWorld(Vector2 screen) => new(screen.X, ScreenHeight - screen.Y);

    private Vector2 ToScreenSpace(Vector2 world) => new(world.X, ScreenHeight - world.Y);
}
