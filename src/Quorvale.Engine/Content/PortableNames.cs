namespace Quorvale.Engine.Content;

/// <summary>
/// The file names every desktop system the program runs on can store: Windows is the strictest, refusing its
/// device names, a few characters and names that end in a dot or a space.
/// </summary>
public static class PortableNames
{
    private static readonly string[] DeviceNames = ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$"];
    private static readonly char[] RefusedCharacters = ['<', '>', ':', '"', '|', '?', '*', '\\'];

    /// <summary>Why a relative name ("folder/file.ext") cannot be stored everywhere, or null when it can.</summary>
    public static string? Problem(string name)
    {
        foreach (var segment in name.Split('/'))
        {
            if (SegmentProblem(segment) is { } problem)
            {
                return $"'{segment}' {problem}";
            }
        }

        return null;
    }

    private static string? SegmentProblem(string segment)
    {
        if (segment.Length == 0)
        {
            return "is empty";
        }

        if (segment.IndexOfAny(RefusedCharacters) is >= 0 and var at)
        {
            return $"holds '{segment[at]}', which Windows does not allow in file names";
        }

        if (segment.Any(char.IsControl))
        {
            return "holds a control character";
        }

        if (segment[^1] is '.' or ' ')
        {
            return "ends in a dot or a space, which Windows drops";
        }

        // Windows reads "con", "con.txt" and "con .lo" alike as the device, whatever the case.
        var stem = segment.Split('.')[0].TrimEnd(' ');
        var isPort = stem.Length == 4 && (stem.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || stem.StartsWith("LPT", StringComparison.OrdinalIgnoreCase)) && char.IsAsciiDigit(stem[3]) && stem[3] != '0';
        if (isPort || DeviceNames.Contains(stem, StringComparer.OrdinalIgnoreCase))
        {
            return "is a device name on Windows, where no file can have it";
        }

        return null;
    }
}
