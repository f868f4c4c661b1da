using System.Diagnostics;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>When a run stops, and with which exit code: a frame count, a log text to wait for, a real-time limit, a stop signal.</summary>
public sealed class RunLimits : IDisposable
{
    private readonly int maxFrames;
    private readonly string? until;
    private readonly TimeSpan? timeout;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly System.Threading.Timer? timer;
    private Clock? clock;
    private volatile bool seen;
    private int stopCode = -1;

    /// <param name="clock">The clock whose frames count, or null when the engine is not made yet (see <see cref="CountFramesOf"/>).</param>
    /// <remarks>The text and the time are watched from now on.</remarks>
    public RunLimits(Clock? clock, int maxFrames, string? until, double? timeoutSeconds)
    {
        this.clock = clock;
        this.maxFrames = maxFrames;
        this.until = string.IsNullOrEmpty(until) ? null : until;
        timeout = timeoutSeconds is > 0 ? TimeSpan.FromSeconds(timeoutSeconds.Value) : null;
        if (this.until is not null)
        {
            EngineLog.LineWritten += Watch;
        }

        if (timeout is { } limit)
        {
            timer = new System.Threading.Timer(_ => Stopping?.Invoke($"--timeout {limit.TotalSeconds:0.###} s reached"), null, limit, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>
    /// Raised, on another thread, by the first stop request and when the time is up, with what stops the run: the
    /// frame loop stops at its next frame, but a script that is stuck must be stopped for it to get there.
    /// </summary>
    public event Action<string>? Stopping;

    /// <summary>Counts the frames of the engine with this clock against the frame limit.</summary>
    public void CountFramesOf(Clock engineClock) => clock = engineClock;

    /// <summary>The exit code a stop request gave, or null while none came.</summary>
    public int? StopCode => Volatile.Read(ref stopCode) is var code && code >= 0 ? code : null;

    /// <summary>True once the awaited text was logged, the frame count is reached, the time is up or a stop was asked for.</summary>
    public bool Reached => StopCode is not null || seen || (maxFrames > 0 && clock is { } counted && counted.FrameCount >= maxFrames) || TimedOut;

    /// <summary>The stop request's code; else 0, unless a time-out ended a run that waited for a text it never saw.</summary>
    public int ExitCode => StopCode ?? (until is not null && !seen && TimedOut ? ExitCodes.AwaitedTextMissing : ExitCodes.Success);

    private bool TimedOut => timeout is { } limit && watch.Elapsed >= limit;

    /// <summary>Ends the run at the next frame with <paramref name="exitCode"/>; safe from any thread, the first request wins.</summary>
    public void Stop(int exitCode, string why)
    {
        if (Interlocked.CompareExchange(ref stopCode, exitCode, -1) == -1)
        {
            Stopping?.Invoke(why);
        }
    }

    public void Dispose()
    {
        timer?.Dispose();
        EngineLog.LineWritten -= Watch;
    }

    private void Watch(LogLine line)
    {
        if (line.Message.Contains(until!, StringComparison.Ordinal))
        {
            seen = true;
        }
    }
}
