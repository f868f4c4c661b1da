using Quorvale.Engine.Content;

namespace Quorvale.Tests.HotUpdate;

/// <summary>
/// Puts the sample hall's bootstrap templates where the built-in resources are read, so the panel manager opens the
/// real update screen; the previous folder comes back on dispose.
/// </summary>
public sealed class UpdateScreenTemplates : IDisposable
{
    private readonly string previous = BuiltInResources.Root;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvale-builtin-" + Guid.NewGuid().ToString("N"));

    public UpdateScreenTemplates()
    {
        var source = Path.Combine(RepositoryRoot, "samples", "hall", "bundles", PanelManager.BootstrapBundleName);
        var target = Path.Combine(folder, PanelManager.BuiltInFolder.TrimEnd('/'));
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(source))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        }

        BuiltInResources.Root = folder;
    }

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx")))
                {
                    return dir.FullName;
                }
            }

            throw new DirectoryNotFoundException("the repository root (holding Quorvale.slnx) is not above the test folder.");
        }
    }

    public void Dispose()
    {
        BuiltInResources.Root = previous;
        Directory.Delete(folder, recursive: true);
    }
}
