using System.Collections;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>A loader whose transfer is one engine web request; the kinds differ only in the request they make.</summary>
public abstract class WebRequestLoader : RoutineLoader
{
    private WebRequest? request;

    protected WebRequestLoader(Component? script)
        : base(script)
    {
    }

    public override void Tick()
    {
        if (request is not null)
        {
            progress = request.DownloadProgress;
            downloadedBytes = request.DownloadedBytes;
        }
    }

    public override object? InterpreteData(int assetType) => request switch
    {
        { Result: WebRequestResult.Success, FilePath: { } file } => new DownloadedFile(file, request.DownloadedBytes, request.BodyMd5),
        { Result: WebRequestResult.Success } => request.Bytes,
        _ => null,
    };

    /// <summary>The request for <see cref="BaseLoader.path"/> and <see cref="BaseLoader.requestParams"/>, not sent yet.</summary>
    protected abstract WebRequest CreateRequest();

    protected override IEnumerator Transfer()
    {
        request = CreateRequest();
        yield return request.Send();
        if (request.Error.Length > 0)
        {
            Fail(request.Error);
        }
        else if (request.IsDone)
        {
            Succeed();
        }
    }

    protected override void DropTransfer()
    {
        request?.Dispose();
        request = null;
    }
}
