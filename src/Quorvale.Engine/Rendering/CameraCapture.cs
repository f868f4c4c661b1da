using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale.Engine.Rendering;

/// <summary>Renders one camera on demand into an off-screen picture and reads it back (captures, screenshots of a view).</summary>
public static class CameraCapture
{
    /// <summary>
    /// Renders <paramref name="camera"/> once into an off-screen texture of the rectangle's size and returns the
    /// rectangle's pixels (origin top-left, clamped to that texture) as an opaque picture.
    /// </summary>
    public static Texture Capture(Camera camera, Rect rect)
    {
        var width = Math.Max(1, (int)MathF.Round(rect.Width));
        var height = Math.Max(1, (int)MathF.Round(rect.Height));
        var system = RenderSystem.For(camera.World.Engine);
        var target = new RenderTexture(width, height) { Name = camera.SceneObject.Name + " capture" };
        var previous = camera.TargetTexture;
        try
        {
            camera.TargetTexture = target;
            var frame = new RenderFrame(width, height);
            var pass = new RenderPass(target, camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : Color.Black, camera.SceneObject.Name);
            camera.Draw(camera.World, width, height, pass.Commands);
            frame.Passes.Add(pass);
            system.Backend.Render(frame);
            var area = new RectInt((int)MathF.Round(rect.X), (int)MathF.Round(rect.Y), width, height);
            var picture = system.Backend.ReadPixels(target, area);
            for (var i = 3; i < picture.Pixels.Length; i += 4)
            {
                picture.Pixels[i] = 255;
            }

            picture.MarkChanged();
            return picture;
        }
        finally
        {
            camera.TargetTexture = previous;
            target.Unload();
        }
    }

    /// <summary>Captures like <see cref="Capture"/> and writes the picture to a PNG file, replacing one there.</summary>
    public static Texture CaptureToPng(Camera camera, Rect rect, string path)
    {
        var picture = Capture(camera, rect);
        SavePng(picture, path);
        return picture;
    }

    /// <summary>Writes a capture as a 24-bit RGB PNG file (a capture has no transparency), making its folder when missing and replacing a file there.</summary>
    public static void SavePng(Texture picture, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllBytes(path, PngCodec.EncodeRgb(picture));
    }
}
