namespace Quorvale.Engine.UI;

/// <summary>Receives the pointer going down on it (or on a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}
