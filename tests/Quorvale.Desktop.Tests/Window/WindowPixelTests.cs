/*
 * Opens real windows, draws a sliced UI panel or a camera picture into them, and judges the result
 * by colours at computed positions in the saved PNG. The in-process tests build a scene after the
 * host has opened, run a fixed number of frames, and decode the screenshot once engine and window
 * are disposed. Another test starts the whole program as a separate process and checks the picture
 * it leaves. Files go to a temp folder that belongs to one test instance and is deleted in
 * Dispose.
 */
using System.Numerics;
using System.Text;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests and others in the same
/// collection take turns with the display.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class WindowPixelTests : IDisposable
{
    private static readonly Color Frame = new(0.8f, 0.2f, 0.2f);
    private static readonly Color Fill = new(0.92f, 0.92f, 0.88f);
    private static readonly Color ButtonGreen = Color.FromHex("#1A9933FF");
    private static readonly Color ItemBlue = Color.FromHex("#1A33E6FF");
    /// <summary>
    /// Only a name at this point: nothing creates the directory until a test writes into it. xUnit
    /// makes a new instance for each test, so no two tests share it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test skipped for lack of a display may end before the folder exists, and deleting a
        // missing directory would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A 30x30 picture with a 10-pixel frame; its sprite is sliced so the frame keeps its width at any size.</summary>
    private static byte[] FramePicture()
    {
        var texture = new Texture(30, 30);
        for (var y = 0; y < 30; y++)
        {
            for (var x = 0; x < 30; x++)
            {
                // Pixels 10 to 19 on both axes are fill and the rest is frame, which matches the
                // border of 10 on each side given to the sprite in BuildPanel.
                var edge = x < 10 || y < 10 || x >= 20 || y >= 20;
                texture.SetPixel(x, y, edge ? Frame : Fill);
            }
        }

        return PngCodec.Encode(texture);
    }

    /// <summary>
    /// Builds the JSON of one object placed from its parent's top left corner. The y axis points
    /// up, so top is negated: top 100 becomes an anchored y of -100. The components text must not
    /// start with a comma, since one is added when the text is not empty.
    /// </summary>
    private static string Box(string name, float left, float top, float width, float height, string components, string children = "") =>
        $$$"""
        {"name": "{{{name}}}", "components": [
          {"type": "UiRect", "fields": {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [{{{width}}}, {{{height}}}], "anchoredPosition": [{{{left}}}, {{{-top}}}]}}
          {{{(components.Length > 0 ? "," + components : "")}}}],
         "children": [{{{children}}}]}
        """;

    /// <summary>The sample panel: a sliced frame holding a label, a button and a list longer than its viewport.</summary>
    private static string PanelTemplate()
    {
        // Eight items of 50 with seven gaps of 10 make 470 units of content, against a viewport of
        // 200. All start at 0, 0 because the layout group places them.
        var items = string.Join(",", Enumerable.Range(0, 8).Select(i =>
            Box("Item" + i, 0, 0, 250, 50, """{"type": "Image", "fields": {"color": "#1A33E6FF"}}""")));
        // The height of 10 is only a start value; the fitter replaces it with the height the
        // layout group asks for.
        var content = Box("Content", 0, 0, 250, 10, """
            {"type": "VerticalLayoutGroup", "fields": {"spacing": 10, "childControlWidth": true}},
            {"type": "ContentSizeFitter", "fields": {"verticalFit": "PreferredSize"}}
            """, items);
        var list = Box("List", 300, 100, 250, 200, """
            {"type": "Image", "fields": {"color": "#FFFFFFFF"}},
            {"type": "ScrollView", "fields": {"horizontal": false, "content": {"object": "List/Content", "component": "UiRect"}}}
            """, content);
        var caption = Box("Text", 0, 0, 160, 60, """{"type": "TextLabel", "fields": {"text": "OK", "alignment": "MiddleCenter", "color": "#FFFFFFFF", "fontSize": 24}}""");
        var button = Box("Ok", 30, 100, 160, 60, """{"type": "Image", "fields": {"color": "#1A9933FF"}}, {"type": "Button"}""", caption);
        var title = Box("Title", 30, 30, 400, 40, """{"type": "TextLabel", "fields": {"text": "Quorvale sample panel", "fontSize": 28, "color": "#000000FF"}}""");
        // The panel covers 50 to 650 across and 50 to 500 down the screen, so a child's screen
        // position is its own offset plus 50. The pixel checks rest on these sums.
        var root = Box("SamplePanel", 50, 50, 600, 450, """{"type": "Image", "fields": {"sprite": {"asset": "frame"}, "type": "Sliced"}}""", string.Join(",", title, button, list));
        return "{\"root\": " + root + "}";
    }

    /// <summary>A canvas with the sample panel created from its template in a bundle.</summary>
    private void BuildPanel(World world)
    {
        var canvasObject = new SceneObject(world, "Canvas");
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<Canvas>();
        // The same size as the window, so one unit in the template is one pixel in the screenshot.
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(800, 600);

        var path = Path.Combine(folder, "sample.lo");
        Directory.CreateDirectory(folder);
        // The parts refer to one another by name without extension: the panel asks for "frame",
        // and that sprite asks for "framesheet". Renaming an entry here means changing the name
        // where it is used.
        new BundleWriter("sample")
            .Add("framesheet.png", FramePicture())
            .Add("frame.sprite.json", Encoding.UTF8.GetBytes("""{"texture": "framesheet", "rect": [0, 0, 30, 30], "border": [10, 10, 10, 10]}"""))
            .Add("SamplePanel.json", Encoding.UTF8.GetBytes(PanelTemplate()))
            .WriteTo(path);
        var bundle = Bundle.OpenFile(path)!;
        bundle.LoadAsset<Template>("SamplePanel")!.Instantiate(canvasObject.Transform);
    }

    /// <summary>
    /// Compares channel by channel and ignores alpha. The tolerance of 0.03 is about 7 steps of
    /// 255, enough for rounding to 8 bits: 0.92 is stored as 235 and reads back as 0.9216.
    /// </summary>
    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.R - actual.R) < 0.03f && MathF.Abs(expected.G - actual.G) < 0.03f && MathF.Abs(expected.B - actual.B) < 0.03f;

    [SkippableFact]
    public void The_sample_panel_is_drawn_in_the_window_and_the_screenshot_shows_it()
    {
        Requires.Display();

        EngineLog.WriteToConsole = false;
        var path = Path.Combine(folder, "panel.png");
        using (var engine = new Engine.Engine(new EngineOptions { DataFolder = folder, ScreenWidth = 800, ScreenHeight = 600 }))
        using (var host = new WindowHost(engine, new DesktopSettings { Width = 800, Height = 600, Title = "pixel test" }))
        {
            Assert.True(host.Open());
            BuildPanel(engine.World);
            // With no end condition and no timeout, the count of ten frames is what ends the run.
            using var limits = new RunLimits(engine.Clock, 10, until: null, timeoutSeconds: null);
            host.Run(limits, path);
        }

        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((800, 600), (shot.Width, shot.Height));

        // The sliced frame keeps its 10-pixel border at the panel's corner and edges, the fill stretches inside.
        Assert.True(Near(Frame, shot.GetPixel(55, 55)), $"frame corner {shot.GetPixel(55, 55)}");
        // The top border covers rows 50 to 59, so row 54 lies inside it, far from both corners.
        Assert.True(Near(Frame, shot.GetPixel(350, 54)), $"top edge {shot.GetPixel(350, 54)}");
        // Left of the list and below the button. Were the picture stretched whole instead of
        // sliced, its frame would be 200 pixels wide and 150 high, and this point would show the
        // frame colour.
        Assert.True(Near(Fill, shot.GetPixel(200, 420)), $"stretched fill {shot.GetPixel(200, 420)}");

        // The button spans 80 to 240 across and 150 to 210 down; a point near its corner stays
        // clear of the centred caption.
        Assert.True(Near(ButtonGreen, shot.GetPixel(85, 158)), $"button {shot.GetPixel(85, 158)}");

        // The loops cover the title's box, 80 to 480 by 80 to 120. The fill's channels add up to
        // 2.72, far above 0.6, so only dark glyph pixels count. A minimum count avoids depending
        // on exact glyph shapes.
        var dark = 0;
        for (var y = 80; y < 120; y++)
        {
            for (var x = 80; x < 480; x++)
            {
                var c = shot.GetPixel(x, y);
                dark += c.R + c.G + c.B < 0.6f ? 1 : 0;
            }
        }

        Assert.True(dark > 100, $"the title's dark text pixels: {dark}");

        // Items show inside the viewport (150..350 down the screen) and are clipped below it.
        Assert.True(Near(ItemBlue, shot.GetPixel(400, 175)), $"first item {shot.GetPixel(400, 175)}");
        Assert.True(Near(Fill, shot.GetPixel(400, 380)), $"below the viewport, where item 5 would be {shot.GetPixel(400, 380)}");
    }

    [SkippableFact]
    public void The_program_writes_its_last_frame_with_screenshot_and_ships_its_font()
    {
        // Stands before the display check, so the font is also tested on machines without a
        // display, provided the system has this font.
        if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"))
        {
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf")), "the font is copied beside the program");
        }

        Requires.Display();

        var path = Path.Combine(folder, "shot.png");
        // No window size is passed, so the 1280x720 expected below is the program's own default.
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(2), "--frames", "5", "--screenshot", path, "--data-dir", Path.Combine(folder, "data"));

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
    }

    [SkippableFact]
    public void A_camera_picture_in_a_render_texture_shows_upright_on_a_raw_image_and_captures_the_same_way()
    {
        Requires.Display();

        EngineLog.WriteToConsole = false;
        var path = Path.Combine(folder, "target.png");
        // Declared outside the block because the capture needs the live engine, while its pixels
        // are checked after the engine is gone.
        Texture capture;
        using (var engine = new Engine.Engine(new EngineOptions { DataFolder = folder, ScreenWidth = 800, ScreenHeight = 600 }))
        using (var host = new WindowHost(engine, new DesktopSettings { Width = 800, Height = 600, Title = "render target test" }))
        {
            Assert.True(host.Open());
            var cameraObject = new SceneObject(engine.World, "MapCamera");
            cameraObject.Transform.Position = new Vector3(0, 0, 10);
            var camera = cameraObject.AddComponent<Camera>();
            camera.BackgroundColor = ItemBlue;
            camera.TargetTexture = new RenderTexture(100, 100);
            var marker = new SceneObject(engine.World, "Marker").AddComponent<QuadRenderer>();
            // The marker is 5 high and centred at 2.5, so its lower edge lies at y = 0, level with
            // the camera. Marker colour therefore fills the picture's upper half and background
            // the lower; a flipped picture would swap them.
            marker.Transform.Position = new Vector3(0, 2.5f, 0);
            marker.Size = new Vector2(10, 5);
            marker.Material = new Material { Color = Frame };

            var canvasObject = new SceneObject(engine.World, "Canvas");
            canvasObject.AddComponent<UiRect>();
            canvasObject.AddComponent<Canvas>();
            canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(800, 600);
            // The checks take the view as centred in the window, 300 to 500 across and 200 to 400
            // down, so rows 250 and 350 fall in its upper and lower half.
            var view = UiObjects.CreateRect("View", canvasObject.Transform);
            view.SizeDelta = new Vector2(200, 200);
            view.SceneObject.AddComponent<RawImage>().Texture = camera.TargetTexture;
            using var limits = new RunLimits(engine.Clock, 5, until: null, timeoutSeconds: null);
            host.Run(limits, path);
            capture = CameraCapture.Capture(camera, new Rect(0, 0, 100, 100));
        }

        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        Assert.True(Near(Frame, shot.GetPixel(400, 250)), $"upper half {shot.GetPixel(400, 250)}");
        Assert.True(Near(ItemBlue, shot.GetPixel(400, 350)), $"lower half {shot.GetPixel(400, 350)}");
        // The capture is 100x100 with rows counted from the top, as in the screenshot, so row 25
        // must show the marker here too.
        Assert.True(Near(Frame, capture.GetPixel(50, 25)), $"captured upper half {capture.GetPixel(50, 25)}");
        Assert.True(Near(ItemBlue, capture.GetPixel(50, 75)), $"captured lower half {capture.GetPixel(50, 75)}");
    }
}
