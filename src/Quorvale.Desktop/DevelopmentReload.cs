using Quorvale.Content;
using Quorvale.Content.Serve;
using Quorvale.Engine;

namespace Quorvale.Desktop;

/// <summary>In development, builds the embedded content again whenever its source changes and starts the shell again, so the update screen offers the new version at once.</summary>
/// <remarks>
/// The build runs off the main thread; the restart, or the build's error (which the error overlay then shows), is
/// handed to the main thread. Saves that come in a burst (an editor writing several files) make one build.
/// </remarks>
internal sealed class DevelopmentReload : IDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(400);

    private readonly EmbeddedContent content;
    private readonly Engine.Engine engine;
    private readonly Action restarted;
    private readonly FileSystemWatcher watcher;
    private readonly System.Threading.Timer settle;
    private readonly object gate = new();

    public DevelopmentReload(EmbeddedContent content, Engine.Engine engine, Action restarted)
    {
        this.content = content;
        this.engine = engine;
        this.restarted = restarted;
        settle = new System.Threading.Timer(_ => Rebuild());
        watcher = new FileSystemWatcher(content.SourceFolder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += OnChange;
        watcher.Created += OnChange;
        watcher.Deleted += OnChange;
        watcher.Renamed += OnChange;
        watcher.EnableRaisingEvents = true;
        EngineLog.Info($"Watching {content.SourceFolder}: a saved change is built and offered at once.");
    }

    public void Dispose()
    {
        watcher.Dispose();
        lock (gate)
        {
            settle.Dispose();
        }
    }

    private void OnChange(object sender, FileSystemEventArgs e) => settle.Change(Quiet, Timeout.InfiniteTimeSpan);

    private void Rebuild()
    {
        lock (gate)
        {
            try
            {
                var (rebuilt, version) = content.Refresh();
                if (rebuilt)
                {
                    engine.Post(() =>
                    {
                        EngineLog.Info($"The content source changed: content version {version} is served; the update screen offers it now.");
                        ShellRestart.Request(restarted);
                    });
                }
            }
            catch (ContentBuildException ex)
            {
                engine.Post(() => EngineLog.Error($"The content source does not build: {ex.Message}"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                engine.Post(() => EngineLog.Error($"The content could not be built again: {ex.Message}"));
            }
        }
    }
}
