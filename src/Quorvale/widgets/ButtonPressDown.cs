using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Raises its event the moment the pointer goes down on the object.</summary>
/// <remarks>The event keeps the long-press family's name, <c>onLongPress</c>, because scripts and templates bind it by that name.</remarks>
public sealed class ButtonPressDown : Component, IPointerDownHandler
{
    public UiEvent onLongPress = new();

    public void OnPointerDown(PointerEventData e) => onLongPress.Invoke();
}
