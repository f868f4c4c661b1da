using System.Numerics;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>A control that draws into its rectangle and can be hit by the pointer.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>A second colour multiplied in when drawing; controls show their pressed or disabled state with it.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>When false the pointer passes through this control.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>An optional material (its colour tints the control, its main texture replaces the picture).</summary>
    public Material? Material { get; set; }

    public UiRect Rect => SceneObject.Rect();

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The colour's alpha on its own.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>True when a world point falls on this control.</summary>
    public virtual bool HitTest(Vector2 worldPoint) => Rect.ContainsWorldPoint(worldPoint);

    /// <summary>Adds this control's draw commands.</summary>
    internal abstract void Build(UiDrawContext context);
}
