/*
 * Kills the program several times during a slowed first download, then lets it run to the end and
 * compares the stored files with the manifest. The server starts before the build, because its
 * address goes into the base URLs; the test then builds and signs the content with a fresh key.
 * All runs share one data folder, so each start meets what the killed one left behind.
 */
using System.Security.Cryptography;
using Quorvale.Content.Build;
using Quorvale.Content.Signing;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using ContentServer = Quorvale.Tests.HotUpdate.ContentServer;

namespace Quorvale.Desktop.Tests;

/// <summary>The program killed with SIGKILL at random moments of a first download, then started again until it completes.</summary>
public sealed class KillDuringDownloadTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    /// <summary>
    /// Also divides the five seconds of total delay in the loop below, so more kills mean shorter
    /// waits and not a longer sum.
    /// </summary>
    private const int Kills = 4;

    private readonly string root = Path.Combine(Path.GetTempPath(), "qv-kill-" + Guid.NewGuid().ToString("N"));
    private ContentServer server = null!;

    private string Published => Path.Combine(root, "published");

    private string DataDir => Path.Combine(root, "data");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Published);
        server = await ContentServer.StartAsync(Published);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Killed_downloads_leave_after_a_completed_restart_every_file_as_the_manifest_says_and_no_temporary_file()
    {
        using var key = SigningKey.Generate("kill-test");
        var built = ContentBuilder.Build(
            SampleSource(),
            Published,
            new BuildOptions { BaseUrls = [server.BaseUrl + "/QuorvaleResThree/Android/"], SigningKey = key });
        // Six seconds for the whole first download; the kills together cut at most five seconds of it, so each lands inside it.
        server.BytesPerSecond = (int)Math.Max(16 * 1024, built.Files.Sum(f => f.Size) / 6);
        // Shared by the killed runs and the last one, which adds its own stop line. The trusted
        // key is the public half of the key that signed the build.
        string[] args =
        [
            "--headless", "--accept-updates", "--data-dir", DataDir,
            $"--Quorvale:ContentHost={server.BaseUrl}", $"--Quorvale:TrustedKeys:{key.Id}={key.PublicKey}",
        ];

        // Kept apart from the Random so that the failure messages can name it and the same delays
        // can be drawn again.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        for (var kill = 0; kill < Kills; kill++)
        {
            // The upper bound is excluded, so with 4 kills a delay is 50 to 1249 ms and the four
            // together stay below five seconds.
            var delay = TimeSpan.FromMilliseconds(random.Next(50, 5000 / Kills));
            var (killed, output) = DesktopProcess.RunAndKill(args, "下载文件数量", delay);
            // A kill after the download had finished would test nothing, so such a run fails here.
            Assert.True(killed && !output.Contains("Update screen: Download successful!", StringComparison.Ordinal), $"run {kill + 1} (seed {seed}) finished its download before the kill: {output}");
        }

        var final = DesktopProcess.Run(TimeSpan.FromMinutes(3), [.. args, "--until", UpdatePanel.HandOverLine, "--timeout", "120"]);
        Assert.True(final.ExitCode == 0, $"the run after {Kills} kills (seed {seed}) did not hand over: exit {final.ExitCode}: {final.Output}{final.Errors}");

        var content = Path.Combine(DataDir, "Download");
        var (entries, problems) = ManifestReader.Read(File.ReadAllText(Path.Combine(content, "files.txt")));
        Assert.Empty(problems);
        // Compares the names in order, so a missing, extra or moved entry fails before any file is
        // read.
        Assert.Equal(built.Files.Select(f => f.Name), entries.Select(e => e.name));
        foreach (var entry in entries)
        {
            var bytes = File.ReadAllBytes(Path.Combine(content, entry.name));
            // The hash is written in lower-case hex because the comparison with the manifest's
            // text is case-sensitive.
            Assert.Equal((entry.md5, entry.size), (Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.LongLength));
        }

        // Searches the whole data folder, not only Download, so a leftover beside the content is
        // found too.
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp", SearchOption.AllDirectories));
    }

    private static string SampleSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx")))
            {
                return Path.Combine(dir.FullName, "samples", "hall");
            }
        }

        throw new DirectoryNotFoundException("the repository root (holding Quorvale.slnx) is not above the test folder.");
    }
}
