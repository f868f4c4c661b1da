using System.Collections;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>Loads the body of an HTTP GET; a text request parameter is appended to the address as it stands.</summary>
public sealed class LoaderHttpGet : RoutineLoader
{
    private WebRequest? request;

    public LoaderHttpGet(Component? script)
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

    public override object? InterpreteData(int assetType) => request is { Result: WebRequestResult.Success } ? request.Bytes : null;

    protected override string? DescribeUnsupported(object? requestParam) => requestParam is null or string
        ? null
        : $"Cannot load {path}: an HTTP GET takes a query text, not {requestParam.GetType().Name}";

    protected override IEnumerator Transfer()
    {
        request = WebRequest.Get(path, requestParams as string);
        yield return request.Send();
        if (request.IsHttpError || request.IsNetworkError)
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
