namespace Quorvale.Engine.Content;

/// <summary>Rules for the relative names content is stored under, so no name written by a server escapes its folder.</summary>
public static class ContentPaths
{
    /// <summary>Why a relative name cannot be stored below a content folder, or null when it can.</summary>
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
