using System.Net;

namespace Quorvale.Engine.Web;

/// <summary>The one HTTP client every web request shares, so connections are pooled across requests.</summary>
internal static class WebTransport
{
    // Time-outs are per request (an idle limit, see WebRequest), so the client itself never gives up on a long download.
    public static HttpClient Client { get; } = new(new InFlightCounter(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }))
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Requests under way, from their start until their body has been read or dropped.</summary>
    public static int InFlight => InFlightCounter.Count;
}
