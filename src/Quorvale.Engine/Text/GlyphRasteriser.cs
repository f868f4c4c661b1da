using System.Numerics;

namespace Quorvale.Engine.Text;

/// <summary>
/// Fills a glyph outline into an anti-aliased coverage bitmap: each segment adds the signed area it covers to the
/// cells it crosses, and a running sum along each row gives every pixel's coverage (non-zero winding).
/// </summary>
internal sealed class GlyphRasteriser
{
    /// <summary>A glyph larger than this many ems each way is taken as damaged rather than drawn.</summary>
    private const float MaxEms = 4f;

    private float[] area = [];

    /// <summary>
    /// Rasterises the segments (font units, y up) at <paramref name="scale"/> pixels per unit. The bitmap's
    /// <see cref="GlyphBitmap.Left"/> and <see cref="GlyphBitmap.Top"/> place it against the pen on the baseline (y down).
    /// </summary>
    public GlyphBitmap Fill(List<(Vector2 From, Vector2 To)> segments, float scale, int unitsPerEm)
    {
        if (segments.Count == 0)
        {
            return GlyphBitmap.Empty;
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (from, to) in segments)
        {
            minX = MathF.Min(minX, MathF.Min(from.X, to.X));
            maxX = MathF.Max(maxX, MathF.Max(from.X, to.X));
            minY = MathF.Min(minY, MathF.Min(from.Y, to.Y));
            maxY = MathF.Max(maxY, MathF.Max(from.Y, to.Y));
        }

        var limit = MaxEms * unitsPerEm;
        if (maxX - minX > limit || maxY - minY > limit || MathF.Abs(minX) > limit || MathF.Abs(maxY) > limit)
        {
            throw new FormatException($"the outline spans more than {MaxEms} ems");
        }

        var left = (int)MathF.Floor(minX * scale);
        var top = (int)MathF.Floor(-maxY * scale);
        var width = (int)MathF.Ceiling(maxX * scale) - left + 1;
        var height = (int)MathF.Ceiling(-minY * scale) - top + 1;
        var cells = width * height + 4;
        if (area.Length < cells)
        {
            area = new float[cells];
        }

        Array.Clear(area, 0, cells);
        foreach (var (from, to) in segments)
        {
            AddLine(new Vector2(from.X * scale - left, -from.Y * scale - top), new Vector2(to.X * scale - left, -to.Y * scale - top), width, height);
        }

        var coverage = new byte[width * height];
        var sum = 0f;
        for (var i = 0; i < coverage.Length; i++)
        {
            sum += area[i];
            coverage[i] = (byte)(MathF.Min(MathF.Abs(sum), 1f) * 255f + 0.5f);
        }

        return new GlyphBitmap(width, height, left, top, coverage);
    }

    private void AddLine(Vector2 p0, Vector2 p1, int width, int height)
    {
        if (MathF.Abs(p0.Y - p1.Y) <= float.Epsilon)
        {
            return;
        }

        var direction = 1f;
        if (p0.Y > p1.Y)
        {
            (p0, p1) = (p1, p0);
            direction = -1f;
        }

        var dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        var x = p0.X;
        var rowEnd = Math.Min(height, (int)MathF.Ceiling(p1.Y));
        for (var y = Math.Max(0, (int)p0.Y); y < rowEnd; y++)
        {
            var rowStart = y * width;
            var dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            var xNext = x + dxdy * dy;
            var d = dy * direction;
            var (x0, x1) = x < xNext ? (x, xNext) : (xNext, x);
            var x0Floor = MathF.Floor(x0);
            var x0i = (int)x0Floor;
            var x1Ceil = MathF.Ceiling(x1);
            var x1i = (int)x1Ceil;
            if (x1i <= x0i + 1)
            {
                // The segment stays inside one column on this row.
                var middle = 0.5f * (x + xNext) - x0Floor;
                area[rowStart + x0i] += d - d * middle;
                area[rowStart + x0i + 1] += d * middle;
            }
            else
            {
                var s = 1f / (x1 - x0);
                var x0f = x0 - x0Floor;
                var a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
                var x1f = x1 - x1Ceil + 1;
                var am = 0.5f * s * x1f * x1f;
                area[rowStart + x0i] += d * a0;
                if (x1i == x0i + 2)
                {
                    area[rowStart + x0i + 1] += d * (1 - a0 - am);
                }
                else
                {
                    var a1 = s * (1.5f - x0f);
                    area[rowStart + x0i + 1] += d * (a1 - a0);
                    for (var xi = x0i + 2; xi < x1i - 1; xi++)
                    {
                        area[rowStart + xi] += d * s;
                    }

                    var a2 = a1 + (x1i - x0i - 3) * s;
                    area[rowStart + x1i - 1] += d * (1 - a2 - am);
                }

                area[rowStart + x1i] += d * am;
            }

            x = xNext;
        }
    }
}

/// <summary>An anti-aliased glyph: coverage 0..255 per pixel, placed against the pen on the baseline (y down).</summary>
internal sealed record GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Coverage)
{
    public static GlyphBitmap Empty { get; } = new(0, 0, 0, 0, []);
}
