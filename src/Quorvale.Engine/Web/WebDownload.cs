using Quorvale.Engine.Content;

namespace Quorvale.Engine.Web;

/// <summary>The legacy one-shot download: starts at once, keeps the whole body and can hand it back as a bundle.</summary>
public sealed class WebDownload : IDisposable
{
    private readonly WebRequest request;
    private Bundle? bundle;
    private bool bundleOpened;

    public WebDownload(string url)
    {
        request = WebRequest.Get(url);
        Operation = request.Send();
    }

    public string Url => request.Url;

    /// <summary>Yield this from a routine to wait for the download.</summary>
    public WebRequestOperation Operation { get; }

    public bool IsDone => request.IsDone;

    public float Progress => request.DownloadProgress;

    public long DownloadedBytes => request.DownloadedBytes;

    /// <summary>"" after a complete 2xx answer; otherwise the HTTP or network error text.</summary>
    public string Error => request.Error;

    public byte[]? Bytes => request.Result == WebRequestResult.Success ? request.Bytes : null;

    public string Text => request.Result == WebRequestResult.Success ? request.Text : "";

    /// <summary>The body opened as a bundle (once, on first use); null while downloading, after an error, or when the body is no bundle.</summary>
    public Bundle? AssetBundle
    {
        get
        {
            if (!bundleOpened && Bytes is { } bytes)
            {
                bundleOpened = true;
                bundle = Bundle.OpenMemory(bytes, Url);
            }

            return bundle;
        }
    }

    /// <summary>Aborts the download if it is still running.</summary>
    public void Dispose() => request.Dispose();
}
