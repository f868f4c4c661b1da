using Quorvale.Engine;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Logs the pointer going down on and entering its object, to see which object takes the pointer.</summary>
public sealed class ClickBehaviour : Component, IPointerDownHandler, IPointerEnterHandler
{
    public void OnPointerDown(PointerEventData e) => EngineLog.Info("OnPointerDown");

    public void OnPointerEnter(PointerEventData e) => EngineLog.Info("OnPointerEnter");
}
