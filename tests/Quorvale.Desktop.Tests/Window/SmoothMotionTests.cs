using System.Numerics;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>A reel at full speed as the real window shows it, frame by frame.</summary>
[Collection(NativeWindowCollection.Name)]
public sealed class SmoothMotionTests : IDisposable
{
    private const float Page = 100;
    private const float OnePage = 0.4f;
    private readonly string folder = Directory.CreateTempSubdirectory("qv-motion-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    public void A_spinning_reel_moves_the_same_distance_every_frame_whatever_the_frames_hold_of_fixed_steps(int framesPerSecond)
    {
        Requires.Display();
        EngineLog.WriteToConsole = false;
        using var engine = new Engine.Engine(new EngineOptions { DataFolder = folder, ScreenWidth = 400, ScreenHeight = 400 });
        using var host = new WindowHost(engine, new DesktopSettings { Width = 400, Height = 400, Title = "reel motion" });
        Assert.True(host.Open());
        var roll = Reel(engine);
        roll.Run(0, OnePage);

        // Fixed steps of 0.02 s: at these rates a frame holds one step, two, or none.
        var frame = 1.0 / framesPerSecond;
        var expected = Page / OnePage * frame;
        var phases = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            engine.RunFrame(frame);
            phases.Add(RampPhase(RenderSystem.For(engine).Backend.ReadPixels(null, new RectInt(0, 0, 400, 400))));
        }

        var distances = phases.Zip(phases.Skip(1), (a, b) => Wrap(b - a)).Skip(2).ToList();
        var shown = string.Join(", ", distances.Select(d => d.ToString("F2")));
        Assert.All(distances, d => Assert.True(MathF.Abs(d - (float)expected) < 0.3f, $"per-frame distances at {framesPerSecond} fps: {shown}; expected {expected:F2} each"));
    }

    /// <summary>One masked column of five cells, each a picture that ramps from white at its top to black at its bottom.</summary>
    private static ViewportRoll Reel(Engine.Engine engine)
    {
        var canvasObject = new SceneObject(engine.World, "Canvas");
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<Canvas>();
        var ramp = new Texture(1, 2);
        ramp.SetPixel(0, 0, Color.White);
        ramp.SetPixel(0, 1, Color.Black);
        var sprite = new Sprite(ramp, new Engine.Rect(0, 0, 1, 2));
        var roll = canvasObject.AddComponent<ViewportRoll>();
        var column = UiObjects.CreateRect("Column", canvasObject.Transform);
        column.Anchor = new Vector2(0, 1);
        column.Pivot = Vector2.Zero;
        column.SizeDelta = new Vector2(Page, 3 * Page);
        column.AnchoredPosition = new Vector2(150, -50 - 3 * Page);
        column.SceneObject.AddComponent<RectMask>();
        for (var k = 0; k < 5; k++)
        {
            var cell = UiObjects.CreateRect("Cell" + k, column.Transform);
            cell.Anchor = new Vector2(0.5f, 0);
            cell.Pivot = new Vector2(0.5f, 0);
            cell.SizeDelta = new Vector2(Page, Page);
            cell.SceneObject.AddComponent<Image>().Sprite = sprite;
        }

        roll.viewportList = [column];
        roll.pageHeight = Page;
        roll.Init(ViewportRollDirection.DOWN);
        return roll;
    }

    /// <summary>Where, modulo a page, the middle of a cell's ramp crosses half grey on the column's centre line (to a fraction of a pixel).</summary>
    private static float RampPhase(Texture shot)
    {
        var column = Enumerable.Range(0, shot.Height).Select(y => shot.GetPixel(200, y).R).ToArray();
        for (var y = 60; y < 340; y++)
        {
            // The ramp falls about 0.02 a pixel; the cells' own top edges rise, the mask's edge falls at once.
            if (column[y] > 0.5f && column[y + 1] <= 0.5f && column[y] - column[y + 1] < 0.1f)
            {
                var at = y + 0.5f + (column[y] - 0.5f) / (column[y] - column[y + 1]);
                return at % Page;
            }
        }

        throw new Xunit.Sdk.XunitException("no cell's ramp crosses half grey in the column");
    }

    private static float Wrap(float d) => ((d % Page) + Page + Page / 2) % Page - Page / 2;
}
