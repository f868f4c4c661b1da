using Quorvale.Engine;
using Quorvale.Engine.Storage;

namespace Quorvale;

/// <summary>What the update looks at in the data folder before a run: unfinished work of a killed run, and whether the folder takes writes.</summary>
public static class DataFolderCheck
{
    /// <summary>Finishes a version switch a killed run had begun, then removes every temporary file a killed run left in the data folder.</summary>
    public static void FinishInterruptedWork(ContentStage stage)
    {
        try
        {
            if (stage.FinishInterruptedSwitch() is var moved and > 0)
            {
                EngineLog.Info($"Finished a version switch an interrupted run had begun: {moved} file(s) moved into {stage.DataPath}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Cannot finish the version switch an interrupted run had begun in {stage.DataPath}: {ex.Message}");
        }

        var removed = 0;
        foreach (var folder in new[] { Engine.Engine.Current.Device.PersistentDataFolder, stage.DataPath }.Distinct(StringComparer.Ordinal))
        {
            try
            {
                removed += AtomicFile.RemoveLeftovers(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Cannot look for temporary files an interrupted run left in {folder}: {ex.Message}");
            }
        }

        if (removed > 0)
        {
            EngineLog.Info($"Removed {removed} temporary file(s) an interrupted run left in the data folder");
        }
    }

    /// <summary>Null when a file can be made in the folder (made first when missing); otherwise why not.</summary>
    public static string? WriteProblem(string folder)
    {
        var probe = Path.Combine(folder, "." + Guid.NewGuid().ToString("N")[..8] + ".probe.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"The data folder {folder} cannot be written: {ex.Message}";
        }
    }
}
