namespace Quorvale.Engine.UI;

/// <summary>Receives the release that ends its drag.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}
