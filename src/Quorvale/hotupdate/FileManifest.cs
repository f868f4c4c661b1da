using System.Globalization;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>One usable line of a file manifest: a relative name, its MD5 digest and its size in bytes.</summary>
public sealed record ManifestEntry(string name, string md5, int size, int line);

/// <summary>Reads manifests ("files.txt" and the sub-game lists): lines of name|md5|size, further fields ignored.</summary>
public static class FileManifest
{
    /// <summary>
    /// The usable entries in file order. Blank lines are skipped silently; short or malformed lines and names that
    /// would leave the content folder are logged with their line number and skipped.
    /// </summary>
    public static List<ManifestEntry> Parse(string content, string source)
    {
        var entries = new List<ManifestEntry>();
        var lines = content.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            var number = i + 1;
            var fields = line.Split('|');
            if (fields.Length < 3)
            {
                EngineLog.Error($"Manifest {source} line {number} skipped: expected name|md5|size, got \"{line.Trim()}\"");
                continue;
            }

            var name = fields[0].Trim();
            var md5 = fields[1].Trim();
            if (!int.TryParse(fields[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var size))
            {
                EngineLog.Error($"Manifest {source} line {number} skipped: size \"{fields[2].Trim()}\" is not a number");
                continue;
            }

            if (UnsafeReason(name) is { } reason)
            {
                EngineLog.Error($"Manifest {source} line {number} refused: name \"{name}\" {reason}");
                continue;
            }

            entries.Add(new ManifestEntry(name, md5, size, number));
        }

        return entries;
    }

    /// <summary>Why a relative name cannot be stored below the content folder, or null when it can.</summary>
    public static string? UnsafeReason(string name)
    {
        if (name.Length == 0)
        {
            return "is empty";
        }

        if (name.Contains('\\'))
        {
            return "holds a backslash";
        }

        if (name.StartsWith('/'))
        {
            return "is absolute";
        }

        if (name.Contains(':'))
        {
            return "names a drive or a scheme";
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment == "..")
            {
                return "climbs out with \"..\"";
            }
        }

        return null;
    }

    /// <summary>True when <paramref name="path"/> lies inside <paramref name="folder"/> once both are made absolute.</summary>
    public static bool IsInside(string folder, string path)
    {
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar))
        {
            root += Path.DirectorySeparatorChar;
        }

        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }
}
