namespace Quorvale;

/// <summary>One registered display progress and how long the registry keeps ticking it.</summary>
public sealed class ProgressVo
{
    /// <summary>Seconds of real time since start-up when the object was registered.</summary>
    public float startTime;

    /// <summary>Seconds the object may stay in the registry.</summary>
    public float maxTime;

    public IProgress progress;

    public ProgressVo(float startTime, float maxTime, IProgress progress)
    {
        this.startTime = startTime;
        this.maxTime = maxTime;
        this.progress = progress;
    }
}
