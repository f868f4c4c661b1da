using System.Runtime.InteropServices;

namespace Quorvale.Lua.Native;

/// <summary>
/// Opens the bundled Lua 5.4 library before either machine runs. Both machines export the same C names and LuaJIT's
/// are global (the system's C modules link against them), so the bundled library is opened preferring its own
/// symbols; opened later by the runtime alone, it could bind its calls to LuaJIT's functions.
/// </summary>
internal static class BundledLibrary
{
    private const int RtldNow = 0x2;
    private const int RtldDeepBind = 0x8;

    private static readonly Lazy<string?> Failure = new(Open);

    /// <summary>Why the bundled library could not be opened first, or none (also where the runtime opens it alone).</summary>
    public static string? OpenFailure => Failure.Value;

    private static string? Open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var file = "lib" + Lua54Api.LibraryName + ".so";
        var arch = RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
        var path = new[]
        {
            Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-" + arch, "native", file),
            Path.Combine(AppContext.BaseDirectory, file),
        }.FirstOrDefault(File.Exists);
        if (path is null || dlopen(path, RtldNow | RtldDeepBind) != 0)
        {
            return null;
        }

        return $"{path} could not be loaded ({Marshal.PtrToStringUTF8(dlerror()) ?? "unknown reason"})";
    }

    [DllImport("libc", EntryPoint = "dlopen")]
    internal static extern nint dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport("libc", EntryPoint = "dlerror")]
    internal static extern nint dlerror();
}
