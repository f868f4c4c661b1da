/*
 * Checks that the content build tool refuses a damaged source cleanly. The theory runs once per
 * row of Faults: it copies the sample content, builds it successfully, plants one fault in the
 * copy and builds again into the same output folder. The second run has to fail with an error that
 * begins with the expected path, while Snapshot shows that the first run's files kept their names
 * and bytes. xUnit creates a new instance for each row, so rows share no temporary folder.
 */
using Quorvale.Content.Publish;
using Quorvale.Engine;

namespace Quorvale.Content.Tests;

public sealed class BadSourceTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("badsource").FullName;

    public BadSourceTests()
    {
        EngineLog.WriteToConsole = false;
    }

    public void Dispose() => Directory.Delete(temp, true);

    /// <summary>
    /// Relative to the source folder and written with forward slashes, because the same string is
    /// also the path expected at the start of the error.
    /// </summary>
    private const string Lobby = "bundles/hall/lobby/Lobby.json";

    /// <summary>
    /// Each row holds a label for the failure message, the file to plant, its new text and a
    /// fragment the error must contain. Null text means the file is deleted instead. A row should
    /// hold one fault only, or the build may report another problem first and the fragment will not
    /// match.
    /// </summary>
    public static TheoryData<string, string, string?, string> Faults => new()
    {
        { "unknown component type", Lobby, """{"root": {"name": "L", "components": [{"type": "Spinner"}]}}""", "unknown component type 'Spinner'" },
        { "unknown field", Lobby, """{"root": {"name": "L", "components": [{"type": "Image", "fields": {"spirte": {"asset": "ruby"}}}]}}""", "no field 'spirte'" },
        { "broken object reference", "bundles/loadprefabs/UpdatePanel.json", """{"root": {"name": "U", "components": [{"type": "UpdatePanel", "fields": {"BarHead": {"object": "Nowhere"}}}]}}""", "no object at path 'Nowhere'" },
        { "reference to a component the object lacks", "bundles/loadprefabs/UpdatePanel.json", """{"root": {"name": "U", "components": [{"type": "UpdatePanel", "fields": {"mSlider": {"object": "", "component": "Slider"}}}]}}""", "object '' has no Slider" },
        { "broken asset reference", Lobby, """{"root": {"name": "L", "components": [{"type": "Image", "fields": {"sprite": {"asset": "emerald"}}}]}}""", "named 'emerald'" },
        { "reference to a bundle that is not built", Lobby, """{"root": {"name": "L", "components": [{"type": "Image", "fields": {"sprite": {"bundle": "gone", "asset": "x"}}}]}}""", "bundle 'gone' is not part of this content" },
        { "a value where a control event takes calls", "bundles/loadprefabs/UpdatePanel.json", """{"root": {"name": "U", "components": [{"type": "Button", "fields": {"onClick": 5}}]}}""", "takes call bindings" },
        { "a value that does not fit the field", Lobby, """{"root": {"name": "L", "components": [{"type": "AudioSource", "fields": {"volume": "loud"}}]}}""", "not a number" },
        { "invalid template JSON", Lobby, """{"root": {"name": "L",""", "invalid JSON" },
        { "missing picture of an atlas", "bundles/hall/lobby/icons.atlas.json", """{"texture": "nosuchsheet", "sprites": []}""", "texture 'nosuchsheet' not found" },
        { "broken picture", "bundles/hall/lobby/background.png", "not a png", "background" },
        { "duplicate asset name", "bundles/hall/lobby/Lobby.txt", "text", "duplicate asset name 'Lobby'" },
        { "invalid project JSON", "content.json", "{ \"baseUrls\": [", "invalid JSON" },
        { "unknown setting", "content.json", """{"baseUrls": ["http://x/"], "settings": {"Colour": 1}, "games": [{"name": "FruitSlots"}, {"name": "demo"}]}""", "unknown setting \"Colour\"" },
        { "missing project file", "content.json", null, "missing" },
        { "sub-game not in the project", "games/Poker/table/t.txt", "x", "'Poker' is not listed under \"games\"" },
        { "a bundle named as a Windows device", "bundles/hall/aux/note.txt", "x", "'aux.lo' is a device name on Windows" },
        { "a script package named as a Windows device", "lua/Con/Start.lua", "return 1", "'con.lo' is a device name on Windows" },
        { "a bundle name Windows cannot store", "bundles/hall/big|small/note.txt", "x", "holds '|'" },
        { "dependency cycle", "bundles/hall/common/Loop.json", """{"root": {"name": "C", "components": [{"type": "Image", "fields": {"sprite": {"bundle": "lobby", "asset": "ruby"}}}]}}""", "cycle" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_source_stops_the_build_with_a_message_naming_the_file_and_leaves_the_previous_output_intact(string what, string file, string? content, string problem)
    {
        var source = SampleContent.CopyTo(Path.Combine(temp, "source"));
        var output = Path.Combine(temp, "out");
        // This build must succeed, so that the later failure can only come from the planted fault,
        // and so that there is earlier output to protect.
        Assert.Equal(0, SampleContent.Tool("build", source, "--out", output).Code);
        var before = Snapshot(output);

        var path = Path.Combine(source, file);
        if (content is null)
        {
            File.Delete(path);
        }
        else
        {
            // Some rows add a file in a folder of their own, such as games/Poker/table, and
            // WriteAllText does not create folders.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
        }

        var (code, _, error) = SampleContent.Tool("build", source, "--out", output);

        Assert.True(code != 0, what);
        Assert.Contains(problem, error);
        // The guilty path is not always the planted file. Loop.json is valid by itself and only
        // closes a cycle between bundles, so content.json is named; a bad bundle or package name
        // belongs to the folder, so lua/Con/Start.lua gives lua/Con.
        var named = file switch
        {
            "bundles/hall/common/Loop.json" => "content.json",
            "games/Poker/table/t.txt" => "games/Poker",
            _ when file.EndsWith("note.txt", StringComparison.Ordinal) || file.StartsWith("lua/", StringComparison.Ordinal) => Path.GetDirectoryName(file)!,
            _ => file,
        };
        // Lobby.txt clashes with Lobby.json, so the expected path stops before the extension and
        // either of the two files may be named.
        Assert.StartsWith($"error: {(file.EndsWith("Lobby.txt") ? "bundles/hall/lobby/Lobby" : named)}", error);
        Assert.Equal(before, Snapshot(output));
        // Catches working folders or partial output left beside the real output, which the
        // snapshot cannot see.
        Assert.Equal(["out", "source"], Directory.GetFileSystemEntries(temp).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Keys are relative paths and values are MD5 sums, so an added, removed or altered file makes
    /// two snapshots differ. Empty folders do not show up.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), FileManifest.Md5File);
}
