namespace Quorvale.Engine.UI;

/// <summary>How a canvas scaler picks its scale.</summary>
public enum UiScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}
