/*
 * Publishes built content to S3-compatible storage and checks which objects are sent, in which
 * order, with which headers, and what is reported on failure. Most tests use the shared gateway
 * with a new bucket each, and call StoragePublisher directly or run the publish command in a child
 * process. The usual path is to build the sample, describe the output folder as a plan, publish
 * the plan and compare the report with the stored objects. The last theory needs no gateway, as it
 * covers missing credentials and an address where nothing listens.
 */
using System.Diagnostics;
using Amazon.Runtime;
using Amazon.S3.Model;
using Quorvale.Content.Build;
using Quorvale.Content.Signing;
using Quorvale.Content.Storage;
using Quorvale.ContentTool;
using Quorvale.Testing;

namespace Quorvale.Content.Tests;

/// <summary>Publishing built folders to a real S3 gateway (a one-node Ceph cluster on 127.0.0.1).</summary>
public sealed class StoragePublisherTests(CephGateway gateway) : IClassFixture<CephGateway>, IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("publish").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    [SkippableFact]
    public async Task A_publish_stores_every_file_stage_by_stage_and_publishing_again_sends_only_what_changed()
    {
        gateway.Require();
        var bucket = await gateway.CreatePublicBucketAsync();
        var target = StorageTarget.Parse($"s3://{bucket}/live");
        // One key signs both builds, so a signature that differs between them comes from changed
        // content and not from another signer.
        using var key = SigningKey.Generate("publish-test");
        var source = SampleContent.CopyTo(Path.Combine(temp, "source"));
        var first = ContentBuilder.Build(source, Path.Combine(temp, "v1"), new BuildOptions { SigningKey = key });
        using var client = gateway.Client();
        // With several uploads allowed at once, the order check below also shows that a stage is
        // not overtaken by a later one.
        var publisher = new StoragePublisher(client, target, gateway.Url.ToString()) { Parallelism = 4 };

        var order = new List<string>();
        var report = await publisher.PublishAsync(PublishPlan.Describe(first.OutputFolder), dryRun: false, new Recorder(order), CancellationToken.None);

        var plan = PublishPlan.Describe(first.OutputFolder);
        Assert.Equal(plan.Count, report.Changes.Count);
        // KeyOf puts the target's prefix in front of the relative path, so
        // QuorvaleResThree/Android/files.txt becomes live/QuorvaleResThree/Android/files.txt. The
        // recorder receives these full keys.
        var stageOf = plan.ToDictionary(i => target.KeyOf(i.RelativePath), i => i.Stage);
        // OrderBy is stable, so files within a stage may finish in any order. Stages recorded as
        // 0, 0, 1 equal their sorted form; 0, 1, 0 do not, and the test fails.
        Assert.Equal(order.OrderBy(k => stageOf[k]), order);
        foreach (var item in plan)
        {
            var head = await client.GetObjectMetadataAsync(bucket, target.KeyOf(item.RelativePath));
            // The digest is read from the object's own metadata, where the publisher stored it; a
            // later publish depends on it to recognise unchanged files.
            Assert.Equal((item.Size, item.Md5, item.ContentType, item.CacheControl), (head.ContentLength, head.Metadata[StoragePublisher.DigestMetadata], head.Headers.ContentType, head.Headers.CacheControl));
        }

        // A dry run still compares the plan with the storage, so an empty change list means that
        // every object matched.
        var again = await publisher.PublishAsync(plan, dryRun: true, progress: null, CancellationToken.None);
        Assert.Empty(again.Changes);
        Assert.Equal(plan.Count, again.Unchanged.Count);

        var main = Path.Combine(source, "lua", "Main.lua");
        File.AppendAllText(main, "\n-- changed\n");
        // Goes to a folder of its own with version 2, so the comparison is between this output and
        // the version 1 objects in the bucket.
        var second = ContentBuilder.Build(source, Path.Combine(temp, "v2"), new BuildOptions { SigningKey = key, ContentVersion = 2 });
        var changed = await publisher.PublishAsync(PublishPlan.Describe(second.OutputFolder), dryRun: true, progress: null, CancellationToken.None);

        // The script's package, the manifests (they name their content version) with their signatures, and the configuration.
        var android = "live/QuorvaleResThree/Android/";
        // The list is compared in order: the package first, then the sub-game manifests, the main
        // manifest and the configuration, each signature right after its file.
        Assert.Equal(
            [android + "lua/lua.lo", android + "FruitSlots.txt", android + "FruitSlots.txt.sig", android + "demo.txt", android + "demo.txt.sig", android + "files.txt", android + "files.txt.sig", "live/QuorvaleResThree/AndroidGameLoadFileTw.xml", "live/QuorvaleResThree/AndroidGameLoadFileTw.xml.sig"],
            changed.Changes.Select(c => c.Key));
        // The first change is lua.lo. The appended line altered its size, so the reason gives the
        // two sizes.
        Assert.Matches(@"^size \d+ stored, \d+ here$", changed.Changes[0].Reason);
    }

    [SkippableFact]
    public async Task An_object_stored_with_other_headers_is_stored_again()
    {
        gateway.Require();
        var bucket = await gateway.CreatePublicBucketAsync();
        // Without a prefix the object key equals the relative path, which is why RelativePath
        // serves as the key below.
        var target = StorageTarget.Parse($"s3://{bucket}");
        var built = ContentBuilder.Build(SampleContent.Hall, Path.Combine(temp, "out"));
        using var client = gateway.Client();
        var publisher = new StoragePublisher(client, target, gateway.Url.ToString());
        var plan = PublishPlan.Describe(built.OutputFolder);
        await publisher.PublishAsync(plan, dryRun: false, progress: null, CancellationToken.None);
        // Single throws unless exactly one file is in this stage; this build is unsigned, so there
        // is no signature file beside the manifest.
        var files = plan.Single(i => i.Stage == PublishStage.MainManifest);
        // Stores the same bytes behind the publisher's back, with another content type and without
        // the digest metadata. The content alone would not show a difference.
        await client.PutObjectAsync(new PutObjectRequest { BucketName = bucket, Key = files.RelativePath, FilePath = files.LocalPath, ContentType = "application/octet-stream" });

        var report = await publisher.PublishAsync(plan, dryRun: false, progress: null, CancellationToken.None);

        // Exactly one object may be sent again, and the reason is the missing digest.
        Assert.Equal([(files.RelativePath, "no digest stored")], report.Changes.Select(c => (c.Key, c.Reason)));
        Assert.Equal(files.ContentType, (await client.GetObjectMetadataAsync(bucket, files.RelativePath)).Headers.ContentType);
    }

    /// <summary>
    /// Each value selects the credentials and the target of one refused publish in the theory
    /// below.
    /// </summary>
    public enum Fault
    {
        WrongSecret,
        MissingBucket,
        OtherUsersBucket,
    }

    [SkippableTheory]
    [InlineData(Fault.WrongSecret, "(SignatureDoesNotMatch): the storage at")]
    [InlineData(Fault.MissingBucket, "does not exist at")]
    [InlineData(Fault.OtherUsersBucket, "was refused (AccessDenied)")]
    public async Task A_publish_the_storage_refuses_stops_with_what_to_fix_and_stores_nothing(Fault fault, string message)
    {
        gateway.Require();
        var bucket = await gateway.CreatePublicBucketAsync();
        var built = ContentBuilder.Build(SampleContent.Hall, Path.Combine(temp, "out"));
        var publisherKeys = gateway.Publisher.GetCredentials();
        // WrongSecret pairs a real access key with a false secret, so the signature fails and not
        // the lookup of the user. MissingBucket uses the valid keys, which leaves the bucket name
        // as the only mistake.
        AWSCredentials credentials = fault switch
        {
            Fault.WrongSecret => new BasicAWSCredentials(publisherKeys.AccessKey, new string('0', 40)),
            Fault.OtherUsersBucket => gateway.Outsider,
            _ => gateway.Publisher,
        };
        var target = StorageTarget.Parse(fault == Fault.MissingBucket ? "s3://no-such-bucket-here/live" : $"s3://{bucket}/live");
        using var client = gateway.Client(credentials);

        var ex = await Assert.ThrowsAsync<StorageException>(() =>
            new StoragePublisher(client, target, gateway.Url.ToString()).PublishAsync(PublishPlan.Describe(built.OutputFolder), dryRun: false, progress: null, CancellationToken.None));

        Assert.Contains(message, ex.Message);
        // Lists with the gateway's default client, because the credentials under test may be the
        // ones that are refused.
        using var owner = gateway.Client();
        // The SDK leaves S3Objects null when a listing has no objects, so null means an empty
        // bucket. In the MissingBucket case this is the bucket created above, not the target.
        Assert.Null((await owner.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucket })).S3Objects);
    }

    [SkippableFact]
    public async Task The_publish_command_uploads_with_the_environments_keys_then_a_dry_run_reports_nothing_to_upload()
    {
        gateway.Require();
        var bucket = await gateway.CreatePublicBucketAsync();
        var built = ContentBuilder.Build(SampleContent.Hall, Path.Combine(temp, "out"));
        var keys = gateway.Publisher.GetCredentials();
        var files = PublishPlan.Describe(built.OutputFolder).Count;
        string[] publish = ["publish", built.OutputFolder, "--to", $"s3://{bucket}/live", "--endpoint", gateway.Url.ToString()];

        var first = Tool(keys.AccessKey, keys.SecretKey, publish);
        // The same arguments plus --dry-run, run after the real upload, so all files must already
        // be found in the bucket.
        var dry = Tool(keys.AccessKey, keys.SecretKey, [.. publish, "--dry-run"]);
        // A dry run has to list the bucket, so a wrong secret fails here although nothing would be
        // uploaded.
        var refused = Tool(keys.AccessKey, "wrong-secret", [.. publish, "--dry-run"]);

        Assert.True(first.Code == 0, first.Output);
        Assert.True(first.Output.Contains($"Uploaded {files} files", StringComparison.Ordinal), first.Output);
        Assert.True(dry.Code == 0, dry.Output);
        Assert.Contains($"Nothing to upload: all {files} files are already in s3://{bucket}/live.", dry.Output);
        Assert.DoesNotContain("would upload", dry.Output);
        Assert.Equal(ToolExitCodes.StorageFault, refused.Code);
        Assert.Contains("error: listing s3://", refused.Output);
        // The secret given to the tool must not appear in its error text.
        Assert.DoesNotContain("wrong-secret", refused.Output);
    }

    [Theory]
    [InlineData(false, "no storage credentials found; set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY (or AWS_PROFILE).")]
    [InlineData(true, "cannot be reached: Connection refused")]
    public void A_publish_without_credentials_or_to_a_storage_nobody_answers_at_says_so(bool withKeys, string message)
    {
        var built = ContentBuilder.Build(SampleContent.Hall, Path.Combine(temp, "out"));
        // Opening and closing a listener yields a local port on which nothing listens, so a
        // connection is refused at once instead of timing out.
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var result = Tool(withKeys ? "AKIDEXAMPLE" : null, withKeys ? "secret" : null, ["publish", built.OutputFolder, "--to", "s3://hall-content/live", "--endpoint", $"http://127.0.0.1:{port}"]);

        Assert.Equal(ToolExitCodes.StorageFault, result.Code);
        Assert.Contains(message, result.Output);
    }

    /// <summary>
    /// Runs the built tool in a process of its own, since it takes its credentials from environment
    /// variables and these can be set for a child without touching the test process.
    /// </summary>
    private static (int Code, string Output) Tool(string? accessKey, string? secretKey, string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quorvale-content.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // A null value leaves the variable out of the child's environment, even if the test
        // process has it; the case without credentials relies on this.
        info.Environment["AWS_ACCESS_KEY_ID"] = accessKey;
        info.Environment["AWS_SECRET_ACCESS_KEY"] = secretKey;
        // Only these keys count: no profile of the machine's user, no instance metadata service.
        info.Environment["AWS_SHARED_CREDENTIALS_FILE"] = "/nonexistent/credentials";
        info.Environment["AWS_CONFIG_FILE"] = "/nonexistent/config";
        info.Environment["AWS_EC2_METADATA_DISABLED"] = "true";
        info.Environment.Remove("AWS_PROFILE");
        info.Environment.Remove("AWS_SESSION_TOKEN");
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill up and block the tool, and the wait below would run into its limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the tool finished");
        // Standard output comes first and the errors follow, so the joined text does not show how
        // the two were interleaved in time.
        return (process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>Records the keys in the order they were stored.</summary>
    private sealed class Recorder(List<string> keys) : IProgress<PublishProgress>
    {
        /// <summary>
        /// Runs directly on the reporting thread. Progress&lt;T&gt; would post the calls elsewhere,
        /// and they could arrive late or in another order.
        /// </summary>
        public void Report(PublishProgress value)
        {
            // Parallel uploads may report from several threads, and List<T> does not support
            // concurrent adds.
            lock (keys)
            {
                keys.Add(value.Last);
            }
        }
    }
}
