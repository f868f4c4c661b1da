/*
 * Checks how a content build treats faulty Lua scripts: a syntax error ends it with exit code 1
 * and no output folder, while a panel, sound or template that the content lacks only adds a
 * warning. The constructor copies the sample into a temporary folder, each test damages that copy
 * and builds it through the command-line tool or ContentBuilder, and Dispose removes the folder.
 */
using Quorvale.Content.Build;
using Quorvale.Engine;

namespace Quorvale.Content.Tests;

public sealed class ScriptCheckTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("scripts").FullName;
    private readonly string source;

    public ScriptCheckTests()
    {
        EngineLog.WriteToConsole = false;
        source = SampleContent.CopyTo(Path.Combine(temp, "source"));
    }

    public void Dispose() => Directory.Delete(temp, true);

    [Fact]
    public void A_syntax_error_stops_the_build_with_the_script_and_its_line()
    {
        var hall = Path.Combine(source, "lua/Logic/Hall.lua");
        var lines = File.ReadAllLines(hall).ToList();
        // Index 2 puts the broken line third in the script; its parameter list is never closed, so
        // the script cannot be parsed.
        lines.Insert(2, "function Hall.Broken(");
        File.WriteAllLines(hall, lines);

        var (code, _, error) = SampleContent.Tool("build", source, "--out", Path.Combine(temp, "out"));

        Assert.Equal(1, code);
        Assert.StartsWith("error: lua/Logic/Hall.lua: line ", error);
        Assert.False(Directory.Exists(Path.Combine(temp, "out")));
    }

    [Fact]
    public void Literal_names_the_content_lacks_are_warned_about_and_the_build_still_publishes()
    {
        File.AppendAllText(Path.Combine(source, "lua/Logic/Demo.lua"), """

            function Demo.Extras()
                LuaHelper.GetPanelManager():CreatePanel("Shop", nil)
                LuaHelper.GetPanelManager():CreatePanel("Lobby", nil) -- exists
                LuaHelper.GetPanelManager():CreatePanel("Demo", nil) -- exists, in the sub-game
                LuaHelper.GetSoundManager():PlaySound("demo", "fanfare")
                LuaHelper.GetSoundManager():PlaySound("nosuch", "chime")
                -- LuaHelper.GetSoundManager():PlaySound("commented", "out")
            end
            """);

        var result = ContentBuilder.Build(source, Path.Combine(temp, "out"));

        // Assert.Collection wants exactly these three warnings in this order, so the Lobby and
        // Demo panels and the commented-out call must add none.
        Assert.Collection(
            result.Warnings,
            w => Assert.Contains("CreatePanel(\"Shop\") opens the bundle shop.lo", w),
            w => Assert.Contains("PlaySound(\"demo\", \"fanfare\"): the bundle demo.lo has no asset 'fanfare'", w),
            w => Assert.Contains("names the bundle nosuch.lo", w));
        Assert.All(result.Warnings, w => Assert.StartsWith("lua/Logic/Demo.lua:", w));
        // The unedited sample must stay free of warnings, which ties the three above to the
        // appended function.
        Assert.Empty(ContentBuilder.Build(SampleContent.Hall, Path.Combine(temp, "sample")).Warnings);
    }

    [Fact]
    public void A_panel_bundle_without_its_template_is_warned_about()
    {
        File.AppendAllText(Path.Combine(source, "lua/Logic/Demo.lua"), "\nLuaHelper.GetPanelManager():CreatePanel(\"Common\", nil)\n");

        var warning = Assert.Single(ContentBuilder.Build(source, Path.Combine(temp, "out")).Warnings);

        // The warning is about the template, not the bundle: common.lo is found but holds no
        // CommonPanel.
        Assert.Contains("takes the template CommonPanel from common.lo, which has none", warning);
    }
}
