using Quorvale.Engine.Scene;
using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>Loads the answer to an HTTP POST of a text body, a form, or nothing.</summary>
public sealed class LoaderHttpPost : WebRequestLoader
{
    public LoaderHttpPost(Component? script)
        : base(script)
    {
    }

    protected override string? DescribeUnsupported(object? requestParam) => requestParam is null or string or WebForm
        ? null
        : $"Cannot post to {path}: the body must be a text or a form, not {requestParam.GetType().Name}";

    protected override WebRequest CreateRequest() =>
        requestParams is WebForm form ? WebRequest.Post(path, form) : WebRequest.Post(path, requestParams as string ?? "");
}
