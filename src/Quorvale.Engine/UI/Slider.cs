/*
 * Maps a number in a range to the anchors of a fill and a handle, and maps pointer positions back
 * to that number. Presses and drags go through SetFromPointer to NormalizedValue and Value, ending
 * in Set. Set is the single place that limits, rounds and stores the value, then redraws and, if
 * asked, raises the event.
 */
using System.Numerics;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum shown by a fill rectangle (and an optional handle) inside the slider;
/// pressing or dragging on it sets the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float value;
    private float minValue;
    private float maxValue = 1f;

    /// <summary>Stretched from the slider's start to the value.</summary>
    public UiRect? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public UiRect? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        // Here value is the new bound and this.value the slider's number. Setting it again forces
        // it into the new range: 0.2 with a new minimum of 0.5 becomes 0.5 and raises the event.
        set { minValue = value; Set(this.value, true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero.
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => Value = float.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable)
        {
            SetFromPointer(e);
        }
    }

    /// <summary>
    /// Nothing to prepare, as OnDrag works from the pointer's absolute position.
    /// </summary>
    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable)
        {
            SetFromPointer(e);
        }
    }

    /// <summary>
    /// Places rectangles that were assigned after the last value change, since assigning them does
    /// not redraw.
    /// </summary>
    protected override void OnFirstFrame() => UpdateVisuals();

    private void SetFromPointer(PointerEventData e)
    {
        var rect = SceneObject.Rect();
        var local = rect.WorldToLocal(e.Position);
        var r = rect.Rect;
        // Measures from the end where the slider starts: for left to right, a rectangle at X -50
        // and 200 wide with the pointer at 0 gives 0.25.
        var t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.X) / r.Width,
            SliderDirection.RightToLeft => (r.XMax - local.X) / r.Width,
            SliderDirection.BottomToTop => (local.Y - r.Y) / r.Height,
            _ => (r.YMax - local.Y) / r.Height,
        };
        // A rectangle without length makes t infinite or NaN, which becomes 0. Pointers dragged
        // beyond the ends stay at 0 or 1.
        NormalizedValue = Math.Clamp(float.IsFinite(t) ? t : 0, 0f, 1f);
    }

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound is the greater one, which can happen while the
        // two bounds are set one after the other.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers)
        {
            // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }

        if (v == value)
        {
            return;
        }

        // Stored before the event, so handlers read the new Value, and one that writes it back
        // stops at the equality check.
        value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var t = Math.Clamp(NormalizedValue, 0f, 1f);
        // The anchors alone give the fill its extent: at t 0.25, right to left spans 0.75 to 1.
        // Size and position are zeroed below so that no old offset adds to it.
        var (min, max) = Direction switch
        {
            SliderDirection.LeftToRight => (new Vector2(0, 0), new Vector2(t, 1)),
            SliderDirection.RightToLeft => (new Vector2(1 - t, 0), new Vector2(1, 1)),
            SliderDirection.BottomToTop => (new Vector2(0, 0), new Vector2(1, t)),
            _ => (new Vector2(0, 1 - t), new Vector2(1, 1)),
        };
        if (FillRect is not null)
        {
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }

        if (HandleRect is not null)
        {
            var at = Direction switch
            {
                SliderDirection.LeftToRight => new Vector2(t, 0.5f),
                SliderDirection.RightToLeft => new Vector2(1 - t, 0.5f),
                SliderDirection.BottomToTop => new Vector2(0.5f, t),
                _ => new Vector2(0.5f, 1 - t),
            };
            HandleRect.Anchor = at;
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }
}
