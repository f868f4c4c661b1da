namespace Quorvale.Engine.UI;

/// <summary>A control that reports clicks: press and release on it with the pointer.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on every click while the button is interactable.</summary>
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable)
        {
            return;
        }

        OnClick.Invoke();
    }
}
