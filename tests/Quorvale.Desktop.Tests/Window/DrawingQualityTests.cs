using System.Numerics;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>Pictures drawn at other sizes and text in other scripts, read back from the real window.</summary>
[Collection(NativeWindowCollection.Name)]
public sealed class DrawingQualityTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;
    private readonly string folder = Directory.CreateTempSubdirectory("qv-drawing-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void A_picture_drawn_larger_blends_its_edge_like_bilinear_sampling_unless_it_asks_for_points()
    {
        Requires.Display();

        // Eight pixels wide, black then white, drawn eight times as wide: the edge becomes a ramp over eight pixels.
        var picture = new Texture(8, 1);
        for (var x = 0; x < 8; x++)
        {
            picture.SetPixel(x, 0, x < 4 ? Color.Black : Color.White);
        }

        var (smooth, point) = Draw(engine =>
        {
            var canvas = Canvas(engine);
            Picture(canvas, picture, new Vector2(0, 0), new Vector2(64, 16));
            var pixelArt = new Texture(8, 1, picture.Pixels.ToArray()) { Sampling = TextureSampling.Point };
            Picture(canvas, pixelArt, new Vector2(0, 40), new Vector2(64, 16));
        }, shot => (Row(shot, 8), Row(shot, 48)));

        for (var x = 0; x < 64; x++)
        {
            var reference = Bilinear(picture, (x + 0.5f) / 8f - 0.5f);
            Assert.True(MathF.Abs(smooth[x] - reference) <= 2 / 255f, $"pixel {x}: {smooth[x] * 255:F1}, bilinear {reference * 255:F1} (row {Show(smooth)})");
            Assert.Equal(x < 32 ? 0f : 1f, point[x], 0.01f);
        }
    }

    [SkippableFact]
    public void A_fine_pattern_drawn_much_smaller_averages_to_grey_instead_of_flickering_stripes()
    {
        Requires.Display();

        // One-pixel stripes drawn at under an eighth of their size: every drawn pixel covers eight or more, half of them white.
        var stripes = new Texture(256, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 256; x++)
            {
                stripes.SetPixel(x, y, x % 2 == 0 ? Color.White : Color.Black);
            }
        }

        var row = Draw(engine => Picture(Canvas(engine), stripes, Vector2.Zero, new Vector2(30, 1)), shot => Row(shot, 0)[..30]);

        Assert.All(row, v => Assert.InRange(v, 0.35f, 0.65f));
    }

    [SkippableFact]
    public void A_Chinese_label_draws_every_character_and_none_as_the_missing_glyph_box()
    {
        Requires.Display();
        Requires.File("fonts-droid-fallback", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        const string text = "下载成功";
        const float size = 64;

        var (label, boxes) = Draw(engine =>
        {
            var canvas = Canvas(engine);
            Label(canvas, text, new Vector2(20, 20), size);
            // Code points no font has draw the primary font's missing-glyph box.
            Label(canvas, "\U0010FFFD\U0010FFFD\U0010FFFD\U0010FFFD", new Vector2(20, 200), size);
        }, shot => (Ink(shot, 20, 20, 4 * 64, 90), Ink(shot, 20, 200, 4 * 64, 90)));

        var cells = Cells(label, 4);
        var box = Cells(boxes, 4)[0];
        Assert.True(box.Count(v => v) > 100, "the missing-glyph box itself drew nothing");
        for (var i = 0; i < cells.Length; i++)
        {
            Assert.True(cells[i].Count(v => v) > 150, $"'{text[i]}' drew {cells[i].Count(v => v)} pixels of ink");
            Assert.True(Overlap(cells[i], box) < 0.5f, $"'{text[i]}' looks like the missing-glyph box (overlap {Overlap(cells[i], box):F2})");
            for (var j = 0; j < i; j++)
            {
                Assert.True(Overlap(cells[i], cells[j]) < 0.7f, $"'{text[i]}' and '{text[j]}' drew the same picture");
            }
        }
    }

    private T Draw<T>(Action<Engine.Engine> build, Func<Texture, T> read)
    {
        EngineLog.WriteToConsole = false;
        using var engine = new Engine.Engine(new EngineOptions { DataFolder = folder, ScreenWidth = Width, ScreenHeight = Height });
        using var host = new WindowHost(engine, new DesktopSettings { Width = Width, Height = Height, Title = "drawing quality" });
        Assert.True(host.Open());
        build(engine);
        engine.RunFrame(1 / 60.0);
        engine.RunFrame(1 / 60.0);
        return read(RenderSystem.For(engine).Backend.ReadPixels(null, new RectInt(0, 0, Width, Height)));
    }

    private static Transform Canvas(Engine.Engine engine)
    {
        var canvas = new SceneObject(engine.World, "Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        var backdrop = UiObjects.CreateRect("Backdrop", canvas.Transform);
        backdrop.AnchorMin = Vector2.Zero;
        backdrop.AnchorMax = Vector2.One;
        backdrop.SizeDelta = Vector2.Zero;
        backdrop.SceneObject.AddComponent<Image>().Color = Color.Black;
        return canvas.Transform;
    }

    private static void Picture(Transform canvas, Texture texture, Vector2 topLeft, Vector2 size)
    {
        var rect = TopLeft("Picture", canvas, topLeft, size);
        rect.SceneObject.AddComponent<RawImage>().Texture = texture;
    }

    private static void Label(Transform canvas, string text, Vector2 topLeft, float size)
    {
        var rect = TopLeft("Label", canvas, topLeft, new Vector2(600, 100));
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.White;
        label.WrapText = false;
    }

    private static UiRect TopLeft(string name, Transform canvas, Vector2 topLeft, Vector2 size)
    {
        var rect = UiObjects.CreateRect(name, canvas);
        rect.Anchor = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        return rect;
    }

    private static float[] Row(Texture shot, int y) => Enumerable.Range(0, 64).Select(x => shot.GetPixel(x, y).R).ToArray();

    private static float Bilinear(Texture picture, float u)
    {
        var x0 = (int)MathF.Floor(u);
        var t = u - x0;
        float At(int x) => picture.GetPixel(Math.Clamp(x, 0, picture.Width - 1), 0).R;
        return At(x0) + (At(x0 + 1) - At(x0)) * t;
    }

    private static bool[,] Ink(Texture shot, int left, int top, int width, int height)
    {
        var ink = new bool[width, height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                ink[x, y] = shot.GetPixel(left + x, top + y).R > 0.5f;
            }
        }

        return ink;
    }

    /// <summary>The ink of each of <paramref name="count"/> equal columns, as flat masks.</summary>
    private static bool[][] Cells(bool[,] ink, int count)
    {
        var width = ink.GetLength(0) / count;
        var height = ink.GetLength(1);
        return Enumerable.Range(0, count).Select(c =>
            Enumerable.Range(0, width * height).Select(i => ink[c * width + i % width, i / width]).ToArray()).ToArray();
    }

    /// <summary>Shared ink over the ink of either (intersection over union).</summary>
    private static float Overlap(bool[] a, bool[] b)
    {
        var both = a.Zip(b).Count(p => p.First && p.Second);
        var either = a.Zip(b).Count(p => p.First || p.Second);
        return either == 0 ? 1f : both / (float)either;
    }

    private static string Show(float[] row) => string.Join(' ', row.Select(v => (int)(v * 255)));
}
