using System.Diagnostics;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>When a scripted run stops, and with which exit code: a frame count, a log text to wait for, a real-time limit.</summary>
public sealed class RunLimits : IDisposable
{
    /// <summary>Exit code of a run whose awaited log text never appeared before the time-out.</summary>
    public const int AwaitedTextMissing = 3;

    private readonly int maxFrames;
    private readonly string? until;
    private readonly TimeSpan? timeout;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly Clock clock;
    private volatile bool seen;

    public RunLimits(Clock clock, int maxFrames, string? until, double? timeoutSeconds)
    {
        this.clock = clock;
        this.maxFrames = maxFrames;
        this.until = string.IsNullOrEmpty(until) ? null : until;
        timeout = timeoutSeconds is > 0 ? TimeSpan.FromSeconds(timeoutSeconds.Value) : null;
        if (this.until is not null)
        {
            EngineLog.LineWritten += Watch;
        }
    }

    /// <summary>True once the awaited text was logged, the frame count is reached or the time is up.</summary>
    public bool Reached => seen || (maxFrames > 0 && clock.FrameCount >= maxFrames) || (timeout is { } limit && watch.Elapsed >= limit);

    /// <summary>0, unless a time-out ended a run that waited for a text it never saw.</summary>
    public int ExitCode => until is not null && !seen && timeout is { } limit && watch.Elapsed >= limit ? AwaitedTextMissing : 0;

    public void Dispose() => EngineLog.LineWritten -= Watch;

    private void Watch(LogLine line)
    {
        if (line.Message.Contains(until!, StringComparison.Ordinal))
        {
            seen = true;
        }
    }
}
