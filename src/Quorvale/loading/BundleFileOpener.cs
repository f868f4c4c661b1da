using Quorvale.Engine;

namespace Quorvale;

/// <summary>How the asset-bundle loader opens a bundle file in the background; the content readers plug in here.</summary>
internal static class BundleFileOpener
{
    /// <summary>Starts opening the bundle file at a path; the operation's result is the bundle, or null when the file is none.</summary>
    public static Func<string, AsyncOperation<object>>? OpenAsync { get; set; }

    public static AsyncOperation<object> Open(string path)
    {
        if (OpenAsync is { } open)
        {
            return open(path);
        }

        EngineLog.Error($"Cannot open the bundle {path}: no bundle reader is installed.");
        var none = new AsyncOperation<object>();
        none.Complete(null);
        return none;
    }
}
