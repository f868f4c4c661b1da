/*
 * Plays the gallery in two steps: PickImage asks the device and hands a file path to the callback,
 * and LoadImageAtPath later turns a path into a texture. A successful pick without a path makes
 * DrawnPicture write a PNG first, so the path handed out can be loaded like any other.
 */
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale.Engine.DeviceServices;

/// <summary>
/// The gallery of the simulated device: a pick waits for an answer; success picks the answer's "path", or a picture the
/// device draws into its data folder; failure and cancel pick nothing.
/// </summary>
public sealed class SimulatedGalleryPicker(SimulatedDevice device) : IGalleryPicker
{
    /// <summary>The calls this service makes, for checking scenarios.</summary>
    public static IReadOnlyList<DeviceCallSchema> Calls { get; } =
        [DeviceCallSchema.Asks("Gallery.GetImageFromGallery", AnswerValue.Text("path")), DeviceCallSchema.Tells("Gallery.LoadImageAtPath")];

    /// <summary>
    /// No default answer is given, so an unscripted pick stays pending until someone answers it.
    /// </summary>
    public void PickImage(string title, string mimeFilter, Action<string?> done) =>
        device.Ask("Gallery", "GetImageFromGallery", [title, mimeFilter], answer =>
            done(answer.Succeeded ? answer.ValueOrNull("path") ?? DrawnPicture() : null));

    public Texture? LoadImageAtPath(string path, int maxSize, bool markTextureNonReadable, bool generateMipmaps, bool linearColorSpace)
    {
        // Recorded before the file is read, so failed loads appear in the log too. The three flags
        // are only logged and do not affect the texture.
        device.Record("Gallery", "LoadImageAtPath", path, maxSize, markTextureNonReadable, generateMipmaps, linearColorSpace);
        try
        {
            var picture = PngCodec.Decode(File.ReadAllBytes(path), Path.GetFileName(path));
            // A maxSize of zero or less means no limit, and smaller pictures are never enlarged.
            return maxSize > 0 && Math.Max(picture.Width, picture.Height) > maxSize ? Shrink(picture, maxSize) : picture;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"The picked picture {path} cannot be loaded: {ex.Message}");
            return null;
        }
    }

    private static Texture Shrink(Texture picture, int maxSize)
    {
        // One scale for both sides keeps the proportions: 4000x3000 with a limit of 1000 gives
        // 0.25 and so 1000x750. Very thin pictures keep at least one pixel per side.
        var scale = (double)maxSize / Math.Max(picture.Width, picture.Height);
        var width = Math.Max(1, (int)(picture.Width * scale));
        var height = Math.Max(1, (int)(picture.Height * scale));
        var small = new Texture(width, height) { Name = picture.Name };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Takes one source pixel without blending: at scale 0.25, x = 3 reads column 12.
                // The minimum stops rounding from reaching past the last row or column.
                small.SetPixel(x, y, picture.GetPixel(Math.Min(picture.Width - 1, (int)(x / scale)), Math.Min(picture.Height - 1, (int)(y / scale))));
            }
        }

        small.MarkChanged();
        return small;
    }

    private static string DrawnPicture()
    {
        // The name is fixed, so each drawn pick overwrites the one before.
        var path = Path.Combine(Engine.Current.Device.TemporaryCacheFolder, "simulated-gallery.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, PngCodec.Encode(SimulatedPicture.Make(256, 192, new Color(0.8f, 0.45f, 0.2f))));
        return path;
    }
}
