/*
 * Checks how script names become Lua source, either from bundle packages or from loose files.
 * Creating a LuaFileReader makes it LuaFileReader.Instance, and no test hands the reader to a
 * machine, so it has to exist before DoFile or require runs. With beZip set, scripts come from
 * packages added under a key; otherwise the search paths are tried in the order they were added.
 * Each test gets its own temporary folder and log capture.
 */
using System.Text;
using Quorvale.Engine.Content;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

public sealed class ReaderTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-lua-").FullName;

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Builds a script package in memory from asset names and UTF-8 text, so no bundle file is
    /// needed on disk.
    /// </summary>
    internal static BundleScriptPackage Package(params (string Asset, string Text)[] assets)
    {
        var writer = new BundleWriter("scripts");
        foreach (var (asset, text) in assets)
        {
            writer.Add(asset, Encoding.UTF8.GetBytes(text));
        }

        return new BundleScriptPackage(Bundle.OpenMemory(writer.ToBytes())!);
    }

    /// <summary>
    /// Folders become a lower-case key joined by underscores after "lua", and the file name keeps
    /// its case: "Logic/UI/Main" gives "lua_logic_ui" and "Main.lua.bytes". An existing .lua ending
    /// is not doubled, and a leading slash stays in the asset name.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Logic/Game", "lua_logic", "Game.lua.bytes")]
    [InlineData("Logic/UI/Main", "lua_logic_ui", "Main.lua.bytes")]
    [InlineData("/Rooted", "lua", "/Rooted.lua.bytes")]
    public void PackageLocationFollowsTheLookupRule(string script, string key, string asset)
    {
        Assert.Equal((key, asset), LuaFileReader.PackageLocation(script));
    }

    [Fact]
    public void ZipModeRunsScriptsAndRequiresThroughThePackages()
    {
        var reader = new LuaFileReader { beZip = true };
        reader.AddSearchBundle("lua", Package(("Main.lua.bytes", "Started = {} function Main() Started.main = require('Logic/Util').twice(21) end")));
        reader.AddSearchBundle("lua_logic", Package(("Game.lua.bytes", "Game = { loaded = true }"), ("Util.lua.bytes", "return { twice = function(x) return x * 2 end }")));
        using var machine = new LuaMachine();

        // Running the file only defines Main; calling it triggers the require, and twice(21)
        // stores 42.
        machine.DoFile("Main.lua");
        machine.CallFunction("Main");
        machine.DoFile("Logic/Game");
        Assert.Equal(new object?[] { 42L, true }, machine.DoString("return Started.main, Game.loaded"));
        // The dotted name must reach the same script as the slashed one.
        Assert.Equal(new object?[] { true }, machine.DoString("return require('Logic.Util').twice(2) == 4"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void MissingScriptReportsWhereItWasLookedFor()
    {
        var reader = new LuaFileReader { beZip = true };
        using var machine = new LuaMachine();

        Assert.Null(machine.DoFile("Logic/Nothing"));
        Assert.Contains(log.Errors, e => e.Contains("cannot open script 'Logic/Nothing'") && e.Contains("no asset 'Nothing.lua.bytes' in script package 'lua_logic'"));
        // DoFile logs the failure, but require raises it into the script. The final true makes
        // find search for plain text, because a dot is a pattern character in Lua.
        Assert.Equal(new object?[] { true }, machine.DoString("local ok, err = pcall(require, 'Logic/Nothing') return not ok and err:find('Nothing.lua.bytes', 1, true) ~= nil"));
        Assert.Same(reader, LuaFileReader.Instance);
    }

    [Fact]
    public void LooseModeReadsTheFirstSearchPathThatHoldsTheScript()
    {
        // Folder a exists but lacks the script, so the search must go on to b.
        Directory.CreateDirectory(Path.Combine(folder, "a/Logic"));
        Directory.CreateDirectory(Path.Combine(folder, "b/Logic"));
        File.WriteAllText(Path.Combine(folder, "b/Logic/Game.lua"), "return 'b'");
        var reader = new LuaFileReader();
        reader.AddSearchPath(Path.Combine(folder, "a"));
        reader.AddSearchPath(Path.Combine(folder, "b"));
        using var machine = new LuaMachine();

        Assert.Equal(new object?[] { "b" }, machine.DoFile("Logic/Game"));
        // Once a holds the script as well, it wins because it was added first. The second DoFile
        // must look again instead of reusing the earlier result.
        File.WriteAllText(Path.Combine(folder, "a/Logic/Game.lua"), "return 'a'");
        Assert.Equal(new object?[] { "a" }, machine.DoFile("Logic/Game.lua"));
        // The error lists each folder in search order, one per line, and leaves the dots of the
        // name as they are.
        Assert.Equal($"\n\tno file '{folder}/a/x.y.lua'\n\tno file '{folder}/b/x.y.lua'", reader.FindFileError("x.y.lua"));
    }

    [Fact]
    public void AnUnloadedBundleGivesNoScripts()
    {
        var package = Package(("Main.lua.bytes", "return 1"));
        Assert.NotNull(package.ReadText("Main.lua.bytes"));
        // A missing asset gives null, and so does one that was readable before its bundle was
        // unloaded.
        Assert.Null(package.ReadText("Other.lua.bytes"));
        package.Bundle.Unload(true);
        Assert.Null(package.ReadText("Main.lua.bytes"));
    }
}
