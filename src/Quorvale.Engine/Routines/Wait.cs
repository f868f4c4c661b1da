namespace Quorvale.Engine.Routines;

/// <summary>What a routine yields to say when it wants to resume.</summary>
public abstract class Wait
{
    /// <summary>Resume in the next frame, after the every-frame calls (yielding null does the same).</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume in this frame's end-of-frame stage, after drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume right after the components' next fixed step.</summary>
    public static readonly Wait FixedStep = new FixedStepWait();

    private protected Wait()
    {
    }

    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new RealSecondsWait(seconds);

    /// <summary>Resume in the first frame stage in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class NextFrameWait : Wait;

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class FixedStepWait : Wait;

    internal sealed class SecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class RealSecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}
