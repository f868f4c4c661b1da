using System.Collections;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>Loads the answer to an HTTP POST of a text body, a form, or nothing.</summary>
public sealed class LoaderHttpPost : RoutineLoader
{
    private WebRequest? request;

    public LoaderHttpPost(Component? script)
        : base(script)
    {
    }

    public override void Tick()
    {
        if (request is not null)
        {
            progress = request.DownloadProgress;
        }
    }

    public override object? InterpreteData(int assetType) => request is { Result: WebRequestResult.Success } ? request.Bytes : null;

    protected override string? DescribeUnsupported(object? requestParam) => requestParam is null or string or WebForm
        ? null
        : $"Cannot post to {path}: the body must be a text or a form, not {requestParam.GetType().Name}";

    protected override IEnumerator Transfer()
    {
        request = requestParams is WebForm form ? WebRequest.Post(path, form) : WebRequest.Post(path, requestParams as string ?? "");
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
