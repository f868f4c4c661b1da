using Quorvale.Engine.Scene;
using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>Loads the body of an HTTP GET; a text request parameter is appended to the address as it stands.</summary>
/// <remarks>With <see cref="HttpGetOptions"/> the body may be limited in size.</remarks>
public sealed class LoaderHttpGet : WebRequestLoader
{
    public LoaderHttpGet(Component? script)
        : base(script)
    {
    }

    protected override string? DescribeUnsupported(object? requestParam) => requestParam is null or string or HttpGetOptions
        ? null
        : $"Cannot load {path}: an HTTP GET takes a query text, not {requestParam.GetType().Name}";

    protected override WebRequest CreateRequest()
    {
        if (requestParams is not HttpGetOptions options)
        {
            return WebRequest.Get(path, requestParams as string);
        }

        var request = WebRequest.Get(path);
        request.MaxBytes = options.MaxBytes;
        return request;
    }
}
