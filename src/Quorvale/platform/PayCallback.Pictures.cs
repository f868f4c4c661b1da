using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Routines;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>The picture services: screenshot to a file, album pick and upload, upload of a shown picture, download into a sprite.</summary>
public sealed partial class PayCallback
{
    private const string UiCameraPath = "Global_UI/UICamera";

    /// <summary>Captures what the user-interface camera shows, full screen, into "Screenshot.png" in the data folder; gives the file's path.</summary>
    /// <exception cref="InvalidOperationException">There is no user-interface camera to capture.</exception>
    public static string JieTuPath()
    {
        var camera = SceneObject.Find(UiCameraPath)?.GetComponent<Camera>()
            ?? throw new InvalidOperationException($"No camera at {UiCameraPath} to take the screenshot with.");
        var screen = Engine.Engine.Current.Screen;
        var path = Util.DataPath + "Screenshot.png";
        CameraCapture.CaptureToPng(camera, new Rect(0, 0, screen.Width, screen.Height), path);
        return path;
    }

    /// <summary>Lets the user pick a gallery picture no larger than <paramref name="maxSize"/> a side and uploads it to <paramref name="Url"/>.</summary>
    public void SelectImgFromAlbum(int maxSize, string Url, string uid, PictureCallback? callback)
    {
        ScriptFence.Policy.CheckAddress(Url, "PayCallback.SelectImgFromAlbum");
        PlatformServices.Gallery.PickImage("", "image/*", path =>
        {
            if (string.IsNullOrEmpty(path))
            {
                EngineLog.Info("路径为空");
                return;
            }

            var texture = PlatformServices.Gallery.LoadImageAtPath(path, maxSize, markTextureNonReadable: true, generateMipmaps: true, linearColorSpace: false);
            if (texture is not null && !IsDestroyed)
            {
                StartRoutine(UpLoadImage(texture, Url, uid, callback));
            }
        });
    }

    /// <summary>Uploads the picture a sprite shows.</summary>
    public void SelectImgFrom(Sprite? sprite, string PostUrl, string uid, PictureCallback? callback)
    {
        ScriptFence.Policy.CheckAddress(PostUrl, "PayCallback.SelectImgFrom");
        if (sprite is null)
        {
            return;
        }

        var area = sprite.Rect;
        var width = Math.Max(1, (int)area.Width);
        var height = Math.Max(1, (int)area.Height);
        var texture = new Texture(width, height) { Name = sprite.Name };
        var source = sprite.Texture;
        for (var y = 0; y < height; y++)
        {
            var sourceY = (int)area.Y + y;
            var rowStart = ((sourceY * source.Width) + (int)area.X) * 4;
            var count = Math.Min(width, source.Width - (int)area.X) * 4;
            if (sourceY < source.Height && count > 0)
            {
                Buffer.BlockCopy(source.Pixels, rowStart, texture.Pixels, y * width * 4, count);
            }
        }

        texture.MarkChanged();
        StartRoutine(UpLoadImage(texture, PostUrl, uid, callback));
    }

    /// <summary>Downloads a picture into a sprite; <paramref name="maxSize"/> must be above 0 but does not bound the picture.</summary>
    public void DownloadImgFromServer(int maxSize, string Url, PictureCallback? callback)
    {
        if (string.IsNullOrEmpty(Url) || maxSize <= 0)
        {
            EngineLog.Info("参数错误");
            return;
        }

        ScriptFence.Policy.CheckAddress(Url, "PayCallback.DownloadImgFromServer");

        StartRoutine(DownLoadImage(maxSize, Url, callback));
    }

    /// <summary>The upload: a multipart POST of the fields "uid" and "file" (the PNG); the callback gets the sprite of the source either way.</summary>
    /// <exception cref="AccessRefusedException">The address is not http or https to a host the settings allow.</exception>
    public IEnumerator UpLoadImage(Texture texture, string PostUrl, string uid, PictureCallback? callback)
    {
        ScriptFence.Policy.CheckAddress(PostUrl, "PayCallback.UpLoadImage");
        return Upload(texture, PostUrl, uid, callback);
    }

    /// <exception cref="AccessRefusedException">The address is not http or https to a host the settings allow.</exception>
    public IEnumerator DownLoadImage(int maxSize, string Url, PictureCallback? callback)
    {
        ScriptFence.Policy.CheckAddress(Url, "PayCallback.DownLoadImage");
        return Download(Url, callback);
    }

    private static IEnumerator Upload(Texture texture, string PostUrl, string uid, PictureCallback? callback)
    {
        yield return Wait.EndOfFrame;
        // The picked picture may be non-readable on a phone; the copy is what gets encoded.
        var readable = new Texture(texture.Width, texture.Height, (byte[])texture.Pixels.Clone());
        var sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
        EngineLog.Info("URL:" + PostUrl + "UID:" + uid);
        var form = new WebForm();
        form.AddField("uid", uid);
        form.AddBinaryData("file", PngCodec.Encode(readable), DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".png", "image/png");
        using var request = WebRequest.Post(PostUrl, form);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            if (callback is not null)
            {
                EngineLog.Info("上传有问题");
                callback(false, "", sprite);
            }
        }
        else if (callback is not null)
        {
            EngineLog.Info("上传没有问题");
            callback(true, request.Text, sprite);
        }
    }

    /// <summary>The download: a GET of a picture; the callback gets (true, text, sprite) or, on any failure, (false, "", none).</summary>
    private static IEnumerator Download(string Url, PictureCallback? callback)
    {
        yield return Wait.EndOfFrame;
        using var request = WebRequest.GetTexture(Url);
        yield return request.Send();
        // A body that is not a picture fails like a transport error: there is no picture to hand over.
        if (request.Result != WebRequestResult.Success || request.Texture is not { } texture)
        {
            callback?.Invoke(false, "", null);
            yield break;
        }

        callback?.Invoke(true, request.Text, new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)));
    }
}
