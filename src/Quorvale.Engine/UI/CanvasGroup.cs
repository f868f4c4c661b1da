using Quorvale.Engine.Scene;

namespace Quorvale.Engine.UI;

/// <summary>Fades, disables or lets clicks pass through a whole subtree of controls.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>When false the controls below ignore the pointer but are still hit.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false the pointer passes through the subtree to what lies behind it.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
