using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale.Content.Scaffold;

/// <summary>Makes a small PNG picture (a vertical blend of two colours) for a new sub-game to start from.</summary>
public static class PlaceholderPicture
{
    /// <summary>An opaque picture of <paramref name="width"/> × <paramref name="height"/> fading from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static byte[] Png(int width, int height, (byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom)
    {
        var picture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            var t = height == 1 ? 0 : (double)y / (height - 1);
            var row = new Color(Blend(top.R, bottom.R, t), Blend(top.G, bottom.G, t), Blend(top.B, bottom.B, t));
            for (var x = 0; x < width; x++)
            {
                picture.SetPixel(x, y, row);
            }
        }

        return PngCodec.Encode(picture);
    }

    private static float Blend(byte a, byte b, double t) => (float)Math.Round(a + ((b - a) * t)) / 255f;
}
