using System.Text;
using Quorvale.Engine;

namespace Quorvale.Lua;

/// <summary>
/// The Lua host's script reader: every run-file, <c>dofile</c>, <c>loadfile</c> and <c>require</c> of an application's
/// machines reads through the one it installed. In zip mode scripts come from the registered script packages only; otherwise from the
/// search paths.
/// </summary>
public class LuaFileReader
{
    /// <summary>Constructing a reader installs it as the current application's reader.</summary>
    public LuaFileReader()
        : this(AppInstance.Current)
    {
    }

    private LuaFileReader(AppInstance app)
    {
        this.app = app;
        app.Attach<LuaFileReader>(this);
    }

    private readonly AppInstance app;

    /// <summary>The current application's reader; a plain one is installed on first use when none was created.</summary>
    public static LuaFileReader Instance => Of(AppInstance.Current);

    /// <summary>The reader the application installed; a plain one is installed on first use when none was created.</summary>
    public static LuaFileReader Of(AppInstance app) => app.Service(() => new LuaFileReader(app));

    /// <summary>True: scripts are read from script packages only.</summary>
    public bool beZip { get; set; }

    /// <summary>The registered script packages by package key ("lua", "lua_logic", ...).</summary>
    public Dictionary<string, IScriptPackage> zipMap { get; } = new(StringComparer.Ordinal);

    /// <summary>The host's search paths, each with "?" where the script name goes ("data/lua/?.lua").</summary>
    public List<string> SearchPaths { get; } = new();

    /// <summary>Adds a folder to the search paths (as "folder/?.lua"), once.</summary>
    public void AddSearchPath(string folder)
    {
        var normalised = folder.Replace('\\', '/');
        var pattern = normalised.Contains('?') ? normalised : normalised.TrimEnd('/') + "/?.lua";
        if (!SearchPaths.Contains(pattern))
        {
            SearchPaths.Add(pattern);
        }
    }

    /// <summary>Registers a script package under its key; a later package with the same key replaces the earlier one.</summary>
    public void AddSearchBundle(string key, IScriptPackage package) => zipMap[key] = package;

    /// <summary>The script's bytes, or none when it is found nowhere.</summary>
    public virtual byte[]? ReadFile(string fileName) => beZip ? ReadFromPackages(fileName) : ReadFromSearchPaths(fileName);

    /// <summary>The text that lists where a missing script was looked for, one "\n\tno file '...'" line per place.</summary>
    public virtual string FindFileError(string fileName)
    {
        if (beZip)
        {
            var (key, asset) = PackageLocation(fileName);
            return $"\n\tno asset '{asset}' in script package '{key}'";
        }

        var name = StripLuaExtension(fileName);
        var text = new StringBuilder();
        foreach (var path in SearchPaths)
        {
            text.Append("\n\tno file '").Append(path.Replace("?", name)).Append('\'');
        }

        return text.ToString();
    }

    /// <summary>The package key and asset name under which a script is stored ("Logic/Game" is Game.lua.bytes in lua_logic).</summary>
    public static (string Key, string Asset) PackageLocation(string fileName)
    {
        var key = "lua";
        var name = fileName;
        var slash = name.LastIndexOf('/');
        if (slash > 0)
        {
            key += "_" + name[..slash].ToLowerInvariant().Replace('/', '_');
            name = name[(slash + 1)..];
        }

        if (!name.EndsWith(".lua", StringComparison.Ordinal))
        {
            name += ".lua";
        }

        return (key, name + ".bytes");
    }

    protected byte[]? ReadFromPackages(string fileName)
    {
        var (key, asset) = PackageLocation(fileName);
        return zipMap.TryGetValue(key, out var package) ? package.ReadText(asset) : null;
    }

    /// <summary>
    /// The first search path that holds the script wins. A script is read only from inside a search path's folder or
    /// the folders the application's <see cref="AccessPolicy"/> allows, once its path is resolved.
    /// </summary>
    protected byte[]? ReadFromSearchPaths(string fileName)
    {
        if (Path.IsPathRooted(fileName))
        {
            return ReadInside(fileName);
        }

        var name = StripLuaExtension(fileName);
        foreach (var pattern in SearchPaths)
        {
            if (ReadInside(pattern.Replace("?", name)) is { } bytes)
            {
                return bytes;
            }
        }

        return null;
    }

    private byte[]? ReadInside(string path)
    {
        try
        {
            var resolved = AccessPolicy.Resolve(path);
            if (!File.Exists(resolved) || !(AccessPolicy.Of(app).Reaches(resolved) || SearchPaths.Any(pattern => IsInside(SearchFolder(pattern), resolved))))
            {
                return null;
            }

            return File.ReadAllBytes(resolved);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static string SearchFolder(string pattern)
    {
        var mark = pattern.IndexOf('?');
        var folder = mark < 0 ? pattern : pattern[..mark];
        var slash = folder.LastIndexOf('/');
        return slash < 0 ? "." : folder[..(slash + 1)];
    }

    private static bool IsInside(string folder, string resolved)
    {
        var root = AccessPolicy.Resolve(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return resolved.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    protected static string StripLuaExtension(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
}
