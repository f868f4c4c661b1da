/*
 * Checks how a built content folder is turned into an ordered upload list and how storage
 * addresses are split into bucket and prefix. The folder tests build the sample hall below a
 * temporary folder and hand the output to PublishPlan.Describe, which gives a list of items or
 * throws. The address tests parse strings and touch no files of their own. xUnit creates a new
 * instance for each test case, so no case sees another's folder, and Dispose removes it
 * afterwards.
 */
using Quorvale.Content.Build;
using Quorvale.Content.Signing;
using Quorvale.Content.Storage;

namespace Quorvale.Content.Tests;

/// <summary>What a publish would send and in which order, read from a built folder without any storage.</summary>
public sealed class PublishPlanTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("plan").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    [Fact]
    public void Every_file_of_a_signed_build_goes_up_after_everything_it_names_with_its_signature_beside_it()
    {
        using var key = SigningKey.Generate("plan-test");
        var built = ContentBuilder.Build(SampleContent.Hall, Path.Combine(temp, "out"), new BuildOptions { SigningKey = key });

        var plan = PublishPlan.Describe(built.OutputFolder);

        // The expected count comes from the disk, so a file missing from the plan fails here,
        // signatures included.
        Assert.Equal(Directory.GetFiles(built.OutputFolder, "*", SearchOption.AllDirectories).Length, plan.Count);
        // OrderBy is a stable sort, so the plan equals its own sorted copy exactly when the stage
        // never goes down from one item to the next; the order within a stage stays free. The
        // check leans on the numeric order of PublishStage being the upload order.
        Assert.Equal(plan.OrderBy(i => i.Stage), plan);
        // ToDictionary throws on a repeated key, so a path listed twice fails here too.
        var stages = plan.ToDictionary(i => i.RelativePath, i => i.Stage);
        Assert.Equal(PublishStage.Configuration, stages["QuorvaleResThree/AndroidGameLoadFileTw.xml"]);
        Assert.Equal(PublishStage.Configuration, stages["QuorvaleResThree/AndroidGameLoadFileTw.xml.sig"]);
        Assert.Equal(PublishStage.MainManifest, stages["QuorvaleResThree/Android/files.txt"]);
        Assert.Equal(PublishStage.MainManifest, stages["QuorvaleResThree/Android/files.txt.sig"]);
        Assert.Equal(PublishStage.SubGameManifest, stages["QuorvaleResThree/Android/FruitSlots.txt"]);
        Assert.Equal(PublishStage.SubGameManifest, stages["QuorvaleResThree/Android/demo.txt.sig"]);
        Assert.Equal(PublishStage.Content, stages["QuorvaleResThree/Android/lua/logic.lo"]);
        Assert.Equal(PublishStage.Content, stages["QuorvaleResThree/Android/fruitslots/FruitSlots_bundles.txt"]);

        // The signature ends in ".xml.sig", so this suffix matches the configuration alone and
        // Single holds.
        var config = plan.Single(i => i.RelativePath.EndsWith(".xml", StringComparison.Ordinal));
        Assert.Equal(("application/xml", "no-cache"), (config.ContentType, config.CacheControl));
        var logic = plan.Single(i => i.RelativePath.EndsWith("logic.lo", StringComparison.Ordinal));
        Assert.Equal(built.Files.Single(f => f.Name == "lua/logic.lo").Md5, logic.Md5);
        Assert.Equal(("application/octet-stream", ObjectHeaders.ImmutableCache), (logic.ContentType, logic.CacheControl));
    }

    [Fact]
    public void A_folder_whose_files_no_longer_match_their_manifest_is_not_published()
    {
        var built = ContentBuilder.Build(SampleContent.Hall, Path.Combine(temp, "out"));
        // Appending after the build leaves the manifest describing the old bytes, which is the
        // mismatch Describe must report.
        File.AppendAllText(Path.Combine(built.ContentFolder, "hall", "lobby.lo"), "edited by hand");

        var ex = Assert.Throws<ContentBuildException>(() => PublishPlan.Describe(built.OutputFolder));

        Assert.Contains("hall/lobby.lo", ex.Message);
        Assert.Contains("build the folder again", ex.Message);
    }

    /// <summary>
    /// The rows cover no prefix, a trailing slash and a nested prefix. With "live/" the slash is
    /// dropped and KeyOf puts one back, giving "live/a.txt"; with no prefix the key has no leading
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("s3://hall-content", "hall-content", "", "a.txt")]
    [InlineData("s3://hall-content/live/", "hall-content", "live", "live/a.txt")]
    [InlineData("s3://hall.content/studio/live", "hall.content", "studio/live", "studio/live/a.txt")]
    public void A_storage_address_names_the_bucket_and_the_prefix_keys_start_with(string text, string bucket, string prefix, string key)
    {
        var target = StorageTarget.Parse(text);

        Assert.Equal((bucket, prefix, key), (target.Bucket, target.Prefix, target.KeyOf("a.txt")));
    }

    /// <summary>
    /// Each row breaks one kind of rule: the scheme, the characters of the bucket name, its length,
    /// an empty part between two slashes, and a ".." part. The message is matched by fragment, so
    /// its other wording may change.
    /// </summary>
    [Theory]
    [InlineData("https://hall-content/live", "not a storage address")]
    [InlineData("s3://Hall_Content/live", "not a bucket name")]
    [InlineData("s3://ab", "not a bucket name")]
    [InlineData("s3://hall-content/live//v2", "empty, '.' or '..' part")]
    [InlineData("s3://hall-content/../other", "empty, '.' or '..' part")]
    public void A_storage_address_storage_would_refuse_is_refused_with_the_rule(string text, string message)
    {
        Assert.Contains(message, Assert.Throws<FormatException>(() => StorageTarget.Parse(text)).Message);
    }
}
