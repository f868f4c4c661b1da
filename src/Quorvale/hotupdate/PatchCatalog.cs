using System.Collections.Concurrent;
using Quorvale.Engine;
using Quorvale.Engine.Content;

namespace Quorvale;

/// <summary>
/// The patches the content server offers for the version being fetched ("patches.txt"), and the plan chosen for each
/// file to download: a patch only when a local copy's digest is the patch's source and its target is the manifest's.
/// </summary>
/// <remarks>Plans are made on the main thread from digests the comparison already knows; no file is read here.</remarks>
public sealed class PatchCatalog
{
    private readonly ConcurrentDictionary<string, PatchPlan> plans = new(StringComparer.Ordinal);

    private Dictionary<(string Name, string From, string To), PatchEntry> entries = new();

    /// <summary>How many patches the index offers.</summary>
    public int Count => entries.Count;

    /// <summary>Takes the patches of a newly fetched index; the plans made from an earlier one are dropped.</summary>
    public void Replace(IEnumerable<PatchEntry> offered)
    {
        var next = new Dictionary<(string, string, string), PatchEntry>();
        foreach (var entry in offered)
        {
            next.TryAdd((entry.Name, entry.FromMd5, entry.ToMd5), entry);
        }

        entries = next;
        plans.Clear();
    }

    /// <summary>
    /// Chooses how the file <paramref name="name"/> (below the content folder) is fetched: by patch from the first local
    /// copy with a patch to <paramref name="wanted"/>, else whole.
    /// </summary>
    /// <param name="copies">The local copies that exist, with their digests, preferred first.</param>
    /// <returns>The bytes the file will take to download.</returns>
    public long Plan(string name, ManifestEntry wanted, IEnumerable<(string Path, string Md5)> copies)
    {
        plans.TryRemove(name, out _);
        foreach (var (path, md5) in copies)
        {
            if (md5.Length > 0 && entries.TryGetValue((name, md5, wanted.md5), out var entry) && entry.PatchSize < wanted.size)
            {
                plans[name] = new PatchPlan(entry, path);
                return entry.PatchSize;
            }
        }

        return wanted.size;
    }

    /// <summary>The patch chosen for the file, or null when it is fetched whole.</summary>
    public PatchPlan? PlanFor(string name) => plans.GetValueOrDefault(name);

    /// <summary>The patch failed: the file is fetched whole from now on.</summary>
    public void Drop(string name)
    {
        if (plans.TryRemove(name, out var plan))
        {
            EngineLog.Info($"{name} is fetched whole from now on (its patch {plan.Entry.PatchName} failed)");
        }
    }
}
