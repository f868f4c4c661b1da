namespace Quorvale;

/// <summary>Climbs towards the highest report by at most <see cref="frameStep"/> per fixed step, never past it.</summary>
public sealed class ValueFollowProgress : IProgress
{
    /// <summary>The value shown.</summary>
    public float progress;

    /// <summary>The target; it never moves backwards.</summary>
    public float realProgress;

    public float frameStep = 0.01f;

    public void SetParams(float frameStep) => this.frameStep = frameStep;

    public float GetProgress() => progress;

    public void SetProgress(float value)
    {
        if (ProgressReport.TryAccept(value, out var v) && v > realProgress)
        {
            realProgress = v;
        }
    }

    public void Tick()
    {
        if (progress < realProgress)
        {
            progress = Math.Min(progress + frameStep, realProgress);
        }
    }

    public void Dispose()
    {
        progress = 0;
        realProgress = 0;
    }
}
