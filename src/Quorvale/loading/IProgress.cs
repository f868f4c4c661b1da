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
