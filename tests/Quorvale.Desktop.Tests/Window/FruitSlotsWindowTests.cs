using Quorvale.Content.Build;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.GameServer;
using Quorvale.Testing;
using ContentServer = Quorvale.Tests.HotUpdate.ContentServer;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>The sample hall in a window with the sample game server: FruitSlots spinning, its win's coins and sparks, then at rest on the win.</summary>
[Collection(NativeWindowCollection.Name)]
public sealed class FruitSlotsWindowTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private const int Bet = 100;

    // The reels' window on a 1280x720 screen: 5 columns 150 apart from x 270, 3 rows of 140 from y 114.
    private const int ReelsLeft = 270;
    private const int ReelsTop = 114;
    private const int Cell = 140;
    private const int ColumnStep = 150;
    private static readonly Color Ivory = Color.FromHex("#FAF4E4FF");
    private static readonly Color Glow = Color.FromHex("#FFE25AFF");

    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-fruitslots-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    // The win's pictures stay in the temp folder to look at.
    private readonly string shots = Directory.CreateTempSubdirectory("qv-slots-win-").FullName;
    private ContentServer content = null!;
    private SampleGameServer game = null!;
    private IReadOnlyList<LineWin> lines = [];

    public async Task InitializeAsync()
    {
        var published = Path.Combine(folder, "published");
        Directory.CreateDirectory(published);
        content = await ContentServer.StartAsync(published);
        ContentBuilder.Build(EmbeddedDefault.SampleSource, published, new BuildOptions { BaseUrls = [content.BaseUrl + "/QuorvaleResThree/Android/"] });
        // Reels seeded so that the first spin wins: the lit line is what the last picture shows.
        var seed = Enumerable.Range(1, 1000).First(s => SlotMachine.Evaluate(new SlotMachine(new Random(s)).Draw(), Bet).Count > 0);
        lines = SlotMachine.Evaluate(new SlotMachine(new Random(seed)).Draw(), Bet);
        game = SampleGameServer.Start(new GameServerOptions { Port = 0, PlayersFile = "", Seed = seed });
    }

    public async Task DisposeAsync()
    {
        log.Dispose();
        await game.DisposeAsync();
        await content.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private static Texture Shot(WindowHost host, string path)
    {
        host.SaveScreenshot(path);
        return PngCodec.Decode(File.ReadAllBytes(path));
    }

    private static bool Near(Color expected, Color actual, float tolerance = 0.04f) =>
        MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance;

    /// <summary>Pixels over the reels' window that are gold in one picture and something else in the other.</summary>
    private static int GoldOnlyIn(Texture shot, Texture other)
    {
        var count = 0;
        for (var y = ReelsTop - 14; y < ReelsTop + 3 * Cell + 14; y++)
        {
            for (var x = ReelsLeft - 14; x < ReelsLeft + 4 * ColumnStep + Cell + 14; x++)
            {
                var c = shot.GetPixel(x, y);
                var gold = c.R > 0.8f && c.G > 0.5f && c.G < 0.85f && c.B < 0.35f;
                count += gold && !Near(c, other.GetPixel(x, y), 0.1f) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>A point on the left edge of a cell's frame, halfway down.</summary>
    private static Color FrameEdge(Texture shot, int column, int row) => shot.GetPixel(ReelsLeft + column * ColumnStep + 1, ReelsTop + row * Cell + Cell / 2);

    [SkippableFact]
    public void The_reels_are_drawn_spinning_then_coins_and_sparks_fly_and_then_at_rest_with_the_winning_line_lit()
    {
        Requires.Display();

        ShellStart.Prepare(new BuildSettings { ContentHost = content.BaseUrl, GameServerHost = "127.0.0.1", GameServerPort = game.Port });
        using var engine = new Engine.Engine(new EngineOptions { DataFolder = Path.Combine(folder, "data"), ScreenWidth = 1280, ScreenHeight = 720 });
        using var host = new WindowHost(engine, new DesktopSettings { Width = 1280, Height = 720, Title = "fruit slots test" });
        Assert.True(host.Open());
        ShellStart.BuildFirstScene();
        UpdatePanel? Panel() => Facade.Instance.GetManager<PanelManager>(ManagerName.Panel)?.UpdatePanelObject?.GetComponent<UpdatePanel>();
        WindowFrames.RunWhile(engine, () => Panel()?.BoxStyle != 1, "the download question never came");
        Panel()!.OkButton!.OnClick.Invoke();
        WindowFrames.RunWhile(engine, () => !log.Contains("hall ready"), "the hall never opened");
        var lua = Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        lua.Machine!.DoString("Hall.Play('FruitSlots')");
        WindowFrames.RunWhile(engine, () => !log.Contains("slots ready") || lua.Machine.DoString("return Network.player ~= nil")![0] is not true, "the slots never opened online");

        lua.Machine.DoString("FruitSlots.Spin()");
        var roll = (ViewportRoll)lua.Machine.DoString("return FruitSlots.roll")![0]!;
        WindowFrames.RunWhile(engine, () => !roll.GetIsRunning() || roll.voList![4].runDistance < Cell, "the reels never all spun");
        var spinning = Shot(host, Path.Combine(folder, "spinning.png"));
        var offPage = roll.voList!.Select(column => column.runDistance % Cell).ToList();
        WindowFrames.RunWhile(engine, () => !log.Contains("spin done"), "the spin never finished");
        var midFlight = engine.Clock.FrameCount + 15;
        WindowFrames.RunWhile(engine, () => engine.Clock.FrameCount < midFlight, "the win's frames were not drawn");
        var win = Shot(host, Path.Combine(shots, "slots-win.png"));
        WindowFrames.RunWhile(engine, () => !log.Contains("win effect done") || !log.Contains("coins back in the pool"), "the win's coins and sparks never finished");
        var settled = engine.Clock.FrameCount + 20;
        WindowFrames.RunWhile(engine, () => engine.Clock.FrameCount < settled, "the frames after the spin were not drawn");

        var rest = Shot(host, Path.Combine(folder, "rest.png"));

        // Spinning, the cells sit between page boundaries: a symbol's picture crosses the line between two rows.
        Assert.All(offPage, distance => Assert.NotEqual(0f, distance));
        Assert.All(roll.voList!, column => Assert.Equal(ViewportRollState.STOPPED, column.state));

        // A quarter of a second into the win, coins and sparks fly over the reels in gold; at rest they are gone.
        File.Copy(Path.Combine(folder, "rest.png"), Path.Combine(shots, "slots-rest.png"));
        var flying = GoldOnlyIn(win, rest);
        Assert.True(flying > 2000, $"{flying} pixels of flying gold over the reels in {shots}");

        // At rest, exactly the cells of the winning lines wear the gold frame; the others show the ivory window behind them.
        var lit = lines.SelectMany(l => Enumerable.Range(0, l.Count).Select(c => (c, SlotMachine.Paylines[l.LineIndex][c]))).ToHashSet();
        for (var column = 0; column < 5; column++)
        {
            for (var row = 0; row < 3; row++)
            {
                var pixel = FrameEdge(rest, column, row);
                Assert.True(Near(lit.Contains((column, row)) ? Glow : Ivory, pixel), $"cell {column},{row}: {pixel} (lit: {lit.Contains((column, row))})");
                Assert.False(Near(Glow, FrameEdge(spinning, column, row)), $"nothing is lit while spinning ({column},{row})");
            }
        }
    }
}
