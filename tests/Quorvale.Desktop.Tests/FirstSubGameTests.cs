/*
 * Scaffolds a sub-game named Poker into a copy of the sample content, then drives the headless
 * program with an input script that opens it from its tile and goes back to the hall. The embedded
 * content source points at that copy, so the run plays exactly what the scaffold wrote.
 */
using Quorvale.Content.Scaffold;

namespace Quorvale.Desktop.Tests;

/// <summary>The README's first sub-game, followed as a studio developer would: scaffold it, and it is in the hall.</summary>
public sealed class FirstSubGameTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-first-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_scaffolded_sub_game_gets_its_tile_downloads_opens_and_goes_back_with_no_other_edit()
    {
        var source = SampleCopy.Into(folder);

        SubGameScaffold.Create(source, "Poker");
        var script = Path.Combine(folder, "open-poker.txt");
        // Five lines, matching the "all 5 steps played" text that ends the run; adding or dropping
        // a step means changing that text too.
        File.WriteAllLines(script, ["wait \"hall ready\"", "tap Tiles/PokerTile", "wait \"Poker ready\"", "0.5s tap BackButton", "wait \"hall ready\""]);

        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Window:EmbeddedContentSource=" + source,
            "--input", script, "--until", "Input script: all 5 steps played.", "--timeout", "150");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}{result.Errors}");
        Assert.DoesNotContain("[error]", result.Output);
        Assert.Contains("Poker needs ", result.Output);
        Assert.True(File.Exists(Path.Combine(folder, "data", "Download", "poker", "poker.lo")), "the sub-game was downloaded on the tap");
    }
}
