namespace Quorvale.Desktop.Debugging;

/// <summary>
/// Maps the editor's files to the names the game's scripts run under ("Logic/Hall" for lua/Logic/Hall.lua in the
/// content source) and back, so an editor opened on the source folder stops on the right line.
/// </summary>
internal sealed class ScriptSources(string contentSource)
{
    private readonly string root = Path.GetFullPath(Path.Combine(contentSource, "lua"));

    /// <summary>The chunk name of the script a file holds ("@Logic/Hall"), or none for a file outside the scripts.</summary>
    public string? ChunkOf(string path)
    {
        var full = Path.GetFullPath(path);
        var relative = Path.GetRelativePath(root, full).Replace('\\', '/');
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)
            || !relative.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        return "@" + relative[..^4];
    }

    /// <summary>The file of a chunk name, or none for a chunk that is not one of the content source's scripts.</summary>
    public string? PathOf(string chunk)
    {
        if (!chunk.StartsWith('@'))
        {
            return null;
        }

        var name = chunk[1..];
        var path = Path.GetFullPath(Path.Combine(root, name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? name : name + ".lua"));
        return path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path) ? path : null;
    }
}
