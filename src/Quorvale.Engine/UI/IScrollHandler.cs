namespace Quorvale.Engine.UI;

/// <summary>Receives wheel movement over it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}
