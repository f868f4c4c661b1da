using System.Numerics;
using Quorvale.Engine.Assets;

namespace Quorvale.Engine.UI;

/// <summary>A control that shows a sprite (or a plain colour) in its rectangle.</summary>
public class Image : UiGraphic
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Sliced images: draw the centre part too.</summary>
    public bool FillCenter { get; set; } = true;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Fraction shown, 0..1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Simple images: keep the sprite's shape inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Canvas units per sprite pixel for sliced borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>When above 0, the pointer only hits where the sprite's alpha is at least this much.</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>A sprite shown instead of <see cref="Sprite"/> while set (language variants of a picture).</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>The sprite drawn: the override when set, else the sprite.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public override bool HitTest(Vector2 worldPoint)
    {
        if (!base.HitTest(worldPoint))
        {
            return false;
        }

        if (AlphaHitTestMinimumThreshold <= 0 || ActiveSprite is not { } sprite)
        {
            return true;
        }

        var r = Rect.Rect;
        var local = Rect.WorldToLocal(worldPoint);
        var u = (local.X - r.X) / r.Width;
        var v = (r.YMax - local.Y) / r.Height;
        var x = Math.Clamp((int)(sprite.Rect.X + u * sprite.Rect.Width), 0, sprite.Texture.Width - 1);
        var y = Math.Clamp((int)(sprite.Rect.Y + v * sprite.Rect.Height), 0, sprite.Texture.Height - 1);
        return sprite.Texture.GetPixel(x, y).A >= AlphaHitTestMinimumThreshold;
    }

    /// <summary>Gives the rectangle the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s)
        {
            Rect.Size = new Vector2(s.Rect.Width, s.Rect.Height);
        }
    }

    internal override void Build(UiDrawContext context)
    {
        var dest = context.ToScreen(Rect.WorldRect);
        var texture = (Asset?)Material?.MainTexture ?? ActiveSprite?.Texture;
        if (ActiveSprite is not { } sprite || Material?.MainTexture is not null)
        {
            var full = texture is Texture t ? new Rect(0, 0, t.Width, t.Height) : default;
            context.Quad(this, texture, full, dest, Tinted);
            return;
        }

        if (sprite.IsUnloaded || sprite.Texture.IsUnloaded)
        {
            return;
        }

        switch (Type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                BuildSliced(context, dest, sprite);
                break;
            case ImageType.Filled:
                BuildFilled(context, dest, sprite);
                break;
            default:
                context.Quad(this, sprite.Texture, sprite.Rect, PreserveAspect ? Fit(dest, sprite.Rect.Size) : dest, Tinted);
                break;
        }
    }

    private Color Tinted => Material is null ? Color : Color * Material.Color;

    private void BuildSliced(UiDrawContext context, Rect dest, Sprite sprite)
    {
        // Border is left, bottom, right, top in sprite pixels; the screen and the texture both run top-down.
        var b = sprite.Border;
        var pixelsPerUnit = dest.Width / MathF.Max(Rect.Size.X, 1e-5f);
        var l = b.X * PixelsPerUnitMultiplier * pixelsPerUnit;
        var r = b.Z * PixelsPerUnitMultiplier * pixelsPerUnit;
        var top = b.W * PixelsPerUnitMultiplier * pixelsPerUnit;
        var bottom = b.Y * PixelsPerUnitMultiplier * pixelsPerUnit;
        if (l + r > dest.Width && l + r > 0)
        {
            var k = dest.Width / (l + r);
            l *= k;
            r *= k;
        }

        if (top + bottom > dest.Height && top + bottom > 0)
        {
            var k = dest.Height / (top + bottom);
            top *= k;
            bottom *= k;
        }

        var s = sprite.Rect;
        // Spans, so the nine parts of every sliced image drawn each frame cost no arrays.
        ReadOnlySpan<float> dx = [dest.X, dest.X + l, dest.XMax - r, dest.XMax];
        ReadOnlySpan<float> dy = [dest.Y, dest.Y + top, dest.YMax - bottom, dest.YMax];
        ReadOnlySpan<float> sx = [s.X, s.X + b.X, s.XMax - b.Z, s.XMax];
        ReadOnlySpan<float> sy = [s.Y, s.Y + b.W, s.YMax - b.Y, s.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter)
                {
                    continue;
                }

                var d = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var src = new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                // Stretched parts stop half a texel short of the borders so smooth sampling does not pull the frame in.
                if (col == 1 && src.Width > 1 && d.Width > src.Width)
                {
                    src = src with { X = src.X + 0.5f, Width = src.Width - 1 };
                }

                if (row == 1 && src.Height > 1 && d.Height > src.Height)
                {
                    src = src with { Y = src.Y + 0.5f, Height = src.Height - 1 };
                }

                context.Quad(this, sprite.Texture, src, d, Tinted);
            }
        }
    }

    private void BuildFilled(UiDrawContext context, Rect dest, Sprite sprite)
    {
        var amount = Math.Clamp(FillAmount, 0f, 1f);
        var s = sprite.Rect;
        Rect d, src;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = dest.Width * amount;
            var sw = s.Width * amount;
            d = FillOrigin == 0 ? dest with { Width = w } : new Rect(dest.XMax - w, dest.Y, w, dest.Height);
            src = FillOrigin == 0 ? s with { Width = sw } : new Rect(s.XMax - sw, s.Y, sw, s.Height);
        }
        else
        {
            var h = dest.Height * amount;
            var sh = s.Height * amount;
            // Origin 0 is the bottom, which is the larger y on screen and in the texture.
            d = FillOrigin == 0 ? new Rect(dest.X, dest.YMax - h, dest.Width, h) : dest with { Height = h };
            src = FillOrigin == 0 ? new Rect(s.X, s.YMax - sh, s.Width, sh) : s with { Height = sh };
        }

        context.Quad(this, sprite.Texture, src, d, Tinted);
    }

    private static Rect Fit(Rect dest, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0)
        {
            return dest;
        }

        var k = MathF.Min(dest.Width / size.X, dest.Height / size.Y);
        var w = size.X * k;
        var h = size.Y * k;
        return new Rect(dest.X + (dest.Width - w) / 2, dest.Y + (dest.Height - h) / 2, w, h);
    }
}
