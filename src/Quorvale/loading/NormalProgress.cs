/*
 * Keeps the latest accepted report, so the value may fall: 0.8 then 0.3 gives 0.3, while NaN or -1
 * changes nothing.
 */
namespace Quorvale;

/// <summary>Shows the last report as it is.</summary>
public sealed class NormalProgress : IProgress
{
    public float progress;

    public float GetProgress() => progress;

    public void SetProgress(float value)
    {
        if (ProgressReport.TryAccept(value, out var v))
        {
            progress = v;
        }
    }

    public void Tick()
    {
    }

    public void Dispose() => progress = 0;
}
