using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Rendering;

/// <summary>
/// One thing to draw, in target pixels (origin top-left, y down). <see cref="Source"/> is in texture pixels
/// from the texture's top-left corner. A glyph's destination spans its advance and the font's ascent to descent.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Asset? Texture,
    Rect Source,
    Rect Destination,
    Color Color,
    Rect? Clip,
    Font? Font = null,
    int Codepoint = 0,
    float FontSize = 0,
    FontStyle Style = FontStyle.Normal,
    SceneObject? Owner = null,
    Material? Material = null)
{
    /// <summary>The visible part of the destination after clipping (empty when clipped away).</summary>
    public Rect VisibleDestination
    {
        get
        {
            if (Clip is not { } c)
            {
                return Destination;
            }

            var x0 = MathF.Max(Destination.X, c.X);
            var y0 = MathF.Max(Destination.Y, c.Y);
            var x1 = MathF.Min(Destination.XMax, c.XMax);
            var y1 = MathF.Min(Destination.YMax, c.YMax);
            return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : new Rect(x0, y0, 0, 0);
        }
    }
}
