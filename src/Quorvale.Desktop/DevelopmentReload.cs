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
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private readonly bool hotReload;

    /// <param name="hotReload">Changed scripts alone run again in the running game instead of restarting it.</param>
    public DevelopmentReload(EmbeddedContent content, Engine.Engine engine, Action restarted, bool hotReload)
    {
        this.hotReload = hotReload;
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

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        lock (changed)
        {
            changed.Add(e.FullPath);
            if (e is RenamedEventArgs renamed)
            {
                changed.Add(renamed.OldFullPath);
            }
        }

        settle.Change(Quiet, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The changed scripts as modules with their new text, or null when anything but existing scripts changed.</summary>
    private List<(string Module, byte[] Text)>? ChangedScriptsOnly(string[] paths)
    {
        var scripts = Path.Combine(content.SourceFolder, "lua");
        var modules = new List<(string, byte[])>();
        foreach (var path in paths.Order(StringComparer.Ordinal))
        {
            if (Directory.Exists(path))
            {
                continue;
            }

            if (!path.EndsWith(".lua", StringComparison.Ordinal) || !Engine.Content.ContentPaths.IsInside(scripts, path) || !File.Exists(path))
            {
                return null;
            }

            var module = Path.GetRelativePath(scripts, path)[..^".lua".Length].Replace(Path.DirectorySeparatorChar, '/');
            modules.Add((module, File.ReadAllBytes(path)));
        }

        return modules.Count > 0 ? modules : null;
    }

    private void Rebuild()
    {
        lock (gate)
        {
            string[] paths;
            lock (changed)
            {
                paths = [.. changed];
                changed.Clear();
            }

            try
            {
                var (rebuilt, version) = content.Refresh();
                var scripts = hotReload ? ChangedScriptsOnly(paths) : null;
                if (rebuilt)
                {
                    engine.Post(() =>
                    {
                        if (scripts is not null && ScriptReload.TryReload(scripts))
                        {
                            EngineLog.Info($"The content source changed: content version {version} is served for the next start; the changed scripts run in place.");
                            return;
                        }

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
