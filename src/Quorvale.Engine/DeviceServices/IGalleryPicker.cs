using Quorvale.Engine.Assets;

namespace Quorvale.Engine.DeviceServices;

/// <summary>The device's picture gallery: lets the user pick a picture, and loads it bounded by a largest side.</summary>
public interface IGalleryPicker
{
    /// <summary>Opens the picker; <paramref name="done"/> gets the picked file's path, or none when the user cancelled.</summary>
    void PickImage(string title, string mimeFilter, Action<string?> done);

    /// <summary>The picture at <paramref name="path"/>, scaled down so neither side exceeds <paramref name="maxSize"/>; none when it cannot be read.</summary>
    Texture? LoadImageAtPath(string path, int maxSize, bool markTextureNonReadable, bool generateMipmaps, bool linearColorSpace);
}
