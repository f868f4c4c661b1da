namespace Quorvale.Engine.UI;

/// <summary>Receives the release of a drag over it.</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData e);
}
