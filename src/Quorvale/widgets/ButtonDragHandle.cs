using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Reports the drag gestures on its object to <c>GlobalListener.UIDragHandle</c>: 1 begin, 2 drag, 3 drop, 4 end.</summary>
public sealed class ButtonDragHandle : Component, IBeginDragHandler, IDragHandler, IDropHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => Report(1);

    public void OnDrag(PointerEventData e) => Report(2);

    public void OnDrop(PointerEventData e) => Report(3);

    public void OnEndDrag(PointerEventData e) => Report(4);

    private static void Report(int phase) => Util.CallMethod("GlobalListener", "UIDragHandle", phase);
}
