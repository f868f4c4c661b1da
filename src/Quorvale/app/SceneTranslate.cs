using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Moves its object sideways along the world x axis with a pointer drag.</summary>
public sealed class SceneTranslate : Component, IPointerDownHandler, IDragHandler
{
    public Vector2 first;
    public Vector2 second;

    public void OnPointerDown(PointerEventData e) => first = e.Position;

    public void OnDrag(PointerEventData e)
    {
        second = e.Position;
        Transform.Position += new Vector3(second.X - first.X, 0, 0);
        first = second;
    }
}
