namespace Quorvale.Engine.Content;

/// <summary>
/// How large a manifest may be before it is refused unread: its bytes, its number of lines, the length of one line.
/// A manifest comes from a server, and reading one of a million lines, or a line of megabytes, costs memory and time
/// out of all proportion to any real content.
/// </summary>
public sealed record ManifestLimits(long MaxBytes, int MaxLines, int MaxLineLength)
{
    /// <summary>Room for a few hundred thousand files with long names, far beyond any hall.</summary>
    public static ManifestLimits Default { get; } = new(16 * 1024 * 1024, 200_000, 4096);

    /// <summary>Null when the manifest is within the limits; otherwise why not.</summary>
    public string? Refusal(string content)
    {
        if (content.Length > MaxBytes)
        {
            return $"it holds {content.Length} characters, more than the {MaxBytes} a manifest may hold";
        }

        var lines = content.AsSpan().Count('\n') + 1;
        return lines > MaxLines ? $"it holds {lines} lines, more than the {MaxLines} a manifest may hold" : null;
    }
}
