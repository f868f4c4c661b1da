using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>One file waiting for or held by a connection of <see cref="DownloadConnections"/>.</summary>
public sealed class FileFetch
{
    private volatile WebRequest? request;

    internal FileFetch(string url, DownloadTarget target, Action<WebRequest> ended)
    {
        Url = url;
        Target = target;
        Ended = ended;
    }

    public string Url { get; }

    public DownloadTarget Target { get; }

    internal Action<WebRequest> Ended { get; }

    internal WebRequest? Request
    {
        get => request;
        set => request = value;
    }

    /// <summary>Bytes of the file received so far by the attempt under way (read from any thread); 0 while it waits.</summary>
    public long ReceivedBytes => request?.ReceivedBytes ?? 0;
}
