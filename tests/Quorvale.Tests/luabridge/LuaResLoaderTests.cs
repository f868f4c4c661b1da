/*
 * Checks the order in which LuaResLoader looks for a script, the places its not-found message
 * lists, and the folders in LuaConst. Each test points the built-in resources root into a
 * temporary folder, while downloaded scripts go to LuaConst.luaResDir itself. Write therefore
 * remembers each file it makes, and Dispose deletes them one by one before removing the folder.
 */
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Lua;

namespace Quorvale.Tests.LuaBridge;

public sealed class LuaResLoaderTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-luares-").FullName;
    private readonly string builtInRoot = BuiltInResources.Root;
    private readonly List<string> written = new();

    public LuaResLoaderTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost();
        // The root is static; the field initializer saved its old value before this body runs, and
        // Dispose puts it back.
        BuiltInResources.Root = Path.Combine(folder, "Resources");
    }

    public void Dispose()
    {
        BuiltInResources.Root = builtInRoot;
        // Must come before the folder is deleted, because File.Delete throws when the directory of
        // the path no longer exists.
        foreach (var file in written)
        {
            File.Delete(file);
        }

        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        written.Add(path);
    }

    /// <summary>
    /// ReadFile gives null for a script it cannot find; the marker text keeps that apart from an
    /// empty file.
    /// </summary>
    private static string Read(LuaFileReader reader, string name) => System.Text.Encoding.UTF8.GetString(reader.ReadFile(name) ?? "<none>"u8.ToArray());

    [Fact]
    public void DownloadedScriptsWinOverBuiltInOnesWhichWinOverSearchPaths()
    {
        var reader = new LuaResLoader();
        reader.AddSearchPath(Path.Combine(folder, "search"));
        Assert.Same(reader, LuaFileReader.Instance);
        Assert.False(reader.beZip);

        // The files are added from the weakest place to the strongest and the earlier ones stay on
        // disk, so each new answer proves that the later place wins.
        Write(Path.Combine(folder, "search/Logic/Game.lua"), "search");
        Assert.Equal("search", Read(reader, "Logic/Game"));
        Write(Path.Combine(folder, "Resources/Lua/Logic/Game.lua"), "built-in");
        Assert.Equal("built-in", Read(reader, "Logic/Game"));
        Write(LuaConst.luaResDir + "/Logic/Game.lua", "downloaded");
        Assert.Equal("downloaded", Read(reader, "Logic/Game"));
        Assert.Equal("downloaded", Read(reader, "Logic/Game.lua"));
        Assert.Equal("<none>", Read(reader, "Logic/Other"));
    }

    [Fact]
    public void FindFileErrorListsSearchPathsThenBuiltInThenDownloaded()
    {
        var reader = new LuaResLoader();
        // The question mark is replaced by the name as given: "a.b.lua" yields x/a.b.lua, with its
        // dot kept and its extension not doubled.
        reader.SearchPaths.Add("x/?.lua");
        reader.SearchPaths.Add("y/?.lua");
        Assert.Equal(
            "\n\tno file 'x/a.b.lua'\n\tno file 'y/a.b.lua'\n\tno file './Resources/a.b.lua'\n\tno file '" + LuaConst.luaResDir + "/a.b.lua'",
            reader.FindFileError("a.b.lua"));
        // A rooted path is returned unchanged, without any list of places.
        Assert.Equal("/abs/Game.lua", reader.FindFileError("/abs/Game.lua"));
    }

    [Fact]
    public void ConstantsFollowTheDataFolders()
    {
        Assert.EndsWith("/Android/Lua", LuaConst.luaResDir);
        Assert.Equal(LuaConst.luaResDir + "/mobdebug/", LuaConst.zbsDir);
        Assert.EndsWith("/Quorvale/Lua", LuaConst.luaDir);
        Assert.True(LuaConst.openLuaSocket);
        Assert.False(LuaConst.openLuaDebugger);
    }
}
