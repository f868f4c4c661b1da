using System.Runtime.InteropServices;

namespace Quorvale.Lua.Native;

/// <summary>
/// A few bytes of machine code that let a managed function raise a Lua error as a C function of the machine does.
/// The code calls the managed entry and returns its result; a negative result jumps on to <c>lua_error</c> with the
/// error value the managed side left on the stack. By then the managed frames have returned, so the error unwinds
/// only through the machine's own frames (LuaJIT's unwinder cannot pass managed ones).
/// </summary>
/// <remarks>Made for x86-64 Linux, where the system's LuaJIT runs; elsewhere <see cref="Create"/> gives none.</remarks>
internal static unsafe class RaisingEntry
{
    private const int ProtRead = 0x1;
    private const int ProtWrite = 0x2;
    private const int ProtExec = 0x4;
    private const int MapPrivate = 0x02;
    private const int MapAnonymous = 0x20;
    private const int Size = 4096;

    /// <summary>The entry for C closures whose managed entry may answer -1 to raise; none where it cannot be made.</summary>
    public static delegate* unmanaged<nint, int> Create(delegate* unmanaged<nint, int> managed, nint luaError)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64 || luaError == 0)
        {
            return null;
        }

        var page = mmap(0, Size, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        if (page == -1 || page == 0)
        {
            return null;
        }

        // push rdi; mov rax, managed; call rax; pop rdi; test eax, eax; js raise; ret;
        // raise: mov rax, lua_error; jmp rax   (lua_error(L) finds the stack as the machine's call left it)
        var code = new List<byte> { 0x57, 0x48, 0xB8 };
        code.AddRange(BitConverter.GetBytes((long)managed));
        code.AddRange([0xFF, 0xD0, 0x5F, 0x85, 0xC0, 0x78, 0x01, 0xC3, 0x48, 0xB8]);
        code.AddRange(BitConverter.GetBytes((long)luaError));
        code.AddRange([0xFF, 0xE0]);
        Marshal.Copy(code.ToArray(), 0, page, code.Count);
        if (mprotect(page, Size, ProtRead | ProtExec) != 0)
        {
            return null;
        }

        return (delegate* unmanaged<nint, int>)page;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern nint mmap(nint address, nuint length, int protection, int flags, int descriptor, nint offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int mprotect(nint address, nuint length, int protection);
}
