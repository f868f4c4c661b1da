using System.Runtime.InteropServices;

namespace Quorvale.Engine.Storage;

/// <summary>
/// Gets downloaded files' cached pages onto the disk without a journal commit per file. A large download otherwise
/// leaves hundreds of megabytes in the page cache, and the next small durable write (the stored settings at the end
/// of an update) waits on the main thread while all of it reaches the disk.
/// </summary>
/// <remarks>Linux and Android only; elsewhere both operations do nothing and the system writes the pages in its own time.</remarks>
public static class DiskWriteback
{
    private const uint SyncFileRangeWaitBefore = 1;
    private const uint SyncFileRangeWrite = 2;
    private const uint SyncFileRangeWaitAfter = 4;

    /// <summary>Starts writing the file's pages now, without waiting for them.</summary>
    internal static void Start(FileStream file)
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

    /// <summary>
    /// Waits until the files' pages and the file system's record of them are on the disk (call off the main
    /// thread); a file that is gone is passed over.
    /// </summary>
    public static void WaitFor(IReadOnlyList<string> paths)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            return;
        }

        for (var i = 0; i < paths.Count; i++)
        {
            try
            {
                using var file = new FileStream(paths[i], FileMode.Open, i == paths.Count - 1 ? FileAccess.ReadWrite : FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                _ = SyncFileRange((int)file.SafeFileHandle.DangerousGetHandle(), 0, 0, SyncFileRangeWaitBefore | SyncFileRangeWrite | SyncFileRangeWaitAfter);

                // One flush at the end commits the file system's journal (the new names and their blocks) here, so
                // the next durable write has nothing large left to commit.
                if (i == paths.Count - 1)
                {
                    file.Flush(flushToDisk: true);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
    }

    [DllImport("libc", EntryPoint = "sync_file_range")]
    private static extern int SyncFileRange(int fd, long offset, long nbytes, uint flags);
}
