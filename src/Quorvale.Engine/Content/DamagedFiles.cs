namespace Quorvale.Engine.Content;

/// <summary>
/// Marks a downloaded file that failed to read (a bundle that does not open, an asset in it that does not decode) so
/// the next start's update check reads it whole again and downloads it afresh when it differs from the content
/// server's copy.
/// </summary>
/// <remarks>
/// The check keeps each file's digest by its length and modification time, so a file damaged in place would pass
/// for whole until its turn to be re-hashed came round. Giving it a new modification time makes it due at once.
/// Only files inside the data folder are marked: what ships with the program is not the update's to repair.
/// </remarks>
internal static class DamagedFiles
{
    public static void Mark(string? source)
    {
        if (source is null || AppInstance.CurrentOrNull?.Engine?.Device.PersistentDataFolder is not { Length: > 0 } data)
        {
            return;
        }

        try
        {
            var path = Path.GetFullPath(source);
            if (!ContentPaths.IsInside(data, path) || !File.Exists(path))
            {
                return;
            }

            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            EngineLog.Info($"'{source}' will be checked against the content server at the next start.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"'{source}' failed to read and cannot be marked for the next start's check: {ex.Message}");
        }
    }
}
