namespace Quorvale;

/// <summary>A value shown on a progress bar, fed with reports and smoothed one fixed step at a time.</summary>
public interface IProgress
{
    /// <summary>The value to show.</summary>
    float GetProgress();

    /// <summary>Reports a new value: above 1 counts as 1, below 0 (or not a number) is ignored.</summary>
    void SetProgress(float value);

    /// <summary>One fixed step of smoothing.</summary>
    void Tick();

    /// <summary>Back to zero.</summary>
    void Dispose();
}

/// <summary>The report rule every display progress shares.</summary>
internal static class ProgressReport
{
    /// <summary>The report clamped to at most 1, or false when it must be ignored.</summary>
    public static bool TryAccept(float value, out float accepted)
    {
        accepted = Math.Min(value, 1f);

        // The comparison is false for NaN as well, so a broken report never reaches the bar.
        return accepted >= 0f;
    }
}
