/*
 * Turns a sprite and its flip flags into the bounds, source rectangle and tint that the base
 * renderer asks for. Without a sprite these are empty bounds, no texture and a clear colour.
 */
using System.Numerics;
using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Rendering;

/// <summary>Draws a sprite in the world, its size in world units being its pixels over its pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    protected override (Vector2 Min, Vector2 Max) LocalBounds
    {
        get
        {
            if (Sprite is null)
            {
                return (Vector2.Zero, Vector2.Zero);
            }

            var size = Sprite.Rect.Size / Sprite.PixelsPerUnit;
            // The pivot is a fraction of the size and lands on the local origin: size (2, 1) with
            // pivot (0.5, 0) spans (-1, 0) to (1, 1).
            var min = -Sprite.Pivot * size;
            return (min, min + size);
        }
    }

    protected override (Asset? Texture, Rect Source) Picture
    {
        get
        {
            if (Sprite is null)
            {
                return (null, default);
            }

            var r = Sprite.Rect;
            // A flip starts at the far edge with a negative size: X 10, width 20 becomes X 30,
            // width -20.
            var source = new Rect(FlipX ? r.XMax : r.X, FlipY ? r.YMax : r.Y, FlipX ? -r.Width : r.Width, FlipY ? -r.Height : r.Height);
            return (Sprite.Texture, source);
        }
    }

    protected override Color Tint => Sprite is null ? Color.Clear : Color;
}
