/*
 * Exercises the tool's new command on a private copy of the sample source. One test adds a
 * sub-game, builds the source and opens the resulting bundle to see that its panel and picture are
 * there. The other passes names that must be refused and checks that the source is unchanged. The
 * copy is made in the constructor, so no test sees a sub-game added by another.
 */
using Quorvale.Content.Build;
using Quorvale.Content.Project;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;

namespace Quorvale.Content.Tests;

public sealed class NewSubGameTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("newgame").FullName;
    private readonly string source;

    public NewSubGameTests()
    {
        EngineLog.WriteToConsole = false;
        source = SampleContent.CopyTo(Path.Combine(temp, "source"));
    }

    public void Dispose() => Directory.Delete(temp, true);

    [Fact]
    public void A_new_sub_game_builds_into_its_own_download_with_its_panel_and_script_and_no_warning()
    {
        var (code, output, error) = SampleContent.Tool("new", "Poker", "--source", source);
        Assert.True(code == 0, error);
        Assert.Contains("lua/Logic/Poker.lua", output);

        var result = ContentBuilder.Build(source, Path.Combine(temp, "out"));

        Assert.Empty(result.Warnings);
        var content = result.ContentFolder;
        Assert.True(File.Exists(Path.Combine(content, "Poker.txt")), "the sub-game's manifest beside files.txt");
        Assert.Equal("poker.lo\n", File.ReadAllText(Path.Combine(content, "poker", "Poker_bundles.txt")));
        var bytes = File.ReadAllBytes(Path.Combine(content, "poker", "poker.lo"));
        // Scrambling works in place and applying it again with the same key restores the bytes, so
        // this call turns the built file back into a bundle that can be opened. The key comes from
        // the project in the copied source.
        ContentScrambler.Scramble(bytes, ContentProject.Load(source).Key(ContentProject.FileName));
        var bundle = Bundle.OpenMemory(bytes, "poker.lo")!;
        Assert.NotNull(bundle.LoadAsset<Template>("PokerPanel"));
        Assert.NotNull(bundle.LoadAsset<Texture>("pokerbg"));
        bundle.Unload(true);

        // The new script joins the shared logic bundle of the main download, whereas nothing under
        // poker/ may appear in the main file list.
        Assert.Contains(result.Files, f => f.Name == "lua/logic.lo");
        Assert.DoesNotContain(result.Files, f => f.Name.StartsWith("poker/", StringComparison.Ordinal));
        var project = File.ReadAllText(Path.Combine(source, "content.json"));
        // The comment must survive, which would fail if the command parsed content.json and wrote
        // it back as plain JSON.
        Assert.Contains("// Not part of the main download", project);
        Assert.Equal(["FruitSlots", "demo", "Poker"], ContentProject.Load(source).Games.Select(g => g.Name));
    }

    /// <summary>
    /// The names fail for different reasons: Demo clashes with the listed demo although the case
    /// differs, and Lobby clashes with the hall's existing lobby.lo rather than with a game.
    /// </summary>
    [Theory]
    [InlineData("poker", "starts with a capital letter")]
    [InlineData("Po-ker", "starts with a capital letter")]
    [InlineData("Hall", "a name the hall's own scripts use")]
    [InlineData("Demo", "already listed")]
    [InlineData("Lobby", "already has a bundle named lobby.lo")]
    public void A_name_that_cannot_be_used_is_refused_and_nothing_is_written(string name, string problem)
    {
        var before = Directory.GetFiles(source, "*", SearchOption.AllDirectories).Length;
        var project = File.ReadAllText(Path.Combine(source, "content.json"));

        var (code, _, error) = SampleContent.Tool("new", name, "--source", source);

        Assert.Equal(1, code);
        Assert.Contains(problem, error);
        // An equal file count shows that nothing was added, and the text comparison below covers
        // the project file, which could change without altering the count.
        Assert.Equal(before, Directory.GetFiles(source, "*", SearchOption.AllDirectories).Length);
        Assert.Equal(project, File.ReadAllText(Path.Combine(source, "content.json")));
    }
}
