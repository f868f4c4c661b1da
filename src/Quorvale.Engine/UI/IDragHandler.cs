namespace Quorvale.Engine.UI;

/// <summary>Receives every pointer move of a drag it took.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}
