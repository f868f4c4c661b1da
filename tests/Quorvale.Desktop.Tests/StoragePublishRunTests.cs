using Quorvale.Content.Build;
using Quorvale.Content.Signing;
using Quorvale.Content.Storage;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests;

/// <summary>The program updating from content published to a real S3 gateway (a one-node Ceph cluster on 127.0.0.1).</summary>
[Collection(CephCollection.Name)]
public sealed class StoragePublishRunTests(CephGateway gateway) : IDisposable
{
    private const string ChangedLine = "sample hall: Main, published again";

    private readonly string folder = Directory.CreateTempSubdirectory("qv-storage-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public async Task The_hall_runs_from_the_gateway_an_interrupted_publish_leaves_version_1_whole_and_the_resumed_one_brings_only_the_changed_package()
    {
        gateway.Require();
        var bucket = await gateway.CreatePublicBucketAsync();
        var target = StorageTarget.Parse($"s3://{bucket}/live");
        var host = new Uri(gateway.Url, $"{bucket}/live").ToString();
        using var key = SigningKey.Generate("storage-test");
        var source = SampleCopy.Into(folder);
        var options = new BuildOptions { BaseUrls = [host + "/QuorvaleResThree/Android/"], SigningKey = key };
        var first = ContentBuilder.Build(source, Path.Combine(folder, "v1"), options);
        using var client = gateway.Client();
        var publisher = new StoragePublisher(client, target, gateway.Url.ToString()) { Parallelism = 1 };
        await publisher.PublishAsync(PublishPlan.Describe(first.OutputFolder), dryRun: false, progress: null, CancellationToken.None);
        string[] run =
        [
            "--headless", "--accept-updates", "--until", "hall ready", "--timeout", "120", "--data-dir", Path.Combine(folder, "data"),
            "--Quorvale:ContentHost=" + host, $"--Quorvale:TrustedKeys:{key.Id}={key.PublicKey}",
        ];

        var firstRun = DesktopProcess.Run(TimeSpan.FromMinutes(3), run);
        Assert.True(firstRun.ExitCode == 0, $"exit {firstRun.ExitCode}: {firstRun.Output}{firstRun.Errors}");
        Assert.Contains("[lua] hall ready", firstRun.Output);
        Assert.DoesNotContain("[error]", firstRun.Output);

        var main = Path.Combine(source, "lua", "Main.lua");
        File.WriteAllText(main, File.ReadAllText(main).Replace("sample hall: Main", ChangedLine, StringComparison.Ordinal));
        var second = ContentBuilder.Build(source, Path.Combine(folder, "v2"), new BuildOptions { BaseUrls = options.BaseUrls, SigningKey = key, ContentVersion = 2 });
        var plan = PublishPlan.Describe(second.OutputFolder);

        // Stopped after the first two objects: the changed package and a sub-game manifest.
        using var stop = new CancellationTokenSource();
        var stored = new List<string>();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => publisher.PublishAsync(plan, dryRun: false, new StopAfter(2, stored, stop), stop.Token));
        Assert.Equal(2, stored.Count);

        using var http = new HttpClient();
        foreach (var name in new[] { "QuorvaleResThree/AndroidGameLoadFileTw.xml", "QuorvaleResThree/Android/files.txt", "QuorvaleResThree/Android/demo.txt" })
        {
            var served = await http.GetByteArrayAsync($"{host}/{name}?v=1");
            Assert.True(File.ReadAllBytes(Path.Combine(first.OutputFolder, name)).SequenceEqual(served), $"{name} is still version 1's while the publish is unfinished");
        }

        var duringRun = DesktopProcess.Run(TimeSpan.FromMinutes(3), run);
        Assert.True(duringRun.ExitCode == 0, $"exit {duringRun.ExitCode}: {duringRun.Output}{duringRun.Errors}");
        Assert.DoesNotContain(ChangedLine, duringRun.Output);

        var resumed = await publisher.PublishAsync(plan, dryRun: false, progress: null, CancellationToken.None);
        Assert.Empty(resumed.Changes.Select(c => c.Key).Intersect(stored));
        Assert.Equal(target.KeyOf("QuorvaleResThree/AndroidGameLoadFileTw.xml.sig"), resumed.Changes[^1].Key);

        var updated = DesktopProcess.Run(TimeSpan.FromMinutes(3), run);
        Assert.True(updated.ExitCode == 0, $"exit {updated.ExitCode}: {updated.Output}{updated.Errors}");
        Assert.Contains(ChangedLine, updated.Output);
        Assert.Contains("[lua] hall ready", updated.Output);
        var packages = updated.Output.Split('\n').Where(l => l.Contains("loaderData:[", StringComparison.Ordinal) && l.Contains(".lo?", StringComparison.Ordinal)).ToList();
        Assert.True(packages.Count == 1 && packages[0].Contains("lua/lua.lo", StringComparison.Ordinal), string.Join('\n', packages));
    }

    /// <summary>Cancels the publish once it has stored the given number of objects, as an interrupted run would stop.</summary>
    private sealed class StopAfter(int count, List<string> stored, CancellationTokenSource stop) : IProgress<PublishProgress>
    {
        public void Report(PublishProgress value)
        {
            lock (stored)
            {
                stored.Add(value.Last);
                if (stored.Count == count)
                {
                    stop.Cancel();
                }
            }
        }
    }
}
