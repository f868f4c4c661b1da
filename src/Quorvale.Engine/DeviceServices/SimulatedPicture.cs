using Quorvale.Engine.Assets;

namespace Quorvale.Engine.DeviceServices;

/// <summary>The pictures simulated services hand back (avatars, gallery picks): a plain square with a light frame.</summary>
public static class SimulatedPicture
{
    public static Texture Make(int width, int height, Color fill)
    {
        var picture = new Texture(width, height) { Name = "simulated picture" };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var edge = x < 2 || y < 2 || x >= width - 2 || y >= height - 2;
                picture.SetPixel(x, y, edge ? Color.White : fill);
            }
        }

        picture.MarkChanged();
        return picture;
    }
}
