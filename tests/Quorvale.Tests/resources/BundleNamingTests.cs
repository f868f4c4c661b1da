/*
 * Checks the naming rules of the asset bundle manager without publishing or serving a hall: the
 * key a bundle is registered under, the folder that leads to its manifest, and the choice among
 * variants. The first two are static calls on plain strings; the third needs a manager component
 * with a small manifest built by hand.
 */
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.Resources;

public sealed class BundleNamingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("UI/Lobby", "lobby.lo")]
    [InlineData("lobby.lo", "lobby.lo")]
    [InlineData(@"Games\FruitSlots\Reels.LO", "reels.lo")]
    [InlineData("hall/c.lo", "c.lo")]
    public void Registry_names_are_lower_case_file_names_with_the_extension(string given, string key) =>
        Assert.Equal(key, ResourceManager.NormaliseName(given));

    [Theory]
    [InlineData("/data/hall/lobby.lo", "hall")]
    [InlineData(@"C:\data\fruitslots\reels.lo", "fruitslots")]
    [InlineData("hall/lobby.lo", "hall")]
    [InlineData("lobby.lo", "")]
    public void The_manifest_folder_is_the_folder_directly_holding_the_file(string path, string folder) =>
        Assert.Equal(folder, ResourceManager.SubFolderOf(path));

    [Theory]
    [InlineData("hall/skin.sd", new[] { "hd", "sd" }, "hall/skin.hd")]
    [InlineData("hall/skin.hd", new[] { "sd" }, "hall/skin.sd")]
    [InlineData("hall/skin.hd", new[] { "xl" }, "hall/skin.hd")]
    [InlineData("hall/plain.lo", new[] { "hd" }, "hall/plain.lo")]
    public void A_variant_bundle_is_remapped_to_the_most_preferred_variant(string name, string[] preference, string expected)
    {
        var resources = new SceneObject("GameManager").AddComponent<ResourceManager>();
        // The two hall/skin bundles differ only in their ending, so the preference { hd, sd }
        // turns hall/skin.sd into hall/skin.hd. A preference that matches neither (xl), or a name
        // with no variant listed (hall/plain.lo), leaves the name as given.
        resources.manifest = new BundleManifest([], ["hall/skin.sd", "hall/skin.hd", "hall/other.hd"]);
        resources.m_Variants = preference;

        Assert.Equal(expected, resources.RemapVariantName(name));
    }
}
