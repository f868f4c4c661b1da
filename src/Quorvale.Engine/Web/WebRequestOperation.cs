using Quorvale.Engine.Routines;

namespace Quorvale.Engine.Web;

/// <summary>What a routine yields to wait for a <see cref="WebRequest"/>; done once the request has finished on the main thread.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    internal void MarkFinished() => Finish();
}
