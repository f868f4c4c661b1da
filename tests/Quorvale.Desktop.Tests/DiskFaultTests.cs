/*
 * Runs the desktop program headless against a content server while its data folder sits on a mount
 * that is too small or read-only, and checks that it stops at the disk tip with exit code 0.
 * InitializeAsync starts the server on an empty folder and only then publishes the sample hall
 * into it, because the build needs the server's address. The theory mounts the disk, runs the
 * program and searches its joined output and error text.
 */
using Quorvale.Content.Build;
using Quorvale.Engine;
using ContentServer = Quorvale.Tests.HotUpdate.ContentServer;

namespace Quorvale.Desktop.Tests;

/// <summary>A data folder on a disk too small for the content, and one that takes no writes: the update's own tip, never a crash.</summary>
public sealed class DiskFaultTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private readonly string root = Path.Combine(Path.GetTempPath(), "qv-disk-" + Guid.NewGuid().ToString("N"));
    private ContentServer server = null!;

    private string Published => Path.Combine(root, "published");

    private string DataDir => Path.Combine(root, "data");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Published);
        server = await ContentServer.StartAsync(Published);
        ContentBuilder.Build(RepositorySample(), Published, new BuildOptions { BaseUrls = [server.BaseUrl + "/QuorvaleResThree/Android/"] });
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    [SkippableTheory]
    [InlineData("a disk too small for the content", "300k", false)]
    [InlineData("a read-only data folder", "1m", true)]
    public void A_data_folder_that_cannot_take_the_content_ends_with_the_update_s_tip_and_a_clean_exit(string what, string size, bool readOnly)
    {
        // Mounted before the run, so the program meets the limit from its start. The using lets go
        // of it when the method ends, before DisposeAsync deletes the root folder above it.
        using var disk = Tmpfs.Mount(DataDir, size, readOnly);
        var run = DesktopProcess.Run(
            TimeSpan.FromMinutes(2),
            "--headless", "--accept-updates", "--data-dir", DataDir, $"--Quorvale:ContentHost={server.BaseUrl}",
            "--until", "Update screen tip: " + Quorvale.DownloadGroup.DiskTip, "--timeout", "60");

        var output = run.Output + run.Errors;
        Assert.True(run.ExitCode == 0, $"{what}: exit {run.ExitCode}: {output}");
        Assert.Contains("Update screen tip: " + Quorvale.DownloadGroup.DiskTip, output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", output, StringComparison.Ordinal);
    }

    private static string RepositorySample()
    {
        // Climbs from the test binaries' folder until a folder holds the solution file. Parent is
        // null above the drive's root, which ends the loop and leads to the throw.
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
