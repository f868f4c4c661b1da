using System.Diagnostics;

namespace Quorvale.Engine.Web;

/// <summary>
/// Tells a transfer that keeps sending a few bytes from one that makes progress: over each window of the given
/// length the bytes received must reach the floor's rate, or the transfer counts as stalled.
/// </summary>
internal sealed class StallWatch(double bytesPerSecond, double windowSeconds)
{
    private long windowStart = Stopwatch.GetTimestamp();
    private long windowBytes;

    /// <summary>Counts a chunk; true once a whole window has passed below the floor.</summary>
    public bool Slow(int received)
    {
        if (bytesPerSecond <= 0 || windowSeconds <= 0)
        {
            return false;
        }

        windowBytes += received;
        var elapsed = Stopwatch.GetElapsedTime(windowStart).TotalSeconds;
        if (elapsed < windowSeconds)
        {
            return false;
        }

        if (windowBytes < bytesPerSecond * elapsed)
        {
            return true;
        }

        windowStart = Stopwatch.GetTimestamp();
        windowBytes = 0;
        return false;
    }
}
