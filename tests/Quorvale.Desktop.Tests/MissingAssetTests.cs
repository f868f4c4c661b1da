/*
 * Inserts Lua calls for assets that do not exist into a copy of the sample hall, runs the headless
 * program with the developer overlay on or off, and checks the warnings in its output. With the
 * overlay on, each asset must give one warning that names the asking script line; with it off,
 * there must be neither a warning nor a panel. The expected line numbers come from the place of
 * insertion, so they follow edits to the sample.
 */
namespace Quorvale.Desktop.Tests;

/// <summary>
/// Sounds, sprites and pictures a script asks for that do not exist: named with the asking line in a development build,
/// where the error panel lists them, and silent in a published one.
/// </summary>
public sealed class MissingAssetTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-missing-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_missing_asset_is_one_warning_with_the_script_line_in_a_development_build_only(bool development)
    {
        var source = SampleCopy.Into(folder);

        var hall = Path.Combine(source, "lua", "Logic", "Hall.lua");
        var text = File.ReadAllText(hall);
        var at = text.IndexOf("    Network.Connect()\nend\n", StringComparison.Ordinal);
        Assert.True(at > 0, "the sample's hall script has the line the probe goes before");
        var line = text[..at].Count(c => c == '\n') + 1;
        File.WriteAllText(hall, text.Insert(at, """
                LuaHelper.GetSoundManager():PlayEffect("lobby", "no_such_sound")
                LuaHelper.GetSoundManager():PlayEffect("lobby", "no_such_sound")
                LuaHelper.GetTPManager():GetSprite("lobby", "no_such_sprite")
                LuaHelper.GetResManager():LoadAsset("lobby", "no_such_picture", ReflectionHelper.FindType("Texture"))
                print("probe: asked for missing assets")

            """));

        // The stop line depends on the case: the panel itself in a development build, and the
        // probe's last print in a published one, where no panel is expected.
        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Window:EmbeddedContentSource=" + source,
            "--Window:DeveloperOverlay=" + (development ? "true" : "false"), "--until", development ? "Error overlay shown: Missing" : "probe: asked for missing assets", "--timeout", "120");

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        var warnings = result.Output.Split('\n').Where(l => l.StartsWith("[warn] Missing ", StringComparison.Ordinal)).ToArray();
        if (!development)
        {
            Assert.Empty(warnings);
            Assert.DoesNotContain("Error overlay shown", result.Output);
            return;
        }

        // Four requests but three warnings: the repeated sound is reported once, with the line
        // that asked first.
        Assert.True(warnings.Length == 3, string.Join(" | ", warnings));
        Assert.StartsWith("[warn] Missing sound 'no_such_sound' of bundle 'lobby'", warnings[0]);
        Assert.EndsWith($"asked at Logic/Hall:{line}.", warnings[0]);
        Assert.StartsWith("[warn] Missing sprite 'no_such_sprite' of bundle 'lobby'", warnings[1]);
        Assert.EndsWith($"asked at Logic/Hall:{line + 2}.", warnings[1]);
        Assert.StartsWith("[warn] Missing picture 'no_such_picture' of bundle 'lobby'", warnings[2]);
        Assert.EndsWith($"asked at Logic/Hall:{line + 3}.", warnings[2]);
    }
}
