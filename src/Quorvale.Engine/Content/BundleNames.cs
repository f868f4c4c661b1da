namespace Quorvale.Engine.Content;

/// <summary>Bundle naming: registry names are lower case file names with the ".lo" extension.</summary>
public static class BundleNames
{
    public const string Extension = ".lo";

    /// <summary>The file-name part, lower-cased, with ".lo" appended when missing ("UI/Lobby" gives "lobby.lo").</summary>
    public static string Normalise(string name)
    {
        var file = name.Replace('\\', '/');
        file = file[(file.LastIndexOf('/') + 1)..].ToLowerInvariant();
        return file.EndsWith(Extension, StringComparison.Ordinal) ? file : file + Extension;
    }
}
