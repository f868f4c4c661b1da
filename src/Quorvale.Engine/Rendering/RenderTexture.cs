using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Rendering;

/// <summary>A picture a camera draws into; images and quads can show it like a texture.</summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, got {width}x{height}.");
        }

        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }
}
