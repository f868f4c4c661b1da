/*
 * Turns pointer events and the interactable flag into a visual state and fades a graphic's tint
 * towards that state's colour. Handlers only record hovered and pressed, then call ApplyState,
 * which starts a fade or sets the colour at once. OnFrame advances a running fade, and both write
 * through SetTint. State is computed on demand from the flags, so code that changes an input must
 * call ApplyState for the tint to follow.
 */
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>Base of controls the pointer can press: tracks hover and press and tints its target graphic.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactable = true;
    private bool hovered;
    private bool pressed;
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private float fadeElapsed;
    private bool fading;
    private Color currentTint = Color.White;

    private UiGraphic? targetGraphic;

    /// <summary>The graphic that is tinted; the image on the same object when not set.</summary>
    public UiGraphic? TargetGraphic
    {
        // The lookup is kept once it finds an image; while it finds none, it is repeated on the
        // next read. SceneObject may still be null here, which ApplyState also checks.
        get => targetGraphic ??= SceneObject?.GetComponent<Image>();
        set => targetGraphic = value;
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds a tint change takes (0: at once).</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyState(false);
        }
    }

    /// <summary>True when the control takes the pointer: interactable, and no canvas group above disables it.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!interactable || !IsActiveAndEnabled)
            {
                return false;
            }

            // The walk starts at the control's own object. One enabled group that is not
            // interactable settles it, whatever the groups nearer to the control say.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// The order sets the priority: disabled hides a press, and a press hides hovering.
    /// </summary>
    public SelectionState State => !IsInteractable ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>The tint of the current state (what the target graphic is multiplied by once any fade ends).</summary>
    public Color CurrentTint => State switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    protected override void OnEnabled() => ApplyState(true);

    protected override void OnDisabled()
    {
        // Clears both flags so the control does not come back looking hovered or pressed when it
        // is enabled again.
        hovered = false;
        pressed = false;
        ApplyState(true);
    }

    protected override void OnFrame()
    {
        if (!fading || TargetGraphic is null)
        {
            return;
        }

        fadeElapsed += (float)World.Engine.Clock.DeltaTime;
        // With a FadeDuration of 0.1, a frame of 0.025 seconds brings t to 0.25. Clamping makes
        // the last step land exactly on fadeTo, after which fading ends.
        var t = FadeDuration <= 0 ? 1f : Math.Clamp(fadeElapsed / FadeDuration, 0f, 1f);
        SetTint(Color.Lerp(fadeFrom, fadeTo, t));
        fading = t < 1f;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable)
        {
            return;
        }

        pressed = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Released without asking IsInteractable, so a control disabled during a press does not
        // stay pressed.
        pressed = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        hovered = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        hovered = false;
        ApplyState(false);
    }

    private void ApplyState(bool instant)
    {
        if (Transition != Transition.ColorTint || TargetGraphic is null || SceneObject is null)
        {
            return;
        }

        // Starts from the tint now showing, not from the previous state's colour, so a fade
        // interrupted halfway turns without a jump.
        fadeFrom = currentTint;
        fadeTo = CurrentTint;
        fadeElapsed = 0;
        if (instant || FadeDuration <= 0)
        {
            fading = false;
            SetTint(fadeTo);
            return;
        }

        fading = true;
    }

    private void SetTint(Color tint)
    {
        currentTint = tint;
        if (TargetGraphic is not null)
        {
            TargetGraphic.Tint = tint;
        }
    }
}
