using System.Reflection;
using System.Runtime.InteropServices;

namespace Quorvale.Lua.Native;

/// <summary>
/// Loads the bundled Lua 5.4 so that its own calls bind to its own functions. LuaJIT is loaded with its symbols global
/// (the system's C modules need them); without this, Lua 5.4's internal calls to its exported functions would bind to
/// LuaJIT's functions of the same names once both machines run in one process.
/// </summary>
internal static class LuaNativeLibraries
{
    private const string Lua54 = "lua54";
    private const int RtldNow = 0x2;
    private const int RtldDeepBind = 0x8;

    private static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 0)
        {
            NativeLibrary.SetDllImportResolver(typeof(LuaNativeLibraries).Assembly, Resolve);
        }
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != Lua54 || !OperatingSystem.IsLinux())
        {
            return 0;
        }

        var folder = Path.GetDirectoryName(assembly.Location) is { Length: > 0 } location ? location : AppContext.BaseDirectory;
        var architecture = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        foreach (var candidate in new[] { Path.Combine(folder, "runtimes", "linux-" + architecture, "native", "liblua54.so"), Path.Combine(folder, "liblua54.so") })
        {
            if (File.Exists(candidate))
            {
                var handle = dlopen(candidate, RtldNow | RtldDeepBind);
                if (handle != 0)
                {
                    return handle;
                }
            }
        }

        return 0;
    }

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern nint dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);
}
