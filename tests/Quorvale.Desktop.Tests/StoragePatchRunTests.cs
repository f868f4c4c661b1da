using Quorvale.Content.Signing;
using Quorvale.Content.Storage;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests;

/// <summary>Patches published to a real S3 gateway (a one-node Ceph cluster on 127.0.0.1) with the content, and the headers caches see.</summary>
[Collection(CephCollection.Name)]
public sealed class StoragePatchRunTests(CephGateway gateway) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-storage-patch-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string Start(string host, string dataDir, SigningKey key)
    {
        var run = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--headless", "--accept-updates", "--until", UpdatePanel.HandOverLine, "--timeout", "120", "--data-dir", dataDir,
            "--Quorvale:ContentHost=" + host, $"--Quorvale:TrustedKeys:{key.Id}={key.PublicKey}");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Errors}");
        return run.Output;
    }

    [SkippableFact]
    public async Task A_player_on_the_published_version_is_patched_from_the_gateway_and_a_changed_copy_is_replaced_whole()
    {
        gateway.Require();
        var bucket = await gateway.CreatePublicBucketAsync();
        var target = StorageTarget.Parse($"s3://{bucket}/live");
        var host = new Uri(gateway.Url, $"{bucket}/live").ToString();
        // Signed, so the players take the patch index only with its signature checked.
        using var key = SigningKey.Generate("patch-test");
        var versions = new PatchedVersions(folder, host + "/QuorvaleResThree/Android/", key);
        using var client = gateway.Client();
        var publisher = new StoragePublisher(client, target, gateway.Url.ToString());
        await publisher.PublishAsync(PublishPlan.Describe(versions.Build(1, Path.Combine(folder, "v1")).OutputFolder), dryRun: false, progress: null, CancellationToken.None);
        var player = Path.Combine(folder, "player");
        Start(host, player, key);
        var changed = Path.Combine(folder, "changed");
        foreach (var file in Directory.EnumerateFiles(player, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(changed, Path.GetRelativePath(player, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        var changedBundle = Path.Combine(changed, "Download", PatchedVersions.Bundle);
        var bytes = File.ReadAllBytes(changedBundle);
        bytes[^100] ^= 0x21;
        File.WriteAllBytes(changedBundle, bytes);

        var v2 = versions.Build(2, Path.Combine(folder, "v2"));
        var plan = PublishPlan.Describe(v2.OutputFolder);
        var report = await publisher.PublishAsync(plan, dryRun: false, progress: null, CancellationToken.None);
        var order = report.Changes.Select(c => c.Key).ToList();
        var patch = Assert.Single(v2.Patches);
        Assert.True(
            order.IndexOf(target.KeyOf("QuorvaleResThree/Android/" + patch.PatchName)) < order.IndexOf(target.KeyOf("QuorvaleResThree/Android/patches.txt")),
            "the index went up before the patch it names: " + string.Join(", ", order));

        var patched = Start(host, player, key);
        Assert.Contains($"{PatchedVersions.Bundle} patched from its local copy", patched);
        Assert.Contains("patches.txt", patched.Split('\n').Single(l => l.Contains(": 1 patches offered", StringComparison.Ordinal)));
        Assert.Equal(PatchedVersions.Published(v2, PatchedVersions.Bundle), File.ReadAllBytes(Path.Combine(player, "Download", PatchedVersions.Bundle)));
        var whole = Start(host, changed, key);
        Assert.DoesNotContain("patched from its local copy", whole);
        Assert.Equal(PatchedVersions.Published(v2, PatchedVersions.Bundle), File.ReadAllBytes(changedBundle));

        using var http = new HttpClient();
        async Task<string> CacheOf(string name)
        {
            using var answer = await http.GetAsync($"{host}/{name}", HttpCompletionOption.ResponseHeadersRead);
            answer.EnsureSuccessStatusCode();
            return answer.Headers.CacheControl?.ToString() ?? "";
        }

        Assert.Equal(ObjectHeaders.ImmutableCache, await CacheOf("QuorvaleResThree/Android/" + patch.PatchName));
        Assert.Equal(ObjectHeaders.ImmutableCache, await CacheOf("QuorvaleResThree/Android/" + PatchedVersions.Bundle));
        Assert.Equal(ObjectHeaders.ManifestCache, await CacheOf("QuorvaleResThree/Android/patches.txt"));
        Assert.Equal(ObjectHeaders.ConfigurationCache, await CacheOf("QuorvaleResThree/AndroidGameLoadFileTw.xml"));
    }
}
