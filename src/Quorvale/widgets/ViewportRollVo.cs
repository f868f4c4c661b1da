using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>The motion record of one reel column: state, speeds, the stop target and its cells.</summary>
public sealed class ViewportRollVo
{
    public int index;
    public ViewportRollState state;
    public ViewportRollDirection direction;

    /// <summary>The speed rate in force, at least 0.0001.</summary>
    public float runningRate;

    /// <summary>Distance per second in force: <see cref="speed"/> times the rate.</summary>
    public float runningSpeed;

    /// <summary>Base distance per second: the page height over the seconds per page.</summary>
    public float speed;

    /// <summary>Target page number of the stop.</summary>
    public float stopIndex;

    public float stopFromDistance;
    public float stopToDistance;

    /// <summary>How far the column rectangle overshoots its rest position.</summary>
    public float stopExtraDistance;

    /// <summary>The overshoot speed rate as given to the stop.</summary>
    public float stopSpeedRate;

    /// <summary>The overshoot speed rate in force; it turns negative for the return.</summary>
    public float stopRunningSpeedRate;

    /// <summary>The rest position (anchored y) of the column rectangle, taken when the reels were initialised.</summary>
    public float stopViewportY;

    /// <summary>Pages requested by the last stop.</summary>
    public float stopRunCount;

    /// <summary>The recorded speed rate, reused when the column continues or step-runs.</summary>
    public float rate = 1;

    public float runDistance;
    public float runDuration;
    public UiRect viewport = null!;
    public List<ViewportRollChildVo> childList = new();

    /// <summary>The same cells in the same order; the stop notifications walk this list.</summary>
    public List<ViewportRollChildVo> sortList = new();
}
