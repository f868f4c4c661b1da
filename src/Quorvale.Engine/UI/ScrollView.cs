/*
 * Moves a content rectangle behind a clipping viewport in response to drags, the wheel and
 * normalised positions set by code. Drag and wheel handlers move the content at once, while
 * OnLateFrame adds coasting and spring-back and measures the drag speed used after release. Offset
 * supplies the correction towards the edges, and Report raises the change event. Anchored
 * positions are in the units of the content's parent but Velocity and Offset are in world units,
 * so ParentScale has to convert wherever they meet.
 */
using System.Numerics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>
/// Shows a part of a larger content rectangle through a viewport that clips it; the pointer drags the content,
/// which keeps moving with inertia and springs back inside the edges.
/// Normalised positions run from 0 (left, bottom) to 1 (right, top).
/// </summary>
public sealed class ScrollView : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 dragStartPointer;
    private Vector2 dragStartContent;
    private Vector2 previousPosition;
    private Vector2 springVelocity;
    /// <summary>
    /// NaN equals nothing, so the first Report gets past the comparison and raises the event.
    /// </summary>
    private Vector2 lastReported = new(float.NaN);
    private bool dragging;

    /// <summary>The moving rectangle that holds the items.</summary>
    public UiRect? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public UiRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside the edges.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>Speed of the content in world units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public UiRect ViewRect => Viewport ?? SceneObject.Rect();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // Each axis moves and reports by itself, so a change on both can raise OnValueChanged
        // twice.
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Stops any coasting.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    protected override void OnFirstFrame()
    {
        // The viewport clips the content: without it items outside would draw and take clicks.
        if (ViewRect.SceneObject.GetComponent<RectMask>() is null)
        {
            ViewRect.SceneObject.AddComponent<RectMask>();
        }

        // Gives the speed measurement in OnLateFrame a real starting point instead of the origin.
        previousPosition = Content?.AnchoredPosition ?? Vector2.Zero;
    }

    /// <summary>
    /// A press catches coasting content. Spring-back keeps its own speed in springVelocity, so it
    /// carries on until a drag begins.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null)
        {
            return;
        }

        dragging = true;
        // Measuring from the press rather than the current position includes the distance
        // travelled before the drag was recognised.
        dragStartPointer = e.PressPosition;
        dragStartContent = Content.AnchoredPosition;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is null)
        {
            return;
        }

        var scale = ParentScale();
        // Computed from the drag's start each time rather than from the last position, so the edge
        // corrections below do not pile up from one move to the next.
        var wanted = dragStartContent + Mask((e.Position - dragStartPointer) / scale);
        // The unrestricted position must be assigned first, because Offset reads the content's
        // world rectangle.
        Content.AnchoredPosition = wanted;
        var offset = Offset(Vector2.Zero) / scale;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.WorldRect.Size / scale;
            // Replaces the raw overshoot with a damped one. Content pulled 50 past the left edge
            // of a 200 wide view has offset -50; RubberDelta gives about 24, so it rests 24 past
            // the edge.
            wanted += new Vector2(
                offset.X == 0 ? 0 : RubberDelta(-offset.X, view.X) + offset.X,
                offset.Y == 0 ? 0 : RubberDelta(-offset.Y, view.Y) + offset.Y);
            Content.AnchoredPosition = wanted;
        }
        else if (MovementType == MovementType.Clamped)
        {
            Content.AnchoredPosition = wanted + offset;
        }

        Report();
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null)
        {
            return;
        }

        var delta = new Vector2(-e.ScrollDelta.X, -e.ScrollDelta.Y) * ScrollSensitivity;
        // With only horizontal scrolling enabled, the ordinary wheel axis drives the content
        // sideways and the wheel's own X is dropped.
        if (!Vertical && Horizontal)
        {
            delta = new Vector2(delta.Y, 0);
        }

        // A wheel turned towards the user shows what lies further down: the content moves up.
        Content.AnchoredPosition += Mask(new Vector2(delta.X, -delta.Y));
        // Only clamped content is pulled back here; elastic content may overshoot and is sprung
        // back by OnLateFrame.
        if (MovementType == MovementType.Clamped)
        {
            Content.AnchoredPosition += Offset(Vector2.Zero) / ParentScale();
        }

        Report();
    }

    protected override void OnLateFrame()
    {
        if (Content is null)
        {
            return;
        }

        var dt = (float)World.Engine.Clock.DeltaTime;
        var scale = ParentScale();
        var position = Content.AnchoredPosition;
        // Free movement runs only while no drag holds the content. A zero time step is skipped,
        // here and below where the distance is divided by dt.
        if (!dragging && dt > 0)
        {
            var offset = Offset(Vector2.Zero) / scale;
            var next = position;
            var velocity = Velocity / scale;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                var p = axis == 0 ? position.X : position.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var sv = axis == 0 ? springVelocity.X : springVelocity.Y;
                // Beyond an edge the spring takes over the axis and cancels coasting. The 0.01
                // tolerance stops it from chasing tiny remainders.
                if (MovementType == MovementType.Elastic && MathF.Abs(o) > 0.01f)
                {
                    p = SmoothDamp(p, p + o, ref sv, Elasticity, dt);
                    v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 200 falls to 27 after one second however many frames that
                    // takes. Below 1 unit per second it stops outright.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0;
                    }

                    p += v * dt;
                    sv = 0;
                }
                else
                {
                    v = 0;
                }

                if (axis == 0)
                {
                    next.X = p;
                    velocity.X = v;
                    springVelocity.X = sv;
                }
                else
                {
                    next.Y = p;
                    velocity.Y = v;
                    springVelocity.Y = sv;
                }
            }

            Velocity = velocity * scale;
            if (next != position)
            {
                // Masking the step, not the position, leaves a locked axis exactly where it was.
                Content.AnchoredPosition = Mask(next - position) + position;
                if (MovementType == MovementType.Clamped)
                {
                    Content.AnchoredPosition += Offset(Vector2.Zero) / scale;
                }
            }
        }

        if (dragging && Inertia && dt > 0)
        {
            var measured = (Content.AnchoredPosition - previousPosition) / dt * scale;
            // Blends towards the latest speed so that one uneven frame does not decide the throw.
            // At 60 frames per second the weight is 1/6; from 0.1 seconds up the measurement
            // replaces the old value. Holding the pointer still before release lets the speed die
            // away.
            Velocity = Vector2.Lerp(Velocity, measured, MathF.Min(1f, dt * 10f));
        }

        previousPosition = Content.AnchoredPosition;
        // Reporting each frame also catches changes that came from outside, such as content that
        // was resized.
        Report();
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    private Vector2 ParentScale()
    {
        // A scale near zero counts as 1, since callers divide by the result.
        var s = Content?.Transform.Parent?.LossyScale ?? Vector3.One;
        return new Vector2(MathF.Abs(s.X) < 1e-6f ? 1 : s.X, MathF.Abs(s.Y) < 1e-6f ? 1 : s.Y);
    }

    /// <summary>World-space shift that would bring the content (moved by <paramref name="delta"/>) back inside the viewport.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (Content is null || MovementType == MovementType.Unrestricted)
        {
            return Vector2.Zero;
        }

        var view = ViewRect.WorldRect;
        var content = Content.WorldRect;
        var min = content.Min + delta;
        var max = content.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // Content that fits is aligned to the left edge. Otherwise a gap on either side is
            // closed: with a view from 0 to 100 and content from -150 to 50, the shift is +50.
            // Content covering the whole view needs none.
            offset.X = content.Width <= view.Width ? view.X - min.X
                : min.X > view.X ? view.X - min.X
                : max.X < view.XMax ? view.XMax - max.X
                : 0;
        }

        if (Vertical)
        {
            // Content shorter than the viewport sits at its top.
            offset.Y = content.Height <= view.Height ? view.YMax - max.Y
                : min.Y > view.Y ? view.Y - min.Y
                : max.Y < view.YMax ? view.YMax - max.Y
                : 0;
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0;
        }

        var (contentMin, contentSize, viewMin, viewSize) = Span(axis, Content);
        // Content that fits has no scroll range to divide by, so the answer is only one end or the
        // other.
        if (contentSize <= viewSize)
        {
            return viewMin > contentMin ? 1 : 0;
        }

        // Content of 300 starting 50 before a view of 100 gives 50 / 200 = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Where the content and the viewport start along an axis (0 across, 1 down) and how long they are, in world units.</summary>
    private (float ContentMin, float ContentSize, float ViewMin, float ViewSize) Span(int axis, UiRect content)
    {
        var view = ViewRect.WorldRect;
        var area = content.WorldRect;
        return axis == 0 ? (area.X, area.Width, view.X, view.Width) : (area.Y, area.Height, view.Y, view.Height);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }

        var (contentMin, contentSize, viewMin, viewSize) = Span(axis, Content);
        // The inverse of GetNormalized: 0.25 with content 300 and view 100 puts the content's
        // start 50 before the view's. The value is not clamped, and the Horizontal and Vertical
        // switches are not consulted.
        var wantedMin = viewMin - value * (contentSize - viewSize);
        var shift = (wantedMin - contentMin) / (axis == 0 ? ParentScale().X : ParentScale().Y);
        if (MathF.Abs(shift) < 1e-4f)
        {
            return;
        }

        Content.AnchoredPosition += axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift);
        // Keeps a jump made by code from being measured as drag speed in the next OnLateFrame.
        previousPosition = Content.AnchoredPosition;
        Report();
    }

    private void Report()
    {
        var now = NormalizedPosition;
        if (now == lastReported)
        {
            return;
        }

        // Stored before the event is raised, so a handler that moves the content again is compared
        // with this position and not an older one.
        lastReported = now;
        OnValueChanged.Invoke(now);
    }

    /// <summary>
    /// Grows ever more slowly with the pull and stays below viewSize, keeping the sign of the pull.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Steps a damped spring towards target; velocity must be carried from frame to frame by the
    /// caller. From 0 to 100 with smoothTime 0.1 and dt 0.02, omega is 20, x is 0.4, exp is about
    /// 0.67, and the first step reaches about 6.2.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // A step that would pass the target lands on it and drops the speed, so the content does
        // not swing back and forth.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }

        return result;
    }
}
