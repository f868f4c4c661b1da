namespace Quorvale.Engine;

/// <summary>A component with a tint colour that clips can animate through the "color" property.</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
