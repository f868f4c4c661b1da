namespace Quorvale.Engine.UI;

/// <summary>Receives the pointer moving onto it or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}
