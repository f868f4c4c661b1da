/*
 * Checks how BundleManifest works out load order from direct dependencies, survives a trip through
 * a bundle, and refuses dependency data that cannot be ordered. Chain supplies one manifest for
 * the lookup and round-trip tests; the refusal tests pass their own dictionaries or JSON to
 * FromDirect and Parse.
 */
using Quorvale.Engine.Content;

namespace Quorvale.Engine.Tests.Content;

public sealed class BundleManifestTests
{
    /// <summary>
    /// The dependencies form a diamond: a needs b and d, and both need c. This shows whether a
    /// shared dependency is listed once.
    /// </summary>
    private static BundleManifest Chain() => BundleManifest.FromDirect(
        new Dictionary<string, IReadOnlyList<string>>
        {
            ["hall/a.lo"] = ["hall/b.lo", "hall/d.lo"],
            ["hall/b.lo"] = ["hall/c.lo"],
            ["hall/c.lo"] = [],
            ["hall/d.lo"] = ["hall/c.lo"],
        },
        ["hall/skin.hd.lo", "hall/skin.sd.lo"]);

    [Fact]
    public void All_dependencies_list_every_bundle_once_after_its_own_dependencies()
    {
        var manifest = Chain();

        Assert.Equal(["hall/b.lo", "hall/d.lo"], manifest.GetDirectDependencies("hall/a.lo"));
        // Going depth first, b brings in c ahead of itself, then d finds c already listed and adds
        // only itself. The bundle asked about is left out of its own list.
        Assert.Equal(["hall/c.lo", "hall/b.lo", "hall/d.lo"], manifest.GetAllDependencies("hall/a.lo"));
        // Names are matched without regard to case, and an unknown name gives an empty list
        // instead of an exception.
        Assert.Equal(["hall/c.lo"], manifest.GetAllDependencies("HALL/D.LO"));
        Assert.Empty(manifest.GetAllDependencies("hall/c.lo"));
        Assert.Empty(manifest.GetAllDependencies("unknown.lo"));
        Assert.Equal(["hall/a.lo", "hall/b.lo", "hall/c.lo", "hall/d.lo"], manifest.GetAllAssetBundles());
    }

    [Fact]
    public void The_manifest_travels_in_the_abundleinfo_bundle_and_reads_back_the_same()
    {
        // The manifest is stored as an asset of a bundle, so this passes through BundleWriter,
        // Bundle.OpenMemory and LoadAsset, not just the JSON text.
        var bytes = new BundleWriter(BundleManifest.MainBundleName).AddManifest(Chain()).ToBytes();

        var read = Bundle.OpenMemory(bytes)!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;

        Assert.Equal(Chain().GetAllAssetBundles(), read.GetAllAssetBundles());
        Assert.Equal(["hall/c.lo", "hall/b.lo", "hall/d.lo"], read.GetAllDependencies("hall/a.lo"));
        Assert.Equal(["hall/skin.hd.lo", "hall/skin.sd.lo"], read.GetAllAssetBundlesWithVariant());
    }

    [Fact]
    public void Cycles_and_unbuilt_dependencies_are_refused_with_the_names_involved()
    {
        var cycle = Assert.Throws<FormatException>(() => BundleManifest.FromDirect(new Dictionary<string, IReadOnlyList<string>>
        {
            ["x.lo"] = ["y.lo"],
            ["y.lo"] = ["x.lo"],
        }));
        // The message walks the loop and repeats the first name at its end, so a reader can see
        // which link closes it.
        Assert.Contains("x.lo -> y.lo -> x.lo", cycle.Message);

        var missing = Assert.Throws<FormatException>(() => BundleManifest.FromDirect(new Dictionary<string, IReadOnlyList<string>> { ["x.lo"] = ["gone.lo"] }));
        Assert.Contains("'x.lo' depends on 'gone.lo'", missing.Message);
    }

    /// <summary>
    /// In the second case the direct list is empty and only allDependencies names the bundle
    /// itself, so the stored full lists must be checked too, not just the direct ones.
    /// </summary>
    [Theory]
    [InlineData("""{"bundles":[{"name":"a/a.lo","dependencies":["b/b.lo"],"allDependencies":["b/b.lo"]},{"name":"b/b.lo","dependencies":["a/a.lo"],"allDependencies":["a/a.lo"]}]}""", "a/a.lo -> b/b.lo -> a/a.lo")]
    [InlineData("""{"bundles":[{"name":"a/a.lo","dependencies":[],"allDependencies":["a/a.lo"]}]}""", "a/a.lo -> a/a.lo")]
    public void A_read_manifest_whose_dependencies_loop_is_refused_with_the_names(string json, string names)
    {
        var refused = Assert.Throws<FormatException>(() => BundleManifest.Parse(json, "abundleinfo"));

        Assert.Contains("abundleinfo: bundle dependencies form a cycle: " + names, refused.Message, StringComparison.Ordinal);
    }
}
