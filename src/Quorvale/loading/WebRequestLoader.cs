using System.Collections;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>A loader whose transfer is one engine web request; the kinds differ only in the request they make.</summary>
public abstract class WebRequestLoader : RoutineLoader
{
    private WebRequest? request;

    protected WebRequestLoader(Component? script)
        : base(script)
    {
    }

    /// <remarks>
    /// A request that has ended is taken as the end of the transfer here, without waiting for the routine to resume
    /// at the frame stage: otherwise every download spends a whole frame more in its loader, and at the program's
    /// frame rate the pool turns over only every second frame.
    /// </remarks>
    public override void Tick()
    {
        if (request is null)
        {
            return;
        }

        progress = request.DownloadProgress;
        downloadedBytes = request.DownloadedBytes;
        if (request.IsDone && state == LoaderSate.LOADING)
        {
            Finish(request);
        }
    }

    public override object? InterpreteData(int assetType) => request is { Result: WebRequestResult.Success } ? request.Bytes : null;

    /// <summary>The request for <see cref="BaseLoader.path"/> and <see cref="BaseLoader.requestParams"/>, not sent yet.</summary>
    protected abstract WebRequest CreateRequest();

    protected override IEnumerator Transfer()
    {
        request = CreateRequest();
        yield return request.Send();
        if (state == LoaderSate.LOADING)
        {
            Finish(request);
        }
    }

    private void Finish(WebRequest ended)
    {
        if (ended.Error.Length > 0)
        {
            Fail(ended.Error);
            errorMayPass = RetryPolicy.IsTransient(ended);
        }
        else if (ended.IsDone)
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
