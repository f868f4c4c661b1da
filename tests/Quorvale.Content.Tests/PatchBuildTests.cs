/*
 * Builds successive versions of the sample content in a temporary folder and checks the patches
 * made between them. FirstVersion adds a large noise picture to the lobby bundle and builds
 * version 1; a test then changes the small badge picture and calls NextVersion, which raises the
 * version number and builds with the earlier output as a patch source. The noise stays the same
 * throughout, so a good patch has megabytes to reuse. The tests follow a patch from its making and
 * rebuilding, through the choice of earlier versions, to the publish plan and the detection of
 * later edits.
 */
using System.Security.Cryptography;
using Quorvale.Content.Build;
using Quorvale.Content.Publish;
using Quorvale.Content.Signing;
using Quorvale.Content.Storage;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale.Content.Tests;

/// <summary>Patches from earlier published versions: which files get them, that they rebuild the new bytes, and how they go up.</summary>
public sealed class PatchBuildTests : IDisposable
{
    /// <summary>
    /// Handed to ApplyPublished for an entry marked Descrambled; it has to agree with the key the
    /// sample build scrambles with, or the rebuilt bytes will not match the published bundle.
    /// </summary>
    private const uint SampleKey = 0x3c59d2b4;

    private readonly string temp = Directory.CreateTempSubdirectory("patches").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    /// <summary>An incompressible picture, so a bundle holding it is megabytes and a patch cannot hide a whole copy.</summary>
    internal static void WriteNoise(string path, int width, int height, int seed)
    {
        // The seed makes the picture repeatable: the same seed and size give the same pixels, and
        // another seed gives a changed picture.
        var random = new Random(seed);
        var picture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                picture.SetPixel(x, y, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f));
            }
        }

        File.WriteAllBytes(path, PngCodec.Encode(picture));
    }

    private (string Source, BuildResult V1) FirstVersion()
    {
        var source = SampleContent.CopyTo(Path.Combine(temp, "source"));
        // With one byte per colour channel this is 1024 x 768 x 3 = 2,359,296 bytes of noise,
        // enough to pass the 2,000,000 byte check on the bundle.
        WriteNoise(Path.Combine(source, "bundles", "hall", "lobby", "noise.png"), 1024, 768, 1);
        return (source, ContentBuilder.Build(source, Path.Combine(temp, "v1")));
    }

    /// <summary>
    /// Edits content.json in place, so the source keeps the new number for later builds. The
    /// pattern needs exactly one space after the colon; text that does not match is written back
    /// unchanged and the version stays as it was.
    /// </summary>
    private static BuildResult NextVersion(string source, int version, string output, BuildOptions options)
    {
        var project = Path.Combine(source, "content.json");
        File.WriteAllText(project, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(project), "\"contentVersion\": \\d+", $"\"contentVersion\": {version}"));
        return ContentBuilder.Build(source, output, options);
    }

    [Fact]
    public void A_picture_changed_inside_a_scrambled_bundle_gets_a_small_patch_that_rebuilds_the_new_bundle_exactly()
    {
        var (source, v1) = FirstVersion();
        // A bigger picture early in the bundle moves every byte after it by an amount the key does not repeat by.
        WriteNoise(Path.Combine(source, "bundles", "hall", "lobby", "badge.png"), 40, 33, 2);
        using var key = SigningKey.Generate("patch-test");
        var v2 = NextVersion(source, 2, Path.Combine(temp, "v2"), new BuildOptions { PreviousVersions = [v1.OutputFolder], SigningKey = key });

        var entry = Assert.Single(v2.Patches);
        var bundle = v2.Files.Single(f => f.Name == "hall/lobby.lo");
        Assert.True(bundle.Size > 2_000_000, $"the bundle is {bundle.Size} bytes");
        // The patch has to be made over descrambled bytes. Scrambling depends on a byte's
        // position, so once the badge shifts the data behind it, equal content no longer looks
        // equal in its scrambled form and little could be reused.
        Assert.Equal((bundle.Md5, v1.Files.Single(f => f.Name == bundle.Name).Md5, true), (entry.ToMd5, entry.FromMd5, entry.Descrambled));
        // The new badge has only 40 x 33 = 1,320 pixels, a few thousand bytes, while a twentieth
        // of the bundle is over 100,000. A patch that carried the noise again would far exceed the
        // limit.
        Assert.True(entry.PatchSize <= bundle.Size / 20, $"patch of {entry.PatchSize} bytes for a bundle of {bundle.Size}");

        var patch = File.ReadAllBytes(Path.Combine(v2.ContentFolder, entry.PatchName));
        Assert.Equal((entry.PatchSize, entry.PatchMd5), (patch.LongLength, Convert.ToHexStringLower(MD5.HashData(patch))));
        // Both the input and the expected result are bundles as published, so applying the patch
        // must also undo the scrambling and put it back.
        var rebuilt = ContentPatch.ApplyPublished(entry, File.ReadAllBytes(Path.Combine(v1.ContentFolder, bundle.Name)), patch, bundle.Size, SampleKey);
        Assert.Equal(File.ReadAllBytes(Path.Combine(v2.ContentFolder, bundle.Name)), rebuilt);

        var index = File.ReadAllText(Path.Combine(v2.ContentFolder, PatchIndex.FileName));
        Assert.Equal([entry], PatchIndex.Read(index).Entries);
        Assert.True(File.Exists(Path.Combine(v2.ContentFolder, PatchIndex.FileName + MetadataSignature.Extension)));
        // Patches and their index are kept out of the build's ordinary file list.
        Assert.DoesNotContain(v2.Files, f => f.Name.StartsWith(PatchIndex.Folder + "/", StringComparison.Ordinal) || f.Name.StartsWith(PatchIndex.FileName, StringComparison.Ordinal));
    }

    [Fact]
    public void Each_changed_file_gets_patches_from_the_newest_kept_versions_only()
    {
        var (source, v1) = FirstVersion();
        var history = Path.Combine(temp, "history");
        Directory.CreateDirectory(history);
        // Directory.Move needs the parent folder to exist and the target not to, so only history
        // is created beforehand. From here on version 1 is read through history, as v1's own paths
        // no longer exist.
        Directory.Move(v1.OutputFolder, Path.Combine(history, "1"));
        WriteNoise(Path.Combine(source, "bundles", "hall", "lobby", "badge.png"), 40, 33, 2);
        NextVersion(source, 2, Path.Combine(history, "2"), new BuildOptions());
        WriteNoise(Path.Combine(source, "bundles", "hall", "lobby", "badge.png"), 36, 30, 3);

        // PreviousVersions accepts a folder that holds several versions as well as a single output
        // folder. PatchVersions is left at its default here, which must reach back at least two
        // versions.
        var keepTwo = NextVersion(source, 3, Path.Combine(temp, "v3"), new BuildOptions { PreviousVersions = [history] });
        var keepOne = NextVersion(source, 3, Path.Combine(temp, "v3-one"), new BuildOptions { PreviousVersions = [history], PatchVersions = 1 });

        string Md5Of(string version) => FileManifest.Md5File(Path.Combine(history, version, "QuorvaleResThree", "Android", "hall", "lobby.lo"));
        // The order is part of the check: the patch from version 2 comes before the one from
        // version 1.
        Assert.Equal([Md5Of("2"), Md5Of("1")], keepTwo.Patches.Select(p => p.FromMd5));
        Assert.Equal([Md5Of("2")], keepOne.Patches.Select(p => p.FromMd5));
        Assert.All(keepTwo.Patches, p => Assert.Equal("hall/lobby.lo", p.Name));
    }

    [Fact]
    public void The_patches_go_up_with_the_content_and_their_index_before_any_manifest()
    {
        var (source, v1) = FirstVersion();
        WriteNoise(Path.Combine(source, "bundles", "hall", "lobby", "badge.png"), 40, 33, 2);
        using var key = SigningKey.Generate("patch-test");
        var v2 = NextVersion(source, 2, Path.Combine(temp, "v2"), new BuildOptions { PreviousVersions = [v1.OutputFolder], SigningKey = key });

        var plan = PublishPlan.Describe(v2.OutputFolder);

        var patch = plan.Single(i => i.RelativePath.EndsWith(v2.Patches[0].PatchName, StringComparison.Ordinal));
        Assert.Equal((PublishStage.Content, ObjectHeaders.ImmutableCache), (patch.Stage, patch.CacheControl));
        var index = plan.Where(i => i.RelativePath.Contains(PatchIndex.FileName, StringComparison.Ordinal)).ToList();
        // The two items are the index and its signature, whose name is the index name plus an
        // extension.
        Assert.Equal(2, index.Count);
        Assert.All(index, i => Assert.Equal((PublishStage.PatchIndex, ObjectHeaders.ManifestCache), (i.Stage, i.CacheControl)));
        // Stages are compared by their enum order, so reordering PublishStage would break this.
        // Patches go first, then the index that lists them, then the manifest.
        Assert.True(PublishStage.Content < PublishStage.PatchIndex && PublishStage.PatchIndex < PublishStage.SubGameManifest);
    }

    [Fact]
    public void A_patch_or_an_index_edited_after_the_build_is_caught_before_it_is_published()
    {
        var (source, v1) = FirstVersion();
        WriteNoise(Path.Combine(source, "bundles", "hall", "lobby", "badge.png"), 40, 33, 2);
        using var key = SigningKey.Generate("patch-test");
        var v2 = NextVersion(source, 2, Path.Combine(temp, "v2"), new BuildOptions { PreviousVersions = [v1.OutputFolder], SigningKey = key });
        // Shows that the untouched output verifies, so the problem found below comes from the
        // edits.
        Assert.Empty(SignatureVerifier.Verify(v2.OutputFolder, [key]));

        var patch = Path.Combine(v2.ContentFolder, v2.Patches[0].PatchName);
        File.AppendAllText(patch, "x");
        var ex = Assert.Throws<ContentBuildException>(() => PublishPlan.Describe(v2.OutputFolder));
        Assert.Contains(v2.Patches[0].PatchName, ex.Message);

        // One line break is enough, because the signature covers the exact bytes of the index. The
        // patch is still damaged at this point, so the check looks for the index among the
        // problems and does not expect it to be the only one.
        File.AppendAllText(Path.Combine(v2.ContentFolder, PatchIndex.FileName), "\n");
        Assert.Contains(SignatureVerifier.Verify(v2.OutputFolder, [key]), p => p.Manifest == PatchIndex.FileName);
    }

    [Fact]
    public void An_earlier_version_folder_without_a_published_output_is_refused_before_anything_is_built()
    {
        var empty = Directory.CreateDirectory(Path.Combine(temp, "empty")).FullName;

        var ex = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(SampleContent.Hall, Path.Combine(temp, "out"), new BuildOptions { PreviousVersions = [empty] }));

        Assert.Contains("files.txt", ex.Message);
        // The absent output folder shows that the refusal came before the build wrote anything
        // there.
        Assert.False(Directory.Exists(Path.Combine(temp, "out")));
    }
}
