namespace Quorvale.Engine.Content;

/// <summary>The bundles one application has open, oldest first.</summary>
public sealed class BundleRegistry
{
    private readonly object gate = new();
    private readonly List<Bundle> open = new();

    /// <summary>Every bundle opened and not yet unloaded, oldest first.</summary>
    public IReadOnlyList<Bundle> Loaded
    {
        get
        {
            lock (gate)
            {
                return open.ToArray();
            }
        }
    }

    /// <summary>The most recently opened bundle of that name (normalised like registry names), or null.</summary>
    public Bundle? Find(string name)
    {
        var key = BundleNames.Normalise(name);
        lock (gate)
        {
            return open.LastOrDefault(b => BundleNames.Normalise(b.Name) == key);
        }
    }

    internal void Add(Bundle bundle)
    {
        lock (gate)
        {
            open.Add(bundle);
        }
    }

    internal void Remove(Bundle bundle)
    {
        lock (gate)
        {
            open.Remove(bundle);
        }
    }
}
