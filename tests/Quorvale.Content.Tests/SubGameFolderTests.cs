/*
 * Checks that a build stops with exit code 1 when a sub-game listed in content.json has no folder,
 * or a folder without a bundle. Each case damages a temporary copy of the sample and compares the
 * start of the tool's error, which names the path at fault.
 */
using Quorvale.Engine;

namespace Quorvale.Content.Tests;

public sealed class SubGameFolderTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("subgames").FullName;
    private readonly string source;

    public SubGameFolderTests()
    {
        EngineLog.WriteToConsole = false;
        source = SampleContent.CopyTo(Path.Combine(temp, "source"));
    }

    public void Dispose() => Directory.Delete(temp, true);

    [Theory]
    [InlineData("empty", "games/demo", "the sub-game 'demo' has no bundle")]
    [InlineData("missing", "content.json", "the sub-game 'demo' is listed under \"games\" but has no folder games/demo/")]
    public void A_listed_sub_game_needs_a_folder_with_a_bundle(string how, string named, string problem)
    {
        var game = Path.Combine(source, "games/demo");
        // Both cases remove the folder while content.json still lists the sub-game; "empty" then
        // creates it again with nothing inside.
        Directory.Delete(game, true);
        if (how == "empty")
        {
            Directory.CreateDirectory(game);
        }

        var (code, _, error) = SampleContent.Tool("build", source, "--out", Path.Combine(temp, "out"));

        Assert.Equal(1, code);
        Assert.StartsWith($"error: {named}: {problem}", error);
    }
}
