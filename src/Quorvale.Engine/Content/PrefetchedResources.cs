using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Content;

/// <summary>Built-in resources decoded ahead of their first use, each handed to the first load of its file.</summary>
internal sealed class PrefetchedResources(AppInstance app) : IDisposable
{
    private readonly Dictionary<string, Asset> decoded = new(StringComparer.Ordinal);
    private bool closed;

    /// <summary>Keeps an asset decoded ahead; once closed, or when a load already decoded the file itself, it is freed.</summary>
    public void Add(string file, Asset asset)
    {
        lock (decoded)
        {
            if (!closed && decoded.TryAdd(file, asset))
            {
                return;
            }
        }

        asset.Unload();
    }

    /// <summary>The asset decoded ahead for the file, handed over once; null when there is none (yet).</summary>
    public Asset? Take(string file)
    {
        lock (decoded)
        {
            return decoded.Remove(file, out var asset) ? asset : null;
        }
    }

    /// <summary>Frees what no load took and keeps nothing decoded from now on.</summary>
    public void Dispose()
    {
        app.Detach(this);
        List<Asset> untaken;
        lock (decoded)
        {
            closed = true;
            untaken = [.. decoded.Values];
            decoded.Clear();
        }

        foreach (var asset in untaken)
        {
            asset.Unload();
        }
    }
}
