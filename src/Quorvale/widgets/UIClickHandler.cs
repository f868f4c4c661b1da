using Quorvale.Engine;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Hands single-finger clicks on its object to listeners, with the object and the pointer data.</summary>
public sealed class UIClickHandler : Component, IPointerClickHandler
{
    /// <summary>Listeners of a click: the clicked object and the pointer data.</summary>
    public event Action<SceneObject, PointerEventData>? onPointerClick;

    /// <summary>The object's click handler, added when it has none.</summary>
    public static UIClickHandler Get(SceneObject go) => go.GetComponent<UIClickHandler>() ?? go.AddComponent<UIClickHandler>();

    /// <summary>As <see cref="Get(SceneObject)"/>; the sound is chosen by the listener, not here.</summary>
    public static UIClickHandler Get(SceneObject go, string sound) => Get(go);

    public static UIClickHandler Get(Transform tran) => Get(tran.SceneObject);

    public static UIClickHandler Get(Transform tran, string sound) => Get(tran.SceneObject);

    /// <summary>Drops every listener; with <paramref name="isDestroy"/> the handler stops taking clicks at once and leaves its object at the end of the frame.</summary>
    public void RemoveAllHandler(bool isDestroy)
    {
        onPointerClick = null;
        if (isDestroy)
        {
            Destroy(this);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (TouchesOnScreen(e) > 1)
        {
            return;
        }

        if (onPointerClick is null)
        {
            EngineLog.Error("系统暂未开放");
            return;
        }

        onPointerClick(SceneObject, e);
    }

    // The finger that clicks is already lifted when the click arrives, so it is counted back in.
    private static int TouchesOnScreen(PointerEventData e)
    {
        var input = Engine.Input.Input.State;
        return input.TouchCount + (e.PointerId != 0 && !input.IsDown(e.PointerId) ? 1 : 0);
    }
}
