namespace Quorvale;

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
