using System.Globalization;

namespace Quorvale.Engine.Content;

/// <summary>
/// Reads file manifests ("files.txt" and the sub-game lists): lines of name|md5|size separated by LF, further fields
/// ignored. The client and the content tool read through this one reader, so what one accepts the other accepts.
/// </summary>
public static class ManifestReader
{
    /// <summary>Characters of a refused line quoted in its problem; the rest is left out of the log.</summary>
    private const int QuotedLength = 120;

    /// <summary>The entries in file order and the refused lines. Blank lines are skipped; a leading byte-order mark is ignored.</summary>
    /// <remarks>
    /// A line is refused when it is longer than the limits allow, has fewer than three fields, a size that is not
    /// plain decimal digits (no sign, no fraction), a digest that is not 32 hex digits, or a name that holds a control
    /// character or would leave the content folder. Digests are kept in lower case, the form file digests are
    /// compared in. A manifest past the limits' size or line count is refused whole, before any line is read.
    /// </remarks>
    /// <exception cref="InvalidDataException">The manifest is larger or longer than the limits allow.</exception>
    public static (List<ManifestEntry> Entries, List<ManifestProblem> Problems) Read(string content, ManifestLimits? limits = null)
    {
        limits ??= ManifestLimits.Default;
        if (limits.Refusal(content) is { } refusal)
        {
            throw new InvalidDataException("The manifest is refused: " + refusal);
        }

        var entries = new List<ManifestEntry>();
        var problems = new List<ManifestProblem>();
        var lines = content.TrimStart('\uFEFF').Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            var number = i + 1;
            if (line.Length > limits.MaxLineLength)
            {
                var start = Quote(line.TrimStart());
                problems.Add(new ManifestProblem(number, start, $"the line is {line.Length} characters long, more than the {limits.MaxLineLength} a manifest line may have (it starts \"{start}\")"));
                continue;
            }

            var text = line.Trim();
            if (Check(text) is { } reason)
            {
                problems.Add(new ManifestProblem(number, Quote(text), reason));
                continue;
            }

            var fields = text.Split('|');
            entries.Add(new ManifestEntry(fields[0].Trim(), fields[1].Trim().ToLowerInvariant(), long.Parse(fields[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture), number));
        }

        return (entries, problems);
    }

    /// <summary>The field after the size on a manifest's first line that names its content version ("content-version=7").</summary>
    /// <remarks>
    /// A field after the size, because readers ignore further fields: a manifest that carries it stays readable by
    /// every client, and one without it reads as before.
    /// </remarks>
    public const string ContentVersionField = "content-version=";

    /// <summary>The content version the first line names, or null when it names none.</summary>
    /// <exception cref="FormatException">The field is there but its value is not a whole number.</exception>
    public static int? ContentVersion(string content)
    {
        var text = content.TrimStart('\uFEFF');
        for (var start = 0; start < text.Length;)
        {
            var end = text.IndexOf('\n', start);
            end = end < 0 ? text.Length : end;
            var line = text[start..end];
            start = end + 1;
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            foreach (var field in line.Split('|').Skip(3))
            {
                var trimmed = field.Trim();
                if (trimmed.StartsWith(ContentVersionField, StringComparison.Ordinal))
                {
                    var value = trimmed[ContentVersionField.Length..];
                    return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var version)
                        ? version
                        : throw new FormatException($"{ContentVersionField}\"{value}\" is not a whole number");
                }
            }

            return null;
        }

        return null;
    }

    /// <summary>True for exactly 32 hexadecimal digits.</summary>
    public static bool IsDigest(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigit);

    private static string? Check(string line)
    {
        var fields = line.Split('|');
        if (fields.Length < 3)
        {
            return $"expected name|md5|size, got \"{Quote(line)}\"";
        }

        var name = fields[0].Trim();
        var md5 = fields[1].Trim();
        var size = fields[2].Trim();
        if (!long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return $"size \"{size}\" is not a number of bytes (decimal digits only)";
        }

        if (!IsDigest(md5))
        {
            return $"digest \"{md5}\" is not 32 hexadecimal digits";
        }

        if (name.AsSpan().IndexOfAnyInRange('\0', '\u001f') is var control and >= 0 || (control = name.IndexOf('\u007f', StringComparison.Ordinal)) >= 0)
        {
            return $"name \"{Printable(name)}\" holds the control character U+{(int)name[control]:X4}";
        }

        return ContentPaths.UnsafeReason(name) is { } unsafeName ? $"name \"{name}\" {unsafeName}" : null;
    }

    private static string Quote(string text) => text.Length <= QuotedLength ? text : text[..QuotedLength] + "…";

    // Control characters shown as "?", so a log line never carries them.
    private static string Printable(string text) => string.Create(Math.Min(text.Length, QuotedLength), text, (span, source) =>
    {
        for (var i = 0; i < span.Length; i++)
        {
            span[i] = char.IsControl(source[i]) ? '?' : source[i];
        }
    });
}
