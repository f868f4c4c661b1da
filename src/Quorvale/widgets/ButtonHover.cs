/*
 * Finds the button's target graphic once, on the first frame; pointer enter and exit then set its
 * scale through one guarded setter.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>Hover feedback: the button's target graphic grows to 1.05 while the pointer is over the object.</summary>
public sealed class ButtonHover : Component, IPointerEnterHandler, IPointerExitHandler
{
    private const float HoverScale = 1.05f;

    /// <summary>
    /// Null until the first frame or when the lookup fails; hover events then change nothing.
    /// </summary>
    private UiGraphic? target;

    protected override void OnFirstFrame()
    {
        target = GetComponent<Button>()?.TargetGraphic;
        if (target is null)
        {
            EngineLog.Error($"ButtonHover on '{Name}' needs a Button with a target graphic on the same object.");
        }
    }

    public void OnPointerEnter(PointerEventData e) => SetScale(HoverScale);

    public void OnPointerExit(PointerEventData e) => SetScale(1f);

    private void SetScale(float scale)
    {
        if (target is not null && SceneObject.ActiveInHierarchy)
        {
            // Absolute, not multiplied: repeated enters stay at 1.05, and exit gives 1 whatever
            // scale was authored.
            target.Transform.LocalScale = new Vector3(scale);
        }
    }
}
