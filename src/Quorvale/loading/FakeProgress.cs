namespace Quorvale;

/// <summary>Creeps up by <see cref="frameStep"/> per fixed step whatever is reported, and stops at <see cref="maxValue"/>.</summary>
/// <remarks>How the bar finishes once the real work is done is left to its owner, which sets its own display.</remarks>
public sealed class FakeProgress : IProgress
{
    /// <summary>The value shown.</summary>
    public float progress;

    /// <summary>The last report; kept for the owner, the creep does not follow it.</summary>
    public float realProgress;

    public float frameStep = 0.01f;

    /// <summary>Kept for the owner; the creep does not use it.</summary>
    public float leftSpeedRate = 1f;

    /// <summary>The ceiling of the creep.</summary>
    public float maxValue = 0.95f;

    public void SetParams(float frameStep, float maxValue, float leftSpeedRate)
    {
        this.frameStep = frameStep;
        this.maxValue = maxValue;
        this.leftSpeedRate = leftSpeedRate;
    }

    public float GetProgress() => progress;

    public void SetProgress(float value)
    {
        if (ProgressReport.TryAccept(value, out var v))
        {
            realProgress = v;
        }
    }

    public void Tick() => progress = Math.Min(progress + frameStep, maxValue);

    public void Dispose()
    {
        progress = 0;
        realProgress = 0;
    }
}
