using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Raises its event the moment the pointer is released over the object it went down on.</summary>
/// <remarks>The event keeps the long-press family's name, <c>onLongPress</c>, because scripts and templates bind it by that name.</remarks>
public sealed class ButtonPressUp : Component, IPointerUpHandler
{
    public UiEvent onLongPress = new();

    public void OnPointerUp(PointerEventData e) => onLongPress.Invoke();
}
