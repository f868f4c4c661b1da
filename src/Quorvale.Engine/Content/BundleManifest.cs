using System.Text;
using System.Text.Json;
using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Content;

/// <summary>Lists every bundle by manifest name ("folder/name.lo") with its direct and all dependencies, and the bundles that have variants.</summary>
/// <remarks>
/// Stored as JSON {"bundles": [{"name", "dependencies": [...], "allDependencies": [...]}], "variants": [...]} under the
/// asset name <see cref="AssetName"/> in the "abundleinfo" bundle. "allDependencies" is ordered so that every
/// bundle comes after its own dependencies: opening the list in order opens each one after what it needs.
/// </remarks>
public sealed class BundleManifest : Asset
{
    /// <summary>The asset name under which a manifest bundle holds its manifest.</summary>
    public const string AssetName = "BundleManifest";

    /// <summary>The file name of the main manifest bundle.</summary>
    public const string MainBundleName = "abundleinfo";

    private readonly List<Entry> entries;
    private readonly Dictionary<string, Entry> byName;
    private readonly List<string> variants;

    public BundleManifest(IEnumerable<(string Name, IReadOnlyList<string> Direct, IReadOnlyList<string> All)> bundles, IEnumerable<string>? variantBundles = null)
    {
        entries = bundles.Select(b => new Entry(b.Name, b.Direct.ToArray(), b.All.ToArray())).ToList();
        byName = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries)
        {
            byName[e.Name] = e;
        }

        variants = variantBundles?.ToList() ?? [];
        Name = AssetName;
    }

    /// <summary>Every bundle's manifest name, in the order they were listed.</summary>
    public string[] GetAllAssetBundles() => entries.Select(e => e.Name).ToArray();

    /// <summary>The bundles that come in variants ("name.variant").</summary>
    public string[] GetAllAssetBundlesWithVariant() => variants.ToArray();

    /// <summary>The bundles the named bundle references itself; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundle) => byName.TryGetValue(bundle, out var e) ? e.Direct.ToArray() : [];

    /// <summary>Every bundle the named bundle needs, dependencies before their dependants; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundle) => byName.TryGetValue(bundle, out var e) ? e.All.ToArray() : [];

    public bool Contains(string bundle) => byName.ContainsKey(bundle);

    /// <summary>Builds a manifest from direct dependencies alone, computing the complete lists.</summary>
    /// <exception cref="FormatException">A dependency is not listed, or the dependencies form a cycle.</exception>
    public static BundleManifest FromDirect(IReadOnlyDictionary<string, IReadOnlyList<string>> direct, IEnumerable<string>? variantBundles = null)
    {
        var all = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        List<string> Visit(string name, Stack<string> path)
        {
            if (all.TryGetValue(name, out var done))
            {
                return done;
            }

            if (path.Contains(name, StringComparer.OrdinalIgnoreCase))
            {
                throw new FormatException($"bundle dependencies form a cycle: {string.Join(" -> ", path.Reverse().Append(name))}");
            }

            if (!direct.TryGetValue(name, out var deps))
            {
                throw new FormatException($"bundle '{path.Peek()}' depends on '{name}', which is not built.");
            }

            path.Push(name);
            var result = new List<string>();
            foreach (var dep in deps)
            {
                foreach (var d in Visit(dep, path).Append(dep))
                {
                    if (!result.Contains(d, StringComparer.OrdinalIgnoreCase))
                    {
                        result.Add(d);
                    }
                }
            }

            path.Pop();
            all[name] = result;
            return result;
        }

        var list = direct.Keys.Select(k => (k, direct[k], (IReadOnlyList<string>)Visit(k, new Stack<string>()))).ToList();
        return new BundleManifest(list, variantBundles);
    }

    /// <exception cref="FormatException">The text is not a manifest.</exception>
    public static BundleManifest Parse(string json, string sourceName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var bundles = root.GetProperty("bundles").EnumerateArray().Select(b => (
                b.GetProperty("name").GetString()!,
                (IReadOnlyList<string>)Strings(b, "dependencies"),
                (IReadOnlyList<string>)Strings(b, "allDependencies"))).ToList();
            var variantList = root.TryGetProperty("variants", out var v) ? v.EnumerateArray().Select(x => x.GetString()!).ToList() : [];
            if (FindCycle(bundles) is { } cycle)
            {
                throw new FormatException($"{sourceName}: bundle dependencies form a cycle: {string.Join(" -> ", cycle)}");
            }

            return new BundleManifest(bundles, variantList);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"{sourceName}: not a bundle manifest: {ex.Message}", ex);
        }
    }

    public byte[] ToJson()
    {
        var doc = new
        {
            bundles = entries.Select(e => new { name = e.Name, dependencies = e.Direct, allDependencies = e.All }),
            variants,
        };
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
    }

    // Openers walk the lists recursively, so a cycle in either list would never end; both lists count as edges.
    private static List<string>? FindCycle(List<(string Name, IReadOnlyList<string> Direct, IReadOnlyList<string> All)> bundles)
    {
        var edges = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, direct, all) in bundles)
        {
            if (!edges.TryGetValue(name, out var list))
            {
                edges[name] = list = new List<string>();
            }

            list.AddRange(direct);
            list.AddRange(all);
        }

        var done = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var path = new List<string>();
        var onPath = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        List<string>? Visit(string name)
        {
            if (onPath.Contains(name))
            {
                var from = path.FindIndex(p => string.Equals(p, name, StringComparison.OrdinalIgnoreCase));
                return [.. path.Skip(from), name];
            }

            if (!done.Add(name))
            {
                return null;
            }

            path.Add(name);
            onPath.Add(name);
            foreach (var next in edges.GetValueOrDefault(name) ?? [])
            {
                if (Visit(next) is { } cycle)
                {
                    return cycle;
                }
            }

            path.RemoveAt(path.Count - 1);
            onPath.Remove(name);
            return null;
        }

        foreach (var name in edges.Keys)
        {
            if (Visit(name) is { } cycle)
            {
                return cycle;
            }
        }

        return null;
    }

    private static List<string> Strings(JsonElement e, string property) =>
        e.TryGetProperty(property, out var list) ? list.EnumerateArray().Select(x => x.GetString()!).ToList() : [];

    private sealed record Entry(string Name, string[] Direct, string[] All);
}
