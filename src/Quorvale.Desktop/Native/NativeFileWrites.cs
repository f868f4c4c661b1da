using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Desktop.Native;

/// <summary>Keeps the window library from writing files of its own: its screenshot key (F12) and screen recording save nothing.</summary>
/// <remarks>
/// The program writes every file it means to through its own code (screenshots on request included), so a file the
/// window library wants to save is always one of its built-in keys at work, and F12 belongs to the device overlay.
/// </remarks>
public static unsafe class NativeFileWrites
{
    private static bool installed;

    // The library complains that a refused save failed; those complaints are about what was meant to happen.
    [ThreadStatic]
    private static bool refusedOnThisThread;

    /// <summary>Refuses every file the window library asks to save, from now on.</summary>
    public static void Refuse()
    {
        if (installed)
        {
            return;
        }

        installed = true;
        Raylib.SetSaveFileDataCallback(&OnSave);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool OnSave(sbyte* fileName, void* data, int size)
    {
        try
        {
            EngineLog.Debug($"The window library's own save of {Marshal.PtrToStringUTF8((nint)fileName)} ({size} bytes) was refused.", NativeLog.Category);
        }
        catch (Exception)
        {
            // An exception must not cross back into native code.
        }

        refusedOnThisThread = true;
        return false;
    }

    /// <summary>True for the library's complaint, just after a refused save on this thread, that the file was not written.</summary>
    internal static bool IsComplaintAboutRefusal(string message)
    {
        if (!refusedOnThisThread || !(message.Contains("could not be saved", StringComparison.Ordinal) || message.Contains("Failed to export", StringComparison.Ordinal)))
        {
            return false;
        }

        refusedOnThisThread = message.Contains("Failed to export", StringComparison.Ordinal);
        return true;
    }
}
