/*
 * Renders a pass on the CPU. Paint clears the target if the pass asks for it, then gives the
 * commands in list order to Fill, so later ones cover earlier ones. Fill chooses pixels and
 * colours, and Blend mixes each into what the target holds. Crop works apart from these and copies
 * out a rectangle.
 */
using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Rendering;

/// <summary>Paints draw commands into a texture with nearest sampling and alpha blending.</summary>
internal static class SoftwarePainter
{
    public static void Paint(Texture into, RenderPass pass, IReadOnlyDictionary<RenderTexture, Texture> renderTargets)
    {
        if (pass.ClearColor is { } clear)
        {
            for (var y = 0; y < into.Height; y++)
            {
                for (var x = 0; x < into.Width; x++)
                {
                    into.SetPixel(x, y, clear);
                }
            }
        }

        foreach (var command in pass.Commands)
        {
            // A render texture with no entry gives null, and Fill then paints the plain command
            // colour, as it does for glyphs.
            var texture = command.Texture switch
            {
                Texture t => t,
                RenderTexture rt => renderTargets.GetValueOrDefault(rt),
                _ => null,
            };
            Fill(into, command, command.Kind == DrawKind.Glyph ? null : texture);
        }

        into.MarkChanged();
    }

    private static void Fill(Texture into, DrawCommand command, Texture? texture)
    {
        var d = command.Destination;
        var v = command.VisibleDestination;
        // A pixel is filled when its centre lies inside: X 1.5 and XMax 3.5 give 1 and 3, the end
        // exclusive, so pixels 1 and 2.
        var x0 = Math.Max(0, (int)MathF.Ceiling(v.X - 0.5f));
        var y0 = Math.Max(0, (int)MathF.Ceiling(v.Y - 0.5f));
        var x1 = Math.Min(into.Width, (int)MathF.Ceiling(v.XMax - 0.5f));
        var y1 = Math.Min(into.Height, (int)MathF.Ceiling(v.YMax - 0.5f));
        var s = command.Source;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var color = command.Color;
                if (texture is not null && d.Width > 0 && d.Height > 0)
                {
                    // Measured from the full destination, so clipping cuts the picture instead of
                    // squeezing it. A negative source width mirrors: X 8, width -8 over 4 pixels
                    // gives 7 at the first.
                    var u = s.X + (x + 0.5f - d.X) / d.Width * s.Width;
                    var w = s.Y + (y + 0.5f - d.Y) / d.Height * s.Height;
                    var tx = Math.Clamp((int)MathF.Floor(u), 0, texture.Width - 1);
                    var ty = Math.Clamp((int)MathF.Floor(w), 0, texture.Height - 1);
                    color = texture.GetPixel(tx, ty) * color;
                }

                Blend(into, x, y, color);
            }
        }
    }

    private static void Blend(Texture into, int x, int y, Color src)
    {
        if (src.A >= 1f)
        {
            into.SetPixel(x, y, src);
            return;
        }

        var dst = into.GetPixel(x, y);
        // Colours are not premultiplied, hence the division by the result alpha: 0.5 over 0.5
        // gives 0.75. Zero alpha is handled apart to avoid dividing by zero.
        var a = src.A + dst.A * (1 - src.A);
        into.SetPixel(x, y, a <= 0
            ? Color.Clear
            : new Color(
                (src.R * src.A + dst.R * dst.A * (1 - src.A)) / a,
                (src.G * src.A + dst.G * dst.A * (1 - src.A)) / a,
                (src.B * src.A + dst.B * dst.A * (1 - src.A)) / a,
                a));
    }

    public static Texture Crop(Texture full, RectInt area)
    {
        var x0 = Math.Clamp(area.X, 0, full.Width);
        var y0 = Math.Clamp(area.Y, 0, full.Height);
        // At least 1, so an area beyond the edge still yields a texture; the copy length is then
        // 0.
        var w = Math.Clamp(area.Width, 1, Math.Max(1, full.Width - x0));
        var h = Math.Clamp(area.Height, 1, Math.Max(1, full.Height - y0));
        var result = new Texture(w, h);
        for (var y = 0; y < h && y0 + y < full.Height; y++)
        {
            Array.Copy(full.Pixels, ((y0 + y) * full.Width + x0) * 4, result.Pixels, y * w * 4, Math.Min(w, full.Width - x0) * 4);
        }

        return result;
    }
}
