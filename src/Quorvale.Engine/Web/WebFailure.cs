namespace Quorvale.Engine.Web;

/// <summary>Why a web request failed, so callers can tell a passing fault of the network or server from one that will come again.</summary>
public enum WebFailure
{
    /// <summary>The request has not failed.</summary>
    None,

    /// <summary>No connection could be made: refused, unreachable, the name unknown.</summary>
    Connect,

    /// <summary>The connection was reset or closed before the whole answer arrived.</summary>
    Lost,

    /// <summary>No answer or no new byte within the silence limit, or the whole transfer past its deadline.</summary>
    TimedOut,

    /// <summary>Bytes kept coming, but slower than the floor for the whole stall window.</summary>
    Stalled,

    /// <summary>The server answered with a status outside 2xx (see the response code).</summary>
    Status,

    /// <summary>The answer is larger than the request allows.</summary>
    TooLarge,

    /// <summary>The body could not be written locally (a full or read-only disk).</summary>
    LocalWrite,

    /// <summary>Something else: a bad address, an unreadable answer, a body that could not be decoded.</summary>
    Other,

    /// <summary>The request was aborted on purpose.</summary>
    Aborted,
}
