namespace Quorvale.Engine.Web;

/// <summary>How a web request ended, so callers can tell a server's refusal from a transfer that never completed.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still transferring.</summary>
    InProgress,

    /// <summary>The server answered with a 2xx status and the whole body arrived.</summary>
    Success,

    /// <summary>The server answered, but with a status outside 2xx.</summary>
    HttpError,

    /// <summary>No complete answer: refused, unreachable, timed out, cut off, aborted or a bad address.</summary>
    NetworkError,

    /// <summary>The body arrived but could not be turned into what was asked for (a picture, a bundle).</summary>
    DecodeError,
}
