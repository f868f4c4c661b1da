using System.Numerics;
using Quorvale.Content.Build;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.GameServer;
using Quorvale.Tests.HotUpdate;
using ContentServer = Quorvale.Tests.HotUpdate.ContentServer;

namespace Quorvale.Tests.Hall;

/// <summary>
/// The sample hall of the repository, built by the content tool from a private copy of its source, served on
/// 127.0.0.1 and played by the whole shell headless: pointer events go through the event system, the log is kept.
/// </summary>
public sealed class PlayableHall : IAsyncDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("quorvale-hall-").FullName;
    private readonly List<LogLine> log = new();
    private ContentServer server = null!;
    private RenderSystem render = null!;
    private bool running;
    private string previousBuiltIn = "";

    private PlayableHall()
    {
        Source = Path.Combine(root, "source");
        Site = Path.Combine(root, "site");
        Data = Path.Combine(root, "data");
    }

    /// <summary>The copy of samples/hall this hall is built from; a test may change it and <see cref="Publish"/> again.</summary>
    public string Source { get; }

    public string Site { get; }

    public string Data { get; }

    public ContentServer Server => server;

    /// <summary>The sample game server the hall logs in to.</summary>
    public SampleGameServer GameServer { get; private set; } = null!;

    private GameServerOptions GameServerOptions { get; set; } = null!;

    public HotUpdateClient Client { get; private set; } = null!;

    public HeadlessHost Host => Client.Host;

    public Quorvale.Lua.LuaMachine Lua => Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Machine!;

    /// <param name="gameServerSeed">Seeds the game server's reels, for spins a test can foresee.</param>
    public static async Task<PlayableHall> PublishAsync(int? gameServerSeed = null)
    {
        var hall = new PlayableHall();
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += hall.Record;
        CopyFolder(RepositorySample, hall.Source);
        CopyFolder(Path.Combine(hall.Source, "bundles", "loadprefabs"), Path.Combine(hall.BuiltIn, "LoadPrefabs"));
        Directory.CreateDirectory(hall.Site);
        hall.server = await ContentServer.StartAsync(hall.Site);
        hall.GameServerOptions = new GameServerOptions { Port = 0, PlayersFile = Path.Combine(hall.root, "players.json"), Seed = gameServerSeed };
        hall.GameServer = SampleGameServer.Start(hall.GameServerOptions);
        hall.GameServerOptions.Port = hall.GameServer.Port;
        hall.Publish();
        return hall;
    }

    /// <summary>Builds the source with the content tool and puts the result on the server, as a studio publishes.</summary>
    public void Publish()
    {
        var built = Path.Combine(root, "built-" + Guid.NewGuid().ToString("N"));
        ContentBuilder.Build(Source, built, new BuildOptions { BaseUrls = [server.BaseUrl + "/" + PublishedContent.ContentPath] });
        CopyFolder(built, Site);
    }

    /// <summary>
    /// Starts the program on the data folder as an unattended player does: the update screen accepts the download
    /// prompt, runs its progress to the end and hands over; then waits for the hall.
    /// </summary>
    public void Start()
    {
        var readyBefore = Count("hall ready");
        StreamEncryption.encryKey = new BuildSettings().ParseStreamEncryptionKey();
        previousBuiltIn = BuiltInResources.Root;
        BuiltInResources.Root = BuiltIn;
        running = true;
        Client = new HotUpdateClient(server.BaseUrl, Data, Path.Combine(root, "shipped"), acceptUpdates: true, gameServerPort: GameServer.Port);
        render = RenderSystem.For(Host.Engine);
        Client.WaitUntil(() => Client.Game.IsInitialized, () => "the update screen never handed over to the game; errors: " + string.Join(" | ", Errors()));
        WaitForLog("hall ready", readyBefore + 1);
    }

    /// <summary>Stops the game server as a crash would; its players stay for <see cref="StartGameServer"/>.</summary>
    public void StopGameServer()
    {
        GameServer.DropAll();
        GameServer.Dispose();
    }

    /// <summary>Starts the game server again on the port the hall knows, with the players it kept.</summary>
    public void StartGameServer() => GameServer = SampleGameServer.Start(GameServerOptions);

    /// <summary>Ends the program, keeping the data folder for the next start.</summary>
    public void Stop()
    {
        if (!running)
        {
            return;
        }

        running = false;
        Client.Dispose();
        BuiltInResources.Root = previousBuiltIn;
        AssetBundleWareHouseLoader.GetInstance().Clear();
    }

    /// <summary>Lines the engine log received since the hall was published, in order.</summary>
    public List<string> Lines()
    {
        lock (log)
        {
            return log.Select(l => l.Message).ToList();
        }
    }

    public int Count(string text) => Lines().Count(l => l.Contains(text, StringComparison.Ordinal));

    public void WaitForLog(string text, int count = 1) =>
        Client.WaitUntil(() => Count(text) >= count, () => $"\"{text}\" was never logged; errors: {string.Join(" | ", Errors())}; last lines: {string.Join(" | ", Lines().TakeLast(12))}");

    public IEnumerable<string> Errors()
    {
        lock (log)
        {
            return log.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        }
    }

    /// <summary>The object, active or not, at a path below the user-interface root's canvas ("Layer2/LobbyPanel/Title").</summary>
    public SceneObject? TryFind(string path) =>
        Host.World.Roots.FirstOrDefault(r => r.Name == "Global_UI")?.Transform.Find("Canvas/" + path)?.SceneObject;

    public SceneObject Find(string path) => TryFind(path) ?? throw new InvalidOperationException($"nothing at Global_UI/Canvas/{path}");

    public string Text(string path) => Find(path).GetComponent<TextLabel>()!.Text;

    /// <summary>Clicks the middle of an object's rectangle through the event system, then runs a frame.</summary>
    public void Click(string path) => ClickAt(path, 0.5f);

    /// <summary>Clicks at a fraction of an object's width, halfway up (a slider's position).</summary>
    public void ClickAt(string path, float fractionOfWidth)
    {
        render.UpdateLayout();
        var rect = Find(path).GetComponent<UiRect>()!.WorldRect;
        var world = new Vector2(rect.X + rect.Width * fractionOfWidth, rect.Y + rect.Height / 2);
        render.Input.Click(new Vector2(world.X, Host.Engine.Screen.Height - world.Y));
        Host.RunFrame();
    }

    /// <summary>The input the hall reads, for steps a click does not cover (a drag, the wheel, touches).</summary>
    public Engine.Input.InputState Input => render.Input;

    /// <summary>Clicks a screen point (pixels from the top left), then runs a frame.</summary>
    public void ClickScreen(Vector2 screen)
    {
        render.Input.Click(screen);
        Host.RunFrame();
    }

    /// <summary>Runs frames until the engine clock has moved on by that many seconds.</summary>
    public void RunSeconds(double seconds)
    {
        var until = Host.Engine.Clock.Time + seconds;
        while (Host.Engine.Clock.Time < until)
        {
            Host.RunFrame();
        }
    }

    public async ValueTask DisposeAsync()
    {
        EngineLog.LineWritten -= Record;
        Stop();

        await server.DisposeAsync();
        await GameServer.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>The program's built-in resources: the bootstrap folder of the sample, as the desktop ships it.</summary>
    private string BuiltIn => Path.Combine(root, "builtin");

    private static string RepositorySample
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx")))
                {
                    return Path.Combine(dir.FullName, "samples", "hall");
                }
            }

            throw new DirectoryNotFoundException("the repository root (holding Quorvale.slnx) is not above the test folder.");
        }
    }

    private void Record(LogLine line)
    {
        lock (log)
        {
            log.Add(line);
        }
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
