namespace Quorvale.Desktop;

/// <summary>What the command line asked the desktop program to do.</summary>
public sealed record DesktopOptions
{
    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Step frames back to back on the fixed clock instead of real time (headless only).</summary>
    public bool Fast { get; init; }

    /// <summary>Stop after this many frames (0: no limit).</summary>
    public int Frames { get; init; }

    /// <summary>Write the last frame of the window to this PNG file before exiting.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Where the profiler's figures go, one line a frame, or null for no profile.</summary>
    public string? Profile { get; init; }

    /// <summary>Data folder; the per-user folder when empty.</summary>
    public string? DataDir { get; init; }

    /// <summary>Stop as soon as a log line contains this text.</summary>
    public string? Until { get; init; }

    /// <summary>Stop after this many seconds of real time.</summary>
    public double? TimeoutSeconds { get; init; }

    /// <summary>Answer the download prompt with OK.</summary>
    public bool AcceptUpdates { get; init; }

    /// <summary>A file of taps, drags and keys to play through the input system.</summary>
    public string? InputScript { get; init; }

    /// <summary>Open the script debugger on this port of 127.0.0.1 (the setting Debug:Port).</summary>
    public int? DebugPort { get; init; }
}
