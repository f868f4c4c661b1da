using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Desktop;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Quorvale.Bench;

/// <summary>
/// One frame of five spinning reel columns (3 visible + 2 buffer cells each), moved and drawn by the engine in the
/// window, beside the same 25 quads in 5 clipped columns drawn by raw raylib calls. Two headless engines split the
/// frame: the reels' fixed step alone, and the step with the layout and draw list the renderer is handed; the same scene
/// at rest shows what the engine's frame costs without the reels moving.
/// Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class ReelBenchmarks
{
    private Engine.Engine engine = null!;
    private HeadlessHost motionOnly = null!;
    private HeadlessHost drawListOnly = null!;
    private HeadlessHost atRest = null!;
    private WindowHost window = null!;
    private Texture2D rawSymbol;
    private float rawDistance;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        engine = new Engine.Engine(new EngineOptions { DataFolder = Directory.CreateTempSubdirectory("quorvale-bench-").FullName });
        window = new WindowHost(engine, new DesktopSettings { Width = 1280, Height = 720, Title = "reel benchmark" });
        if (!window.Open())
        {
            throw new InvalidOperationException("The benchmark needs a display: run it under xvfb-run.");
        }

        var symbol = ReelStageBuilder.Symbol();
        ReelStageBuilder.Build(engine.World, symbol);
        motionOnly = new HeadlessHost();
        ReelStageBuilder.Build(motionOnly.World, symbol);
        drawListOnly = new HeadlessHost();
        RenderSystem.For(drawListOnly.Engine);
        ReelStageBuilder.Build(drawListOnly.World, symbol);
        atRest = new HeadlessHost();
        ReelStageBuilder.Build(atRest.World, symbol, spinning: false);
        var image = new Image
        {
            Width = symbol.Width,
            Height = symbol.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        unsafe
        {
            fixed (byte* pixels = symbol.Pixels)
            {
                image.Data = pixels;
                rawSymbol = Raylib.LoadTextureFromImage(image);
            }
        }

        // Warm-up: fonts, textures and the frame target are made on the first frames.
        for (var i = 0; i < 120; i++)
        {
            ReelsFrame();
            RawQuads();
            ReelsMotion();
            ReelsDrawList();
            ReelsAtRest();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadTexture(rawSymbol);
        window.Dispose();
        engine.Dispose();
        motionOnly.Dispose();
        drawListOnly.Dispose();
        atRest.Dispose();
    }

    [Benchmark(Description = "reels: one frame (fixed step, layout, drawing)")]
    public void ReelsFrame() => engine.RunFrame(0.02);

    [Benchmark(Description = "reels: the fixed step alone (headless)")]
    public void ReelsMotion() => motionOnly.RunFrame();

    [Benchmark(Description = "the same scene at rest: the engine's own frame (headless)")]
    public void ReelsAtRest() => atRest.RunFrame();

    [Benchmark(Description = "reels: fixed step, layout and draw list (headless)")]
    public void ReelsDrawList() => drawListOnly.RunFrame();

    [Benchmark(Baseline = true, Description = "raw raylib: the same quads, clipped per column")]
    public void RawQuads()
    {
        const float size = ReelStageBuilder.CellSize;
        rawDistance = (rawDistance + 35) % (size * ReelStageBuilder.CellsPerColumn);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(26, 26, 31, 255));
        var source = new Rectangle(0, 0, rawSymbol.Width, rawSymbol.Height);
        for (var c = 0; c < ReelStageBuilder.Columns; c++)
        {
            var origin = ReelStageBuilder.ColumnOrigin(c);
            Raylib.BeginScissorMode((int)origin.X, (int)origin.Y, (int)size, (int)(3 * size));
            for (var k = 0; k < ReelStageBuilder.CellsPerColumn; k++)
            {
                var y = origin.Y + (k - 2) * size + rawDistance % size;
                Raylib.DrawTexturePro(rawSymbol, source, new Rectangle(origin.X, y, size, size), Vector2.Zero, 0, Color.White);
            }

            Raylib.EndScissorMode();
        }

        Raylib.EndDrawing();
    }
}
