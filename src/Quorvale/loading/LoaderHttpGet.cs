using Quorvale.Engine;

namespace Quorvale;

/// <summary>Loads the body of an HTTP GET; a text request parameter is appended to the address as it stands.</summary>
public sealed class LoaderHttpGet : WebRequestLoader
{
    public LoaderHttpGet(Component? script)
        : base(script)
    {
    }

    protected override string? DescribeUnsupported(object? requestParam) => requestParam is null or string
        ? null
        : $"Cannot load {path}: an HTTP GET takes a query text, not {requestParam.GetType().Name}";

    protected override WebRequest CreateRequest() => WebRequest.Get(path, requestParams as string);
}
