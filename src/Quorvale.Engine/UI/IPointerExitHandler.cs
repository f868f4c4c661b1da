namespace Quorvale.Engine.UI;

/// <summary>Receives the pointer leaving it and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}
