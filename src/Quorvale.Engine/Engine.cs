using System.Diagnostics;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Content;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Input;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Platform;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Storage;
using Quorvale.Engine.Window;

namespace Quorvale.Engine;

/// <summary>One running engine: the world, the clock, the frame loop and the services components use.</summary>
public sealed class Engine : IDisposable
{
    private readonly Stopwatch realTime = Stopwatch.StartNew();
    private readonly List<IFrameStage> stages = new();
    private readonly Queue<Action> windowEvents = new();
    private readonly WindowEvents windowWatch = new();
    private double fixedAccumulator;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        if (Options.FixedStep <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), Options.FixedStep, "The fixed step must be longer than 0 seconds.");
        }

        Clock = new Clock(Options.FixedStep);
        World = new World(this);
        Contacts = new ContactSystem();
        MainThread = new MainThreadQueue();
        Profiler.AddGauge("downloads in flight", () => Web.WebTransport.InFlight);
        Device = new Device(Options);
        Settings = new StoredSettings(Path.Combine(Device.PersistentDataFolder, "settings.json"), trusted: true);
        Application = new ApplicationService(this, Options.TargetFrameRate);
        Screen = new ScreenInfo { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        Window = new NullWindow(Options.ScreenWidth, Options.ScreenHeight);
        windowWatch.Watch(this, Window);
        App = AppInstance.Current;
        App.Engine = this;
        App.Attach(new ContentBudgets
        {
            BundleMaxDecompressedBytes = Options.BundleMaxDecompressedMegabytes * 1024 * 1024,
            PictureMaxPixels = Options.PictureMaxPixels,
            SoundMaxSeconds = Options.SoundMaxSeconds,
        });
    }

    /// <summary>The engine of the current application (its most recently created one that is not disposed).</summary>
    public static Engine Current => CurrentOrNull ?? throw new InvalidOperationException("No engine is running; create a host first.");

    public static Engine? CurrentOrNull => AppInstance.CurrentOrNull?.Engine;

    /// <summary>The application this engine belongs to: its log, bundles and the shell's services.</summary>
    public AppInstance App { get; }

    public EngineOptions Options { get; }

    public Clock Clock { get; }

    /// <summary>Draws what fixed steps move where it is at the drawn moment.</summary>
    public MotionSmoothing Smoothing { get; } = new();

    /// <summary>How far, 0..1 of a fixed step, the clock has run past the last fixed step.</summary>
    public float IntoNextFixedStep => (float)(fixedAccumulator / Clock.FixedDeltaTime);

    public World World { get; }

    public MainThreadQueue MainThread { get; }

    /// <summary>The developer's per-frame figures; off until something turns it on.</summary>
    public FrameProfiler Profiler { get; } = new();

    /// <summary>Collider overlaps, checked after the components' fixed step.</summary>
    public ContactSystem Contacts { get; }

    public Device Device { get; }

    public StoredSettings Settings { get; }

    public ApplicationService Application { get; }

    public ScreenInfo Screen { get; }

    /// <summary>The sound output audio sources play through; a silent device until a backend installs one.</summary>
    public IAudioDevice Audio { get; private set; } = new NullAudioDevice();

    /// <summary>Keys and pointers of this engine: what the input backend and scripted input fed, moved into each frame at its start.</summary>
    public InputState Input { get; } = new();

    /// <summary>Where keys and pointers come from; a fed, deviceless backend until a host installs one.</summary>
    public IInputBackend InputBackend { get; private set; } = new NullInputBackend();

    /// <summary>The window the engine draws in; a null window of the options' screen size until a host installs one.</summary>
    public IWindow Window { get; private set; }

    /// <summary>The thread that runs the frames (set by the first frame).</summary>
    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public bool IsDisposed { get; private set; }

    public void AddStage(IFrameStage stage) => stages.Add(stage);

    /// <summary>Installs the sound output; sources opened before keep the device they were opened on.</summary>
    public void UseAudio(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        Audio = device;
    }

    /// <summary>Installs where keys and pointers come from; the next frame reads it.</summary>
    public void UseInput(IInputBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        InputBackend = backend;
    }

    /// <summary>Installs the window; its size becomes the screen's at once, its focus and minimising are read every frame.</summary>
    public void UseWindow(IWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        Window = window;
        windowWatch.Watch(this, window);
    }

    public void RemoveStage(IFrameStage stage) => stages.Remove(stage);

    /// <summary>Pixels at the right of the window kept for a docked panel (the developer overlay); the game's screen is the rest.</summary>
    public int DockedWidth { get; private set; }

    /// <summary>
    /// Keeps a strip of <paramref name="width"/> pixels at the right of the window for a docked panel, 0 giving it back.
    /// The window grows (or shrinks) by the change, so the game keeps its size; where the window cannot, the game's
    /// screen narrows beside the panel instead. Either way the panel never covers the game.
    /// </summary>
    public void DockPanel(int width)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        var change = width - DockedWidth;
        if (change == 0)
        {
            return;
        }

        DockedWidth = width;
        try
        {
            Window.Resize(Math.Max(1, Window.Width + change), Window.Height);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"Resizing the {Window.Name} window for a docked panel failed; the game's view narrows instead");
        }

        windowWatch.ApplySize(this, Window);
        Rendering.RenderSystem.MarkLayoutDirty(this);
    }

    /// <summary>Hands work to the main thread; safe from any thread.</summary>
    public void Post(Action action) => MainThread.Post(action);

    /// <summary>Queues a window event (pause, focus) to be delivered at the start of the next frame.</summary>
    internal void QueueWindowEvent(Action deliver)
    {
        lock (windowEvents)
        {
            windowEvents.Enqueue(deliver);
        }
    }

    /// <summary>Runs one frame that advanced game time by <paramref name="deltaSeconds"/>.</summary>
    public void RunFrame(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);

        // The flow that runs the frames is the application's, whichever flow made the engine.
        App.MakeCurrent();
        App.Engine = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        deltaSeconds = Math.Max(0, deltaSeconds);

        Clock.FrameCount++;
        Clock.RealTime = realTime.Elapsed.TotalSeconds;
        var profiling = Profiler.Enabled;
        if (profiling)
        {
            Profiler.BeginFrame();
        }

        ReadInputAndWindow();

        // A stage added during the walk (a service made on first use) joins on the next frame.
        var stageCount = stages.Count;
        for (var i = 0; i < stageCount; i++)
        {
            stages[i].BeginFrame(this);
        }

        DeliverWindowEvents();
        MainThread.Drain();
        World.RunPendingFirstFrames();
        Phase(profiling, FramePhase.Input);

        var frameStart = Clock.Time;
        RunFixedSteps(deltaSeconds, frameStart);
        Phase(profiling, FramePhase.Fixed);

        Clock.Time = frameStart + deltaSeconds;
        Clock.DeltaTime = deltaSeconds;
        World.RunPendingFirstFrames();
        World.ForEachActive("frame", c => c.InvokeFrame());
        World.Routines.RunFrameStage();
        Phase(profiling, FramePhase.Update);
        World.ForEachActive("late frame", c => c.InvokeLateFrame());
        Audio.Update();
        Phase(profiling, FramePhase.Late);

        stageCount = stages.Count;
        for (var i = 0; i < stageCount; i++)
        {
            stages[i].Present(this);
        }

        World.Routines.RunEndOfFrame();
        World.ApplyDestroys();
        if (profiling)
        {
            Profiler.EndPhase(FramePhase.End);
            Profiler.EndFrame(Clock.FrameCount);
        }
    }

    private void Phase(bool profiling, FramePhase ended)
    {
        if (profiling)
        {
            Profiler.EndPhase(ended);
        }
    }

    private void RunFixedSteps(double deltaSeconds, double frameStart)
    {
        var step = Clock.FixedDeltaTime;
        fixedAccumulator += deltaSeconds;
        var steps = 0;
        while (fixedAccumulator + 1e-9 >= step && steps < Options.MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            steps++;
            Clock.FixedStepCount++;
            Smoothing.BeginStep(Clock.FixedStepCount);
            Clock.InFixedStep = true;
            Clock.FixedTime += step;
            Clock.Time = Math.Min(Clock.FixedTime, frameStart + deltaSeconds);
            Clock.DeltaTime = step;
            World.RunPendingFirstFrames();
            World.ForEachActive("fixed step", c => c.InvokeFixedStep());
            Contacts.Step();
            World.Routines.RunFixedStep();
            Clock.InFixedStep = false;
        }

        if (steps == Options.MaxFixedStepsPerFrame && fixedAccumulator > step)
        {
            // A stall this long is dropped rather than replayed over the next frames.
            fixedAccumulator = 0;
            Clock.FixedTime = frameStart + deltaSeconds;
        }
    }

    private void ReadInputAndWindow()
    {
        try
        {
            InputBackend.Poll(Input);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"Reading input from the {InputBackend.Name} backend failed");
        }

        Input.BeginFrame();
        try
        {
            windowWatch.Poll(this, Window);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"Reading the {Window.Name} window failed");
        }
    }

    private void DeliverWindowEvents()
    {
        while (true)
        {
            Action? deliver;
            lock (windowEvents)
            {
                if (!windowEvents.TryDequeue(out deliver))
                {
                    return;
                }
            }

            deliver();
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        // Components get their destroyed call while this engine is still the current one.
        var previous = App.Engine;
        App.Engine = this;
        App.Run(World.DestroyAll);
        App.Engine = previous;

        IsDisposed = true;
        Settings.Save();
        Audio.Dispose();
        if (App.Engine == this)
        {
            App.Engine = null;
        }
    }
}
