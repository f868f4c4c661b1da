namespace Quorvale.Engine.Assets;

/// <summary>A picture held as 8-bit RGBA pixels, rows from the top.</summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, got {width}x{height}.");
        }

        Width = width;
        Height = height;
        // A passed array is kept without copying, so later writes to it by the caller change this
        // texture too.
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} texture needs {width * height * 4} bytes of RGBA, got {Pixels.Length}.", nameof(pixels));
        }
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Sampling when drawn at another size; content sets it per picture ("filter": "point").</summary>
    public TextureSampling Sampling { get; set; }

    /// <summary>Bumped whenever the pixels change, so backends know to upload them again.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        // Four bytes per pixel, row by row: in a texture 4 wide, (1, 2) starts at (2 * 4 + 1) * 4
        // = 36.
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Call after changing <see cref="Pixels"/> directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// Clamping comes first because a value outside 0..1 would not fit a byte; 0.5 becomes 127.5
    /// and rounds to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
