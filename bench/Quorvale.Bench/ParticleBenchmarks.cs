/*
 * Compares the cost of a particle frame at several depths, from bare simulation to full window
 * drawing, against hand-written raylib quads. Setup opens the window first, because the shared
 * render backend and the raw texture depend on it, then builds the same fountain in three engines
 * and a camera-only scene in a fourth. The benchmarks then advance their own engine by one fixed
 * step per call, while the raw version moves its own position and velocity arrays. State carries
 * over from call to call, so Setup runs all five repeatedly before measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Desktop;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Effects;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quorvale.Bench;

/// <summary>
/// One frame with 2 000 live particles, simulated and drawn by the engine in the window, beside 2 000 quads moved and
/// drawn by raw raylib calls; and, headless, the simulation alone and the simulation with the draw list.
/// Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    /// <summary>
    /// Sets the emission rate, the particle cap, the first burst and the length of the raw arrays,
    /// so both sides stay at the same load when it changes.
    /// </summary>
    private const int Count = 2000;

    private Engine.Engine engine = null!;
    private Engine.Engine emptyEngine = null!;
    private HeadlessHost simulationOnly = null!;
    private HeadlessHost drawListOnly = null!;
    private WindowHost window = null!;
    private Texture2D rawDot;
    /// <summary>
    /// Entry i here and in rawVelocities describes the same quad, in pixels and pixels per second.
    /// </summary>
    private readonly Vector2[] rawPositions = new Vector2[Count];
    private readonly Vector2[] rawVelocities = new Vector2[Count];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        engine = new Engine.Engine(new EngineOptions { DataFolder = Directory.CreateTempSubdirectory("quorvale-bench-").FullName });
        window = new WindowHost(engine, new DesktopSettings { Width = 1280, Height = 720, Title = "particle benchmark" });
        if (!window.Open())
        {
            throw new InvalidOperationException("The benchmark needs a display: run it under xvfb-run.");
        }

        Build(engine.World);
        emptyEngine = new Engine.Engine(new EngineOptions { DataFolder = Directory.CreateTempSubdirectory("quorvale-bench-").FullName });
        // The empty engine has no window of its own: it is given the backend of the windowed
        // engine, so its frames go through the same renderer.
        RenderSystem.Install(emptyEngine, (IRenderBackend)RenderSystem.For(engine).Backend);
        new SceneObject(emptyEngine.World, "Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, 10);
        simulationOnly = new HeadlessHost();
        // Without the renderer component the fountain is simulated but gives the frame no
        // particles to draw.
        Build(simulationOnly.World, withRenderer: false);
        drawListOnly = new HeadlessHost();
        RenderSystem.For(drawListOnly.Engine);
        Build(drawListOnly.World);
        // Raylib can only upload a texture once a window has created the graphics context, so this
        // must follow window.Open.
        rawDot = Raylib.LoadTextureFromImage(Raylib.GenImageGradientRadial(32, 32, 0f, Color.White, Color.Blank));
        var random = new Random(3);
        for (var i = 0; i < Count; i++)
        {
            rawPositions[i] = new Vector2(640, 360);
            // NextSingle lies in [0, 1), so each axis gets from -200 up to just under 200; a draw
            // of 0.75 gives 100. The fixed seed repeats the same spread on each run.
            rawVelocities[i] = new Vector2(random.NextSingle() * 400 - 200, random.NextSingle() * 400 - 200);
        }

        // 120 frames of 1/60 s make two simulated seconds, twice the particle lifetime, so the
        // first burst has expired before measuring starts.
        for (var i = 0; i < 120; i++)
        {
            EngineFrame();
            EmptyFrame();
            RawQuads();
            Simulation();
            SimulationAndDrawList();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The texture belongs to the window's graphics context, so it is released while the window
        // is still open.
        Raylib.UnloadTexture(rawDot);
        window.Dispose();
        engine.Dispose();
        emptyEngine.Dispose();
        simulationOnly.Dispose();
        drawListOnly.Dispose();
    }

    [Benchmark(Description = "particles: one frame (simulation, drawing)")]
    public void EngineFrame() => engine.RunFrame(1 / 60.0);

    [Benchmark(Description = "engine: a frame with a camera and nothing to draw (the fixed cost of a frame)")]
    public void EmptyFrame() => emptyEngine.RunFrame(1 / 60.0);

    [Benchmark(Description = "particles: the simulation alone (headless)")]
    public void Simulation() => simulationOnly.Engine.RunFrame(1 / 60.0);

    [Benchmark(Description = "particles: simulation and draw list (headless)")]
    public void SimulationAndDrawList() => drawListOnly.Engine.RunFrame(1 / 60.0);

    [Benchmark(Baseline = true, Description = "raw raylib: 2 000 quads moved and drawn")]
    public void RawQuads()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(13, 13, 26, 255));
        var source = new Rectangle(0, 0, rawDot.Width, rawDot.Height);
        for (var i = 0; i < Count; i++)
        {
            // A velocity of 120 moves a quad 2 pixels per call, matching the 1/60 s step given to
            // the engines.
            rawPositions[i] += rawVelocities[i] / 60f;
            // A quad whose centre leaves the 1280 by 720 window restarts in the middle with its
            // old velocity, so the number drawn stays constant.
            if (rawPositions[i].X is < 0 or > 1280 || rawPositions[i].Y is < 0 or > 720)
            {
                rawPositions[i] = new Vector2(640, 360);
            }

            // The position is the centre, so half of the 16-pixel size is taken off: a quad at
            // (640, 360) covers x 632 to 648 and y 352 to 368.
            Raylib.DrawTexturePro(rawDot, source, new Rectangle(rawPositions[i].X - 8, rawPositions[i].Y - 8, 16, 16), Vector2.Zero, 0, new Color(255, 200, 30, 255));
        }

        Raylib.EndDrawing();
    }

    // A fountain that keeps 2 000 particles alive: 2 000 a second, each living one second.
    private static void Build(World world, bool withRenderer = true)
    {
        var cameraObject = new SceneObject(world, "Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, 10);
        cameraObject.AddComponent<Camera>();
        var fountain = new SceneObject(world, "Fountain");
        var system = (ParticleSystem)fountain.AddComponent(typeof(ParticleSystem), c =>
        {
            var s = (ParticleSystem)c;
            s.Seed = 11;
            s.EmissionRate = Count;
            s.MaxParticles = Count;
            s.StartLifetime = 1f;
            s.StartSpeed = 2f;
            s.StartSpeedMax = 4f;
            s.ConeAngle = 60f;
            s.StartSize = 0.16f;
            s.Gravity = new Vector3(0, -3f, 0);
        });
        if (withRenderer)
        {
            fountain.AddComponent<ParticleSystemRenderer>();
        }

        // Requests the full load at once, instead of leaving the emission rate to build it up over
        // the first second.
        system.Emit(Count);
    }
}
