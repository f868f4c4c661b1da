using System.Runtime.InteropServices;

namespace Quorvale.Engine;

/// <summary>
/// Asks the system to start writing a file's cached pages to disk now, without waiting for them. A large download
/// otherwise leaves hundreds of megabytes in the page cache, and the next small durable write (the stored settings
/// at the end of an update) waits on the main thread while most of it reaches the disk.
/// </summary>
internal static class DiskWriteback
{
    private const uint SyncFileRangeWrite = 2;

    public static void Start(FileStream file)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            return;
        }

        try
        {
            _ = SyncFileRange((int)file.SafeFileHandle.DangerousGetHandle(), 0, 0, SyncFileRangeWrite);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Only an early start of what the system does anyway; without it the pages are written later.
        }
    }

    [DllImport("libc", EntryPoint = "sync_file_range")]
    private static extern int SyncFileRange(int fd, long offset, long nbytes, uint flags);
}
