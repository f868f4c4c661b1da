using System.Runtime.InteropServices;

namespace Quorvale.Lua;

/// <summary>
/// Finds the Lua 5.1 modules of Debian's packages (lua-cjson, lua-lpeg, lua-socket) where the package manager puts
/// them. LuaJIT's own <c>bit</c> is built into the machine and needs no file.
/// </summary>
public static class SystemLibraries
{
    private static readonly (string Module, string Name, string? Opener, string Package)[] Wanted =
    [
        ("cjson", "cjson.so", "luaopen_cjson", "lua-cjson"),
        ("cjson.safe", "cjson.so", "luaopen_cjson_safe", "lua-cjson"),
        ("lpeg", "lpeg.so", "luaopen_lpeg", "lua-lpeg"),
        ("re", "re.lua", null, "lua-lpeg"),
        ("socket.core", "socket/core.so", "luaopen_socket_core", "lua-socket"),
        ("socket", "socket.lua", null, "lua-socket"),
    ];

    private static readonly Lazy<(IReadOnlyList<SystemLibrary> Found, IReadOnlyList<string> Missing)> Search =
        new(() => Find(CFolders, LuaFolders));

    /// <summary>The modules found, in the order they are registered.</summary>
    public static IReadOnlyList<SystemLibrary> Found => Search.Value.Found;

    /// <summary>Why a module is missing, naming the file looked for and the Debian package that has it; empty when all are found.</summary>
    public static IReadOnlyList<string> Missing => Search.Value.Missing;

    /// <summary>Looks for the modules in the given folders of C modules and of Lua modules.</summary>
    internal static (IReadOnlyList<SystemLibrary> Found, IReadOnlyList<string> Missing) Find(string[] cFolders, string[] luaFolders)
    {
        var found = new List<SystemLibrary>();
        var missing = new List<string>();
        foreach (var (module, name, opener, package) in Wanted)
        {
            var folders = opener is null ? luaFolders : cFolders;
            var file = folders.Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);
            if (file is null)
            {
                missing.Add($"{module} ({name} is in none of {string.Join(", ", folders)}; install the Debian package {package})");
            }
            else
            {
                found.Add(new SystemLibrary(module, file, opener, package));
            }
        }

        return (found, missing);
    }

    private static string[] CFolders =>
    [
        $"/usr/lib/{MultiarchTriplet}/lua/5.1",
        "/usr/lib/lua/5.1",
        "/usr/local/lib/lua/5.1",
    ];

    private static string[] LuaFolders => ["/usr/share/lua/5.1", "/usr/local/share/lua/5.1"];

    private static string MultiarchTriplet => RuntimeInformation.OSArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.X86 => "i386-linux-gnu",
        _ => "x86_64-linux-gnu",
    };
}
