using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Press feedback: while the pointer is down the highlight object shows and the object grows to <see cref="num"/>.</summary>
public sealed class ButtonEffect : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool isChangeScale = true;

    /// <summary>The highlight shown while pressed; the field keeps the name templates give it.</summary>
    public SceneObject? Image;

    public float num = 1.05f;

    public void OnPointerDown(PointerEventData e)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        Image?.SetActive(true);
        if (isChangeScale)
        {
            SetFlatScale(num);
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        Image?.SetActive(false);
        SetFlatScale(1f);
    }

    // Claims the click so that a parent's click handler does not take it through this object.
    public void OnPointerClick(PointerEventData e)
    {
    }

    private void SetFlatScale(float scale)
    {
        var current = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scale, scale, current.Z);
    }
}
