namespace Quorvale.Engine.UI;

/// <summary>Receives the release of a pointer that went down on it.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}
