using System.Diagnostics;
using Quorvale.Engine.Input;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Window;

namespace Quorvale.Engine.Hosts;

/// <summary>Runs the engine without a window on a manual clock, so tests step time exactly.</summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsDataFolder;

    /// <param name="options">Engine options; a fresh temporary data folder is used when none is given.</param>
    public HeadlessHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (string.IsNullOrWhiteSpace(options.DataFolder))
        {
            options.DataFolder = Path.Combine(Path.GetTempPath(), "quorvale-headless-" + Guid.NewGuid().ToString("N"));
            ownsDataFolder = true;
        }

        Engine = new Engine(options);
        FrameTime = options.FixedStep;
        InputBackend = new NullInputBackend();
        Window = new NullWindow(options.ScreenWidth, options.ScreenHeight);
        Engine.UseInput(InputBackend);
        Engine.UseWindow(Window);
    }

    public Engine Engine { get; }

    /// <summary>The engine's input device: what is fed here reaches the engine at the start of the next frame.</summary>
    public NullInputBackend InputBackend { get; }

    /// <summary>The engine's window: setting its focus, minimising or size reaches the engine at the start of the next frame.</summary>
    public NullWindow Window { get; }

    public World World => Engine.World;

    /// <summary>Game time each frame advances by; one fixed step unless changed.</summary>
    public double FrameTime { get; set; }

    public void RunFrame() => Engine.RunFrame(FrameTime);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.RunFrame(FrameTime);
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Engine.Clock.Time + seconds - 1e-9;
        while (Engine.Clock.Time < end)
        {
            Engine.RunFrame(FrameTime);
        }
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxSeconds"/> of game time pass first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var end = Engine.Clock.Time + maxSeconds;
        while (!condition())
        {
            if (Engine.Clock.Time >= end)
            {
                return false;
            }

            Engine.RunFrame(FrameTime);
        }

        return true;
    }

    /// <summary>
    /// How many times faster than real time the game clock may run in <see cref="RunUntilRealTime"/>. Scripts time
    /// out on game time (a server's answer, a connection attempt); unbounded, a busy machine's slow answer would look
    /// like no answer at all.
    /// </summary>
    public double RealTimePace { get; set; } = 2;

    /// <summary>Runs frames on the manual clock but also gives other threads real time (for sockets and HTTP).</summary>
    public bool RunUntilRealTime(Func<bool> condition, TimeSpan timeout)
    {
        var real = Stopwatch.StartNew();
        var gameStart = Engine.Clock.Time;
        while (!condition())
        {
            if (real.Elapsed >= timeout)
            {
                return false;
            }

            Engine.RunFrame(FrameTime);
            var ahead = (Engine.Clock.Time - gameStart) / RealTimePace - real.Elapsed.TotalSeconds;
            Thread.Sleep(ahead > 0.001 ? TimeSpan.FromSeconds(ahead) : TimeSpan.FromMilliseconds(1));
        }

        return true;
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (ownsDataFolder)
        {
            try
            {
                Directory.Delete(Engine.Device.PersistentDataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
