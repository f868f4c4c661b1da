using Quorvale.Content.Build;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Tests.HotUpdate;
using ContentServer = Quorvale.Tests.HotUpdate.ContentServer;

namespace Quorvale.Tests.Resources;

/// <summary>
/// A hall published by the content tool and served on 127.0.0.1, then fetched by the whole shell's first start, so
/// the asset bundle manager finds its bundles where the hot update put them.
/// </summary>
/// <remarks>
/// hall/a.lo needs hall/b.lo, which needs hall/c.lo; hall/e.lo and hall/f.lo both need hall/d.lo; hall/lobby.lo
/// holds two text assets. The sub-game FruitSlots has fruitslots/reels.lo, which needs hall/c.lo and
/// fruitslots/symbols.lo. The script packages hold a listener that records into the Lua list Trace.
/// </remarks>
public sealed class BundleHall : IAsyncDisposable
{
    public const string Game = "FruitSlots";

    /// <summary>The sub-game's bundle list, by the name scripts pass (without ".txt").</summary>
    public const string GameList = "FruitSlots_bundles";

    /// <summary>Records what the shell tells the listener into the global list Trace.</summary>
    private const string MainScript = """
        Trace = {}
        GlobalListener = {}
        function GlobalListener.LoadGameProgress(fraction) Trace[#Trace + 1] = string.format('progress %.2f', fraction) end
        function GlobalListener.LoadGameSucceed(name) Trace[#Trace + 1] = 'succeed ' .. name end
        function GlobalListener.SignGameLoadState(state) end
        function Main() end
        """;

    /// <summary>Asks the asset bundle manager for background work the way a sub-game's scripts do.</summary>
    private const string BundleLoadScript = """
        BundleLoad = {}
        function BundleLoad.Open(name)
            LuaHelper.GetResManager():LoadAssetBundleAsync(name, function(loaded) Trace[#Trace + 1] = 'opened ' .. tostring(loaded) end)
        end
        function BundleLoad.Game(list, name)
            LuaHelper.GetResManager():LoadGameAssetBundleAsync(list, name)
        end
        """;

    private readonly string root = Directory.CreateTempSubdirectory("quorvale-bundles-").FullName;
    private ContentServer? server;

    private BundleHall()
    {
    }

    public HotUpdateClient Client { get; private set; } = null!;

    public ResourceManager Resources => Facade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;

    public HeadlessHost Host => Client.Host;

    /// <summary>Publishes and serves the hall, runs the first start to its end, then hands over as the start-up driver does: bundles, then Lua.</summary>
    /// <param name="scrambled">Whether the bundles are published scrambled.</param>
    /// <param name="addSource">Writes further files into the content source folder it is given, before the build.</param>
    public static async Task<BundleHall> StartAsync(bool scrambled, Action<string>? addSource = null)
    {
        var hall = new BundleHall();
        var site = Path.Combine(hall.root, "site");
        Directory.CreateDirectory(site);
        hall.server = await ContentServer.StartAsync(site);
        var source = hall.WriteSource(scrambled);
        addSource?.Invoke(source);
        var built = ContentBuilder.Build(source, Path.Combine(hall.root, "built"), new BuildOptions
        {
            BaseUrls = [hall.server.BaseUrl + "/" + PublishedContent.ContentPath],
        });
        CopyFolder(built.OutputFolder, site);

        StreamEncryption.encryKey = new BuildSettings().ParseStreamEncryptionKey();
        hall.Client = new HotUpdateClient(hall.server.BaseUrl, Path.Combine(hall.root, "data"), Path.Combine(hall.root, "shipped"));
        hall.Client.WaitFor("LOAD_DATA_TIPS");
        hall.Client.Game.OnLoadNewUpdate();
        hall.Client.WaitFor("UpdateSucceed");
        Assert.Equal(scrambled, AppConst.EncryptABBol);
        hall.Resources.Initialize();
        Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.InitStart();
        return hall;
    }

    /// <summary>Downloads the sub-game through the start-up driver, as a script would before opening its bundles.</summary>
    public void DownloadGame()
    {
        Resources.LoadSingleGame(Game, Game);
        Client.WaitUntil(() => Client.Game.GetResourcePath("reels.lo").Length > 0 && Client.Update.loaderProgressesDic.Count == 0, "the sub-game never finished downloading");
    }

    /// <summary>Runs fixed steps until the condition holds; fails after a generous number of steps.</summary>
    public void StepUntil(Func<bool> condition, string what) =>
        Assert.True(Host.RunUntilRealTime(condition, TimeSpan.FromSeconds(20)), what);

    public async ValueTask DisposeAsync()
    {
        Client?.Dispose();
        if (server is not null)
        {
            await server.DisposeAsync();
        }

        Directory.Delete(root, recursive: true);
    }

    private string WriteSource(bool scrambled)
    {
        var source = Path.Combine(root, "source");
        Write(source, "content.json", $$"""{ "baseUrls": ["http://127.0.0.1:9/"], "encryptAssetBundles": {{(scrambled ? "true" : "false")}}, "games": [{ "name": "{{Game}}" }] }""");
        Picture(source, "bundles/hall/c/ctex.png");
        Picture(source, "bundles/hall/b/btex.png");
        Material(source, "bundles/hall/b/b.mat.json", "c", "ctex");
        Material(source, "bundles/hall/a/a.mat.json", "b", "btex");
        Picture(source, "bundles/hall/d/dtex.png");
        Material(source, "bundles/hall/e/e.mat.json", "d", "dtex");
        Material(source, "bundles/hall/f/f.mat.json", "d", "dtex");
        Write(source, "bundles/hall/lobby/one.txt", "first");
        Write(source, "bundles/hall/lobby/two.txt", "second");
        Picture(source, $"games/{Game}/symbols/symtex.png");
        Write(source, $"games/{Game}/reels/reels.mat.json", """{ "textures": { "_MainTex": { "bundle": "c", "asset": "ctex" }, "_Symbols": { "bundle": "symbols", "asset": "symtex" } } }""");
        Write(source, "lua/Main.lua", MainScript);
        Write(source, "lua/Logic/BundleLoad.lua", BundleLoadScript);
        return source;
    }

    private static void Material(string source, string file, string bundle, string texture) =>
        Write(source, file, $$"""{ "textures": { "_MainTex": { "bundle": "{{bundle}}", "asset": "{{texture}}" } } }""");

    private static void Picture(string source, string file)
    {
        var path = Path.Combine(source, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, PngCodec.Encode(new Texture(1, 1)));
    }

    private static void Write(string source, string file, string text)
    {
        var path = Path.Combine(source, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
