/*
 * Runs the sample application from content download to world map in a real window, and tells the
 * two maps apart by how much of each screenshot has their colours. Before the test,
 * InitializeAsync starts a local content server and builds the sample content into the folder it
 * serves. The test then steps frames until expected log lines appear, clicking and scrolling
 * through the engine's own objects instead of the mouse. DisposeAsync stops the server and removes
 * the content, while the screenshots are kept.
 */
using Quorvale.Content.Build;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Testing;
using ContentServer = Quorvale.Tests.HotUpdate.ContentServer;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>The sample hall's world map in a window: the overview from high up, the detailed map once zoomed in with the wheel.</summary>
[Collection(NativeWindowCollection.Name)]
public sealed class WorldMapWindowTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    // The pictures' colours (samples/hall/art/generate.py): sea, island and shore of the overview; sea, street and block of the detailed map.
    private static readonly Color OverviewSea = Color.FromHex("#1E50AAFF");
    private static readonly Color Island = Color.FromHex("#3C963CFF");
    /// <summary>
    /// The two seas differ by at most 15 of 255 in a channel, about 0.059, which is within the 0.06
    /// that Share allows. Share thus counts either sea as the other, and only island, street and
    /// block tell the maps apart.
    /// </summary>
    private static readonly Color DetailSea = Color.FromHex("#285FB4FF");
    private static readonly Color Street = Color.FromHex("#EBE1BEFF");
    private static readonly Color Block = Color.FromHex("#A05037FF");

    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-worldmap-" + Guid.NewGuid().ToString("N"));
    // The pictures stay in the temp folder to look at.
    private readonly string shots = Directory.CreateTempSubdirectory("qv-worldmap-shots-").FullName;
    /// <summary>
    /// Created with the test instance, so it is already listening when the shell starts. The test
    /// uses its lines as signals of progress.
    /// </summary>
    private readonly LogCapture log = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private ContentServer content = null!;

    public async Task InitializeAsync()
    {
        var published = Path.Combine(folder, "published");
        Directory.CreateDirectory(published);
        // The server must be running before the build, because its address is written into the
        // build options.
        content = await ContentServer.StartAsync(published);
        ContentBuilder.Build(EmbeddedDefault.SampleSource, published, new BuildOptions { BaseUrls = [content.BaseUrl + "/QuorvaleResThree/Android/"] });
    }

    public async Task DisposeAsync()
    {
        log.Dispose();
        // The server stops before the folder it serves is deleted.
        await content.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Counts on the engine's own frame counter, so it ends when that counter has moved on by the
    /// given number; the time limit in RunWhile still applies.
    /// </summary>
    private static void RunFrames(Engine.Engine engine, int frames)
    {
        var until = engine.Clock.FrameCount + frames;
        WindowFrames.RunWhile(engine, () => engine.Clock.FrameCount < until, "the frames were not drawn");
    }

    /// <summary>
    /// Returns the part of the picture, from 0 to 1, whose pixels lie near at least one of the
    /// colours. A pixel near two of them counts once, so shares of several colours never exceed 1.
    /// </summary>
    private static double Share(Texture shot, params Color[] colours)
    {
        var count = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var c = shot.GetPixel(x, y);
                count += colours.Any(k => MathF.Abs(k.R - c.R) < 0.06f && MathF.Abs(k.G - c.G) < 0.06f && MathF.Abs(k.B - c.B) < 0.06f) ? 1 : 0;
            }
        }

        return count / (double)(shot.Width * shot.Height);
    }

    [SkippableFact]
    public void The_map_shows_the_overview_from_high_up_and_the_detailed_map_after_two_wheel_turns_in()
    {
        Requires.Display();

        // No game server: the hall opens offline and the map needs none.
        ShellStart.Prepare(new BuildSettings { ContentHost = content.BaseUrl, GameServerHost = "127.0.0.1", GameServerPort = 1 });
        using var engine = new Engine.Engine(new EngineOptions { DataFolder = Path.Combine(folder, "data"), ScreenWidth = 1280, ScreenHeight = 720 });
        using var host = new WindowHost(engine, new DesktopSettings { Width = 1280, Height = 720, Title = "world map test" });
        Assert.True(host.Open());
        ShellStart.BuildFirstScene();
        // Looked up afresh at each call, since the manager, the panel object and its component may
        // not exist in the first frames. While any is missing the result is null, which is also
        // not equal to 1, so the wait below goes on.
        UpdatePanel? Panel() => Facade.Instance.GetManager<PanelManager>(ManagerName.Panel)?.UpdatePanelObject?.GetComponent<UpdatePanel>();
        WindowFrames.RunWhile(engine, () => Panel()?.BoxStyle != 1, "the download question never came");
        // Accepts the download through the button's click event, so no screen position is needed.
        Panel()!.OkButton!.OnClick.Invoke();
        WindowFrames.RunWhile(engine, () => !log.Contains("hall ready"), "the hall never opened");
        var lua = Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Machine!;
        lua.DoString("Hall.OpenWorldMap()");
        WindowFrames.RunWhile(engine, () => !log.Contains("world map ready"), "the world map never opened");
        // The log line may come before the map has been drawn, so a few more frames pass before
        // the screenshot.
        RunFrames(engine, 5);
        var overviewPath = Path.Combine(shots, "worldmap-overview.png");
        host.SaveScreenshot(overviewPath);

        var input = Engine.Rendering.RenderSystem.For(engine).Input;
        var middle = new System.Numerics.Vector2(640, 360);
        input.Scroll(middle, new System.Numerics.Vector2(0, 1));
        // A frame between the two scrolls lets them arrive as separate wheel turns.
        RunFrames(engine, 1);
        input.Scroll(middle, new System.Numerics.Vector2(0, 1));
        WindowFrames.RunWhile(engine, () => !log.Contains("world map: detailed"), "the detailed map never came on");
        // The two maps cross-fade over half a second.
        RunFrames(engine, 45);
        var detailedPath = Path.Combine(shots, "worldmap-detailed.png");
        host.SaveScreenshot(detailedPath);

        var overview = PngCodec.Decode(File.ReadAllBytes(overviewPath));
        var detailed = PngCodec.Decode(File.ReadAllBytes(detailedPath));
        // The share is well below 1 to leave room for whatever else is on the screen. The message
        // carries the path so that a failed picture can be opened.
        Assert.True(Share(overview, OverviewSea, Island) > 0.6, $"sea and islands fill the overview {overviewPath}: {Share(overview, OverviewSea, Island):P0}");
        // Just under one percent instead of none, so a few blended pixels that happen to match do
        // not fail the test.
        Assert.True(Share(overview, Street, Block) < 0.01, $"no street in the overview {overviewPath}");
        Assert.True(Share(detailed, DetailSea, Street, Block) > 0.6, $"the detailed map fills {detailedPath}: {Share(detailed, DetailSea, Street, Block):P0}");
        // Checked one by one, because sea alone could satisfy the sum above.
        Assert.True(Share(detailed, Street) > 0.05 && Share(detailed, Block) > 0.1, $"streets between blocks in {detailedPath}");
        Assert.True(Share(detailed, Island) < 0.01, $"the overview has faded out of {detailedPath}");
    }
}
