namespace Quorvale.Engine.UI;

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    None,

    /// <summary>Multiplies the target graphic's colour by the state's tint, fading over <see cref="Selectable.FadeDuration"/>.</summary>
    ColorTint,
}
