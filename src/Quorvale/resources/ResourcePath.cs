namespace Quorvale;

/// <summary>Maps a file's short lower-case name to where it is read from: the downloaded copy wins over the shipped one.</summary>
public sealed class ResourcePath
{
    /// <summary>The two local copies known for one short name.</summary>
    public sealed class PathVo
    {
        /// <summary>The downloaded copy in the writable data folder; null or empty when there is none.</summary>
        public string? path;

        /// <summary>The copy shipped in the read-only content folder; null or empty when there is none.</summary>
        public string? defaultPath;
    }

    public Dictionary<string, PathVo> pathDic = new(StringComparer.Ordinal);

    public void AddPath(string fileName, string localReadPath) => Entry(fileName).path = localReadPath;

    public void AddDefault(string fileName, string localDefaultReadPath) => Entry(fileName).defaultPath = localDefaultReadPath;

    public void Add(string fileName, string localReadPath, string localDefaultReadPath)
    {
        var entry = Entry(fileName);
        entry.path = localReadPath;
        entry.defaultPath = localDefaultReadPath;
    }

    /// <summary>
    /// The downloaded path when set, else the shipped path (possibly empty); "" for an unknown name, and for a path
    /// outside the data and content folders (scripts may set entries, so every path is checked where it is read).
    /// </summary>
    public string Get(string fileName)
    {
        if (!pathDic.TryGetValue(fileName, out var entry))
        {
            return "";
        }

        var path = string.IsNullOrEmpty(entry.path) ? entry.defaultPath ?? "" : entry.path;
        if (path.Length == 0 || ScriptFence.Policy.Reaches(path))
        {
            return path;
        }

        Engine.EngineLog.Warning($"The resource '{fileName}' is refused: its path '{path}' is outside the game's data and content folders");
        return "";
    }

    private PathVo Entry(string fileName)
    {
        if (!pathDic.TryGetValue(fileName, out var entry))
        {
            entry = new PathVo();
            pathDic[fileName] = entry;
        }

        return entry;
    }
}
