/*
 * Publishes the sample hall, puts one huge piece of text into its files.txt, and runs the headless
 * program against it for a set number of frames. The run must exit with 0, the manifest must have
 * been requested, and the longest line in the log file must stay near LogText.MaxLength. The
 * manifest is altered after the build, which writes into the same folder.
 */
using Quorvale.Content.Build;
using Quorvale.Engine.Logging;
using ContentServer = Quorvale.Tests.HotUpdate.ContentServer;

namespace Quorvale.Desktop.Tests;

/// <summary>A content server whose manifest holds enormous text: the program logs it cut short and its frames go on.</summary>
public sealed class LongGuestTextTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-long-text-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> Manifests => ["one 50 MB line", "a 1 MB file name"];

    [Theory]
    [MemberData(nameof(Manifests))]
    public async Task The_update_goes_on_frame_by_frame_and_every_log_line_stays_short(string manifest)
    {
        var published = Path.Combine(folder, "published");
        Directory.CreateDirectory(published);
        await using var content = await ContentServer.StartAsync(published);
        ContentBuilder.Build(EmbeddedDefault.SampleSource, published, new BuildOptions { BaseUrls = [content.BaseUrl + "/QuorvaleResThree/Android/"] });
        var files = Path.Combine(published, "QuorvaleResThree", "Android", "files.txt");
        if (manifest == "one 50 MB line")
        {
            // Replaces the whole manifest, so none of its entries is left, while the other case
            // adds one entry after the good ones.
            File.WriteAllText(files, new string('a', 50 * 1024 * 1024) + "\n");
        }
        else
        {
            File.AppendAllText(files, "hall/" + new string('n', 1024 * 1024) + ".lo|d470fc24b691db91160aba4d67671111|422\n");
        }

        // Frames are counted by the frame loop: a frame that never ends stops the count and the run.
        var data = Path.Combine(folder, "data");
        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(4),
            "--headless", "--accept-updates", "--data-dir", data, "--Quorvale:ContentHost=" + content.BaseUrl,
            "--Window:DeveloperOverlay=false", "--frames", "600", "--timeout", "180");

        // Puts only the last 2000 characters of the output into the message; Min keeps the range
        // valid when there are fewer.
        Assert.True(result.ExitCode == 0, result.Output[^Math.Min(2000, result.Output.Length)..] + result.Errors);
        Assert.True(content.Hits("QuorvaleResThree/Android/files.txt") > 0, "the manifest was fetched");
        // Single fails unless the run left exactly one log file.
        var longest = File.ReadLines(Directory.GetFiles(Path.Combine(data, "logs")).Single()).Max(line => line.Length);
        Assert.InRange(longest, 0, LogText.MaxLength + 200);
    }
}
