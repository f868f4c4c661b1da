namespace Quorvale.ContentTool;

/// <summary>Signals when files of a content source change, once per burst of saves (an editor often writes several times).</summary>
internal sealed class SourceChanges : IDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    private readonly FileSystemWatcher watcher;
    private readonly SemaphoreSlim changed = new(0);

    public SourceChanges(string folder)
    {
        watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        watcher.Changed += OnChange;
        watcher.Created += OnChange;
        watcher.Deleted += OnChange;
        watcher.Renamed += OnChange;
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>Waits for the next change and the quiet after it; false when cancelled.</summary>
    public async Task<bool> WaitAsync(CancellationToken cancel)
    {
        try
        {
            await changed.WaitAsync(cancel);
            do
            {
                await Task.Delay(Quiet, cancel);
            }
            while (changed.Wait(0));

            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        watcher.Dispose();
        changed.Dispose();
    }

    private void OnChange(object sender, FileSystemEventArgs e) => changed.Release();
}
