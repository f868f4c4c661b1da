/*
 * Publishes successive versions of a bundle through nginx and runs the program as players with
 * different starting copies. It checks the stored bundle byte for byte and reads from nginx's
 * request log how many bytes an update cost. Start runs a player up to the hand-over line,
 * CopyPlayer clones a data folder so that several players begin from one state, and Lines marks
 * the place in the log from which BytesSent counts. The order of steps matters, because versions
 * go into the same published folder and a player gets whichever is there when it runs.
 */
using System.Security.Cryptography;
using Quorvale.Tests.HotUpdate;

namespace Quorvale.Desktop.Tests;

/// <summary>
/// Players updating a multi-megabyte scrambled bundle from nginx: by patch when their copy is a patch's source,
/// whole when it is not or when the patch is damaged, and never left with a mix when killed mid-patch.
/// </summary>
public sealed class PatchUpdateRunTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("qv-patch-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Published => Path.Combine(root, "published");

    /// <summary>
    /// The kill test uses these arguments too, so a killed run differs from a completed one only in
    /// how it ends.
    /// </summary>
    private static string[] Player(string contentHost, string dataDir) =>
    [
        "--headless", "--accept-updates", "--until", UpdatePanel.HandOverLine, "--timeout", "120", "--data-dir", dataDir,
        "--Quorvale:ContentHost=" + contentHost,
    ];

    private static string Start(string contentHost, string dataDir)
    {
        var run = DesktopProcess.Run(TimeSpan.FromMinutes(3), Player(contentHost, dataDir));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Errors}");
        return run.Output;
    }

    private static byte[] Stored(string dataDir, string name) => File.ReadAllBytes(Path.Combine(dataDir, "Download", name));

    private string CopyPlayer(string from, string name)
    {
        // The name must be new within the test: File.Copy is called without overwriting and throws
        // when the target exists.
        var to = Path.Combine(root, name);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return to;
    }

    /// <summary>Bytes nginx sent for requests whose path holds <paramref name="part"/>, from the log lines after <paramref name="since"/>.</summary>
    private static long BytesSent(NginxServer nginx, int since, string part) =>
        nginx.Requests.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(since)
            .Where(l => l.Split(' ')[1].Contains(part, StringComparison.Ordinal))
            .Sum(l => long.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Taken before a run and passed to BytesSent as the number of lines to skip. Both leave out
    /// empty lines, so the two counts agree.
    /// </summary>
    private static int Lines(NginxServer nginx) => nginx.Requests.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

    [SkippableFact]
    public void A_player_on_the_previous_version_gets_a_small_patch_and_every_other_player_the_whole_bundle()
    {
        Directory.CreateDirectory(Published);
        using var nginx = NginxServer.Start(Published, Path.Combine(root, "nginx"));
        var versions = new PatchedVersions(Path.Combine(root, "build"), nginx.BaseUrl + "/QuorvaleResThree/Android/");
        versions.Build(1, Published);
        var onVersion1 = Path.Combine(root, "player-1");
        Start(nginx.BaseUrl, onVersion1);
        // The copies are made before version 2 is published, so all three players stand on version
        // 1.
        var changedCopy = CopyPlayer(onVersion1, "player-changed");
        var damaged = CopyPlayer(onVersion1, "player-damaged");
        var skipping = CopyPlayer(onVersion1, "player-skipping");
        var bundleFile = Path.Combine(changedCopy, "Download", PatchedVersions.Bundle);
        var bytes = File.ReadAllBytes(bundleFile);
        // XOR with a value other than zero is certain to change the byte. The length stays the
        // same, so only the content tells this copy from the patch's source.
        bytes[bytes.Length / 2] ^= 0x5a;
        File.WriteAllBytes(bundleFile, bytes);

        var v2 = versions.Build(2, Published);
        var patch = Assert.Single(v2.Patches);
        var bundle = v2.Files.Single(f => f.Name == PatchedVersions.Bundle);
        Assert.True(bundle.Size > 2_000_000, $"the bundle is only {bundle.Size} bytes");

        var before = Lines(nginx);
        var patched = Start(nginx.BaseUrl, onVersion1);
        Assert.Contains($"{PatchedVersions.Bundle} patched from its local copy", patched);
        Assert.Equal(PatchedVersions.Published(v2, PatchedVersions.Bundle), Stored(onVersion1, PatchedVersions.Bundle));
        // Zero bytes for the bundle's own path proves that it was not fetched whole beside the
        // patch.
        Assert.Equal(0, BytesSent(nginx, before, "/" + PatchedVersions.Bundle));
        var patchBytes = BytesSent(nginx, before, "/patches/");
        // The bytes sent must equal the patch's size, so it was fetched once and in full, and be
        // at most a twentieth of the bundle: 105,000 for a bundle of 2,100,000.
        Assert.True(patchBytes == patch.PatchSize && patchBytes <= bundle.Size / 20, $"{patchBytes} bytes of patch for a bundle of {bundle.Size}");

        before = Lines(nginx);
        var whole = Start(nginx.BaseUrl, changedCopy);
        Assert.DoesNotContain("patched from its local copy", whole);
        Assert.Equal(PatchedVersions.Published(v2, PatchedVersions.Bundle), Stored(changedCopy, PatchedVersions.Bundle));
        // The query carries the new bundle's MD5, and the sum equals its size only when the whole
        // file was sent once.
        Assert.Equal(bundle.Size, BytesSent(nginx, before, "/" + PatchedVersions.Bundle + "?v=" + bundle.Md5));

        var servedPatch = Path.Combine(v2.ContentFolder, patch.PatchName);
        var spoiled = File.ReadAllBytes(servedPatch);
        // One flipped bit leaves the length as it was. This has to come after the first player's
        // update, which needed the patch intact.
        spoiled[spoiled.Length / 2] ^= 0x01;
        File.WriteAllBytes(servedPatch, spoiled);
        before = Lines(nginx);
        var fellBack = Start(nginx.BaseUrl, damaged);
        Assert.Contains($"The patch for {PatchedVersions.Bundle} was not used, so the whole file is fetched", fellBack);
        Assert.Equal(PatchedVersions.Published(v2, PatchedVersions.Bundle), Stored(damaged, PatchedVersions.Bundle));
        Assert.Equal(bundle.Size, BytesSent(nginx, before, "/" + PatchedVersions.Bundle));

        // With one patch version kept, the only patch starts from version 2. The first player, now
        // on version 2, can use it; the skipping player, still on version 1, has to fetch the
        // whole bundle.
        var v3 = versions.Build(3, Published, patchVersions: 1);
        Assert.Equal([bundle.Md5], v3.Patches.Select(p => p.FromMd5));
        var fromV2 = Start(nginx.BaseUrl, onVersion1);
        Assert.Contains($"{PatchedVersions.Bundle} patched from its local copy", fromV2);
        var skipped = Start(nginx.BaseUrl, skipping);
        Assert.DoesNotContain("patched from its local copy", skipped);
        Assert.Equal(PatchedVersions.Published(v3, PatchedVersions.Bundle), Stored(skipping, PatchedVersions.Bundle));
        Assert.Equal(PatchedVersions.Published(v3, PatchedVersions.Bundle), Stored(onVersion1, PatchedVersions.Bundle));
    }

    [SkippableFact]
    public void A_player_killed_while_patching_keeps_the_old_bundle_or_the_new_one_and_the_next_start_completes()
    {
        Directory.CreateDirectory(Published);
        // Patches trickle in, so the kill lands while one is on its way or being applied.
        using var nginx = NginxServer.Start(Published, Path.Combine(root, "nginx"), "location /QuorvaleResThree/Android/patches/ { limit_rate 1k; }");
        var versions = new PatchedVersions(Path.Combine(root, "build"), nginx.BaseUrl + "/QuorvaleResThree/Android/");
        var v1 = PatchedVersions.Published(versions.Build(1, Published), PatchedVersions.Bundle);
        var player = Path.Combine(root, "player");
        Start(nginx.BaseUrl, player);
        // Built only after the player has installed version 1, so the next start has an update to
        // make. The first entry is the old bundle and the second the new one.
        byte[][] allowed = [v1, PatchedVersions.Published(versions.Build(2, Published), PatchedVersions.Bundle)];

        var seed = Environment.TickCount;
        var random = new Random(seed);
        for (var kill = 0; kill < 3; kill++)
        {
            // Delays run from 100 to 2999 ms, and the seed in the messages allows the same ones to
            // be drawn again.
            var (killed, output) = DesktopProcess.RunAndKill(Player(nginx.BaseUrl, player), "Patch index", TimeSpan.FromMilliseconds(random.Next(100, 3000)));
            Assert.True(killed, $"run {kill + 1} (seed {seed}) ended before the kill: {output}");
            // Read after each kill and before the next start, which could otherwise repair a mixed
            // bundle unseen.
            var stored = Stored(player, PatchedVersions.Bundle);
            Assert.True(allowed.Any(a => a.AsSpan().SequenceEqual(stored)), $"after kill {kill + 1} (seed {seed}) the bundle is neither version's: {Convert.ToHexStringLower(MD5.HashData(stored))}");
        }

        // Starts from whatever the last kill left and is allowed to finish. Now only the new
        // bundle counts, and no temporary file may remain.
        var final = Start(nginx.BaseUrl, player);
        Assert.Equal(allowed[1], Stored(player, PatchedVersions.Bundle));
        Assert.Empty(Directory.GetFiles(player, "*.tmp", SearchOption.AllDirectories));
        Assert.Contains(UpdatePanel.HandOverLine, final);
    }
}
