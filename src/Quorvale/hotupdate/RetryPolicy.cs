using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>
/// Which failed transfers are worth asking the same address again, and how long to wait first: exponential backoff
/// with jitter, so many clients cut off at once do not all come back at once; a server's Retry-After is honoured.
/// </summary>
public sealed class RetryPolicy(int retries)
{
    private static readonly TimeSpan FirstDelay = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LongestDelay = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan LongestServerWait = TimeSpan.FromSeconds(30);

    /// <summary>Attempts at one address after the first.</summary>
    public int Retries { get; } = Math.Max(0, retries);

    /// <summary>
    /// True for faults that pass: refused, reset, cut short, silent, 408, 429 and 5xx. A stall is not: an address
    /// that trickles will trickle again, so the file moves on. Other 4xx answers will not change either.
    /// </summary>
    public static bool IsTransient(WebRequest request) => request.Failure switch
    {
        WebFailure.Connect or WebFailure.Lost or WebFailure.TimedOut => true,
        WebFailure.Status => request.ResponseCode is 408 or 429 or >= 500,
        _ => false,
    };

    /// <summary>True when the failure is a refusal or reset, the signs of a server taking more connections than it can.</summary>
    public static bool IsOverload(WebRequest request) => request.Failure is WebFailure.Connect or WebFailure.Lost
        || request.ResponseCode is 429 or 503;

    /// <summary>The wait before retry number <paramref name="retry"/> (1 for the first).</summary>
    public static TimeSpan Delay(int retry, TimeSpan? retryAfter)
    {
        if (retryAfter is { } asked)
        {
            return asked < LongestServerWait ? asked : LongestServerWait;
        }

        var ceiling = Math.Min(LongestDelay.TotalMilliseconds, FirstDelay.TotalMilliseconds * Math.Pow(2, retry - 1));

        // Half the ceiling plus a random share of the other half: never immediate, never in lock-step.
        return TimeSpan.FromMilliseconds((ceiling / 2) + (Random.Shared.NextDouble() * ceiling / 2));
    }
}
