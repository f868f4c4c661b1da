/*
 * Turns a number with a unit suffix, s or f, into a wait in which the part for the other unit
 * stays zero.
 */
using System.Globalization;

namespace Quorvale.Desktop.Scripting;

/// <summary>A wait before a step, in seconds of frame time or in frames.</summary>
public readonly record struct Delay(double Seconds, int Frames)
{
    public static readonly Delay None = new(0, 0);

    public static bool TryParse(string text, out Delay delay)
    {
        delay = None;
        if (text.Length < 2)
        {
            return false;
        }

        var number = text[..^1];
        switch (char.ToLowerInvariant(text[^1]))
        {
            // Zero passes; a negative or NaN value fails the comparison and ends in the default
            // case.
            case 's' when double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0:
                delay = new Delay(seconds, 0);
                return true;
            // NumberStyles.None admits digits only: "30f" gives 30 frames, "-1f" and "1.5f" are
            // refused.
            case 'f' when int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var frames):
                delay = new Delay(0, frames);
                return true;
            default:
                return false;
        }
    }
}
