using System.Text;

namespace Quorvale.Engine.Storage;

/// <summary>Writes files through a temporary file in the same folder and a rename, so readers never see a torn file.</summary>
public static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <param name="durable">
    /// Whether the bytes reach the disk before the rename. Without it a power failure may leave an empty or short
    /// file (never a mix of old and new), which suits files whose loss only costs work, such as caches.
    /// </param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool durable = true)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + TemporarySuffix);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: durable);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The temporary file a download of <paramref name="path"/> streams into before it is checked and renamed over it.</summary>
    public static string PartialPath(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + ".part" + TemporarySuffix);
    }

    /// <summary>Moves a finished temporary file over its target in one rename.</summary>
    public static void Replace(string temporary, string path) => File.Move(temporary, path, overwrite: true);

    /// <summary>
    /// Removes the temporary files a killed process left below <paramref name="folder"/> (hidden ".…tmp" files of this
    /// class's naming); returns how many were removed.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "." + "*" + TemporarySuffix, SearchOption.AllDirectories))
        {
            if (TryDelete(file))
            {
                removed++;
            }
        }

        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
