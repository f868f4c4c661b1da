using System.Numerics;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Desktop.Tests.Window;

public sealed class WindowPixelTests : IDisposable
{
    private static readonly Color Frame = new(0.8f, 0.2f, 0.2f);
    private static readonly Color Fill = new(0.92f, 0.92f, 0.88f);
    private static readonly Color ButtonGreen = new(0.1f, 0.6f, 0.2f);
    private static readonly Color ItemBlue = new(0.1f, 0.2f, 0.9f);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A 30x30 picture with a 10-pixel frame, sliced so the frame keeps its width at any size.</summary>
    private static Sprite FramedSprite()
    {
        var texture = new Texture(30, 30);
        for (var y = 0; y < 30; y++)
        {
            for (var x = 0; x < 30; x++)
            {
                var edge = x < 10 || y < 10 || x >= 20 || y >= 20;
                texture.SetPixel(x, y, edge ? Frame : Fill);
            }
        }

        return new Sprite(texture, new Rect(0, 0, 30, 30), border: new Vector4(10, 10, 10, 10));
    }

    private static UiRect Place(string name, Transform parent, float left, float top, float width, float height)
    {
        var rect = UiObjects.CreateRect(name, parent);
        rect.Anchor = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(left, -top);
        return rect;
    }

    /// <summary>The sample panel: a sliced frame holding a label, a button and a list longer than its viewport.</summary>
    private static void BuildPanel(World world)
    {
        var canvasObject = new SceneObject(world, "Canvas");
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(800, 600);

        var panel = Place("Panel", canvasObject.Transform, 50, 50, 600, 450);
        var frame = panel.SceneObject.AddComponent<Image>();
        frame.Sprite = FramedSprite();
        frame.Type = ImageType.Sliced;

        var label = Place("Title", panel.Transform, 30, 30, 400, 40).SceneObject.AddComponent<TextLabel>();
        label.Text = "Quorvale sample panel";
        label.FontSize = 28;
        label.Color = Color.Black;

        var button = Place("Ok", panel.Transform, 30, 100, 160, 60);
        button.SceneObject.AddComponent<Image>().Color = ButtonGreen;
        button.SceneObject.AddComponent<Button>();
        var caption = Place("Text", button.Transform, 0, 0, 160, 60).SceneObject.AddComponent<TextLabel>();
        caption.Text = "OK";
        caption.Alignment = TextAlignment.MiddleCenter;
        caption.Color = Color.White;
        caption.FontSize = 24;

        var view = Place("List", panel.Transform, 300, 100, 250, 200);
        view.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = Place("Content", view.Transform, 0, 0, 250, 10);
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10;
        column.ChildControlWidth = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        for (var i = 0; i < 8; i++)
        {
            var item = UiObjects.CreateRect("Item" + i, content.Transform);
            item.SizeDelta = new Vector2(250, 50);
            item.SceneObject.AddComponent<Image>().Color = ItemBlue;
        }
    }

    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.R - actual.R) < 0.03f && MathF.Abs(expected.G - actual.G) < 0.03f && MathF.Abs(expected.B - actual.B) < 0.03f;

    [Fact]
    public void The_sample_panel_is_drawn_in_the_window_and_the_screenshot_shows_it()
    {
        if (!DesktopProcess.HasDisplay)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "CI runs need a display (run under xvfb-run)");
            return;
        }

        EngineLog.WriteToConsole = false;
        var path = Path.Combine(folder, "panel.png");
        using (var engine = new Engine.Engine(new EngineOptions { DataFolder = folder, ScreenWidth = 800, ScreenHeight = 600 }))
        using (var host = new WindowHost(engine, new DesktopSettings { Width = 800, Height = 600, Title = "pixel test" }))
        {
            Assert.True(host.Open());
            BuildPanel(engine.World);
            using var limits = new RunLimits(engine.Clock, 10, until: null, timeoutSeconds: null);
            host.Run(limits, path);
        }

        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((800, 600), (shot.Width, shot.Height));

        // The sliced frame keeps its 10-pixel border at the panel's corner and edges, the fill stretches inside.
        Assert.True(Near(Frame, shot.GetPixel(55, 55)), $"frame corner {shot.GetPixel(55, 55)}");
        Assert.True(Near(Frame, shot.GetPixel(350, 54)), $"top edge {shot.GetPixel(350, 54)}");
        Assert.True(Near(Fill, shot.GetPixel(200, 420)), $"stretched fill {shot.GetPixel(200, 420)}");

        Assert.True(Near(ButtonGreen, shot.GetPixel(85, 158)), $"button {shot.GetPixel(85, 158)}");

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

    [Fact]
    public void The_program_writes_its_last_frame_with_screenshot_and_ships_its_font()
    {
        if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"))
        {
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf")), "the font is copied beside the program");
        }

        if (!DesktopProcess.HasDisplay)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") is null, "CI runs need a display (run under xvfb-run)");
            return;
        }

        var path = Path.Combine(folder, "shot.png");
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(2), "--frames", "5", "--screenshot", path, "--data-dir", Path.Combine(folder, "data"));

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
    }
}
