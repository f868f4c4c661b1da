namespace Quorvale.Engine.Assets;

/// <summary>How a picture is sampled when it is drawn at another size than its pixels.</summary>
public enum TextureSampling
{
    /// <summary>Bilinear between pixels, and between smaller copies when drawn smaller (the default).</summary>
    Smooth,

    /// <summary>Bilinear between pixels without smaller copies (pictures always drawn near their size, such as glyphs).</summary>
    Bilinear,

    /// <summary>The nearest pixel, for pixel art.</summary>
    Point,
}
