namespace Quorvale.Engine;

/// <summary>The engine's frame and fixed-step time.</summary>
public sealed class Clock
{
    internal Clock(double fixedStep)
    {
        FixedDeltaTime = fixedStep;
    }

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Number of fixed steps begun so far.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>Game time in seconds (the fixed-step time while a fixed step runs).</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds of the current frame, or the fixed step while one runs.</summary>
    public double DeltaTime { get; internal set; }

    /// <summary>Length of one fixed step in seconds.</summary>
    public double FixedDeltaTime { get; internal set; }

    /// <summary>Game time at the start of the current fixed step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Seconds of host time since the engine started, independent of the frame loop.</summary>
    public double RealTime { get; internal set; }

    public bool InFixedStep { get; internal set; }
}
