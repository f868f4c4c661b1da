namespace Quorvale;

/// <summary>Where a reel column is in its run: idle, spinning, stopping, overshooting or at rest.</summary>
public enum ViewportRollState
{
    /// <summary>Initialised, never run.</summary>
    NONE = 0,

    /// <summary>Spinning without a target.</summary>
    RUNNING = 1,

    /// <summary>Spinning towards a target distance, decelerating.</summary>
    STOPPING = 2,

    /// <summary>Target reached; the column rectangle overshoots and returns.</summary>
    STOPPING_BACK = 3,

    /// <summary>At rest; the stop callbacks have been made.</summary>
    STOPPED = 4,

    /// <summary>Inside a step run while the cells are first filled.</summary>
    INIT = 5,
}
