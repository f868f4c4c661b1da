/*
 * Runs the desktop program twice on one data folder, with the Poker sub-game scaffolded between
 * the runs, so the second run has to pick up new content over what the first one stored. One run
 * is given the source folder and serves it itself; the other is pointed at an EmbeddedContent
 * server living in the test process. The second run plays an input script that opens the new tile,
 * and AssertRan checks both.
 */
using Quorvale.Content.Scaffold;
using Quorvale.Content.Serve;

namespace Quorvale.Desktop.Tests;

/// <summary>
/// The README's walk-through in either order: the program serving the source itself, and the content tool's watch
/// serving it, one after the other on the same player's data; the sub-game made in between opens from its tile.
/// </summary>
public sealed class DevelopmentWalkThroughTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-walk-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_sub_game_made_between_the_embedded_default_and_watch_opens_in_either_order(bool embeddedFirst)
    {
        var source = SampleCopy.Into(folder);
        var data = Path.Combine(folder, "data");
        var openPoker = Path.Combine(folder, "open-poker.txt");
        // Three steps, matching the "all 3 steps played" text awaited below; the hall must be
        // ready before its tile can be tapped.
        File.WriteAllLines(openPoker, ["wait \"hall ready\"", "tap Tiles/PokerTile", "wait \"Poker ready\""]);

        if (embeddedFirst)
        {
            AssertRan(RunOnEmbeddedDefault(source, data, "--until", "hall ready"));
            SubGameScaffold.Create(source, "Poker");
            // Disposed at the end of this branch, so the server is still up while the program runs
            // against it.
            await using var watch = await EmbeddedContent.StartAsync(source, Path.Combine(folder, "watch-out"));
            AssertRan(RunOn(watch, data, "--input", openPoker, "--until", "Input script: all 3 steps played."));
        }
        else
        {
            // The inner block stops the server before the sub-game is made, so the second run
            // depends on its own serving alone.
            await using (var watch = await EmbeddedContent.StartAsync(source, Path.Combine(folder, "watch-out")))
            {
                AssertRan(RunOn(watch, data, "--until", "hall ready"));
            }

            SubGameScaffold.Create(source, "Poker");
            AssertRan(RunOnEmbeddedDefault(source, data, "--input", openPoker, "--until", "Input script: all 3 steps played."));
        }
    }

    private static DesktopProcess.Result RunOnEmbeddedDefault(string source, string data, params string[] args) =>
        DesktopProcess.Run(TimeSpan.FromMinutes(3), ["--headless", "--accept-updates", "--data-dir", data, "--Window:EmbeddedContentSource=" + source, "--timeout", "120", .. args]);

    /// <summary>
    /// The port is read from the running server, so the program must be started while that server
    /// is alive.
    /// </summary>
    private static DesktopProcess.Result RunOn(EmbeddedContent watch, string data, params string[] args) =>
        DesktopProcess.Run(TimeSpan.FromMinutes(3), ["--headless", "--accept-updates", "--data-dir", data, $"--Quorvale:ContentHost=http://127.0.0.1:{watch.Server.Port}", "--timeout", "120", .. args]);

    private static void AssertRan(DesktopProcess.Result result)
    {
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}{result.Errors}");
        // A run can end with code 0 and still have logged an error, so the log is checked as well.
        Assert.DoesNotContain("[error]", result.Output);
    }
}
