using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Desktop.Window;

/// <summary>The desktop window: runs the engine's frames at the target frame rate until the window closes.</summary>
public sealed class WindowHost : IDisposable
{
    private readonly Engine.Engine engine;
    private readonly DesktopSettings settings;
    private bool open;

    public WindowHost(Engine.Engine engine, DesktopSettings settings)
    {
        this.engine = engine;
        this.settings = settings;
    }

    /// <summary>Opens the window; false (with a log line) when no display can be had.</summary>
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            EngineLog.Error("The window could not be opened (is a display available? try --headless).");
            return false;
        }

        open = true;
        engine.AddStage(new WindowEventsStage());
        engine.AddStage(new BackgroundStage());
        return true;
    }

    /// <summary>Runs until the window is closed, the application quits or the run's limits are reached.</summary>
    public void Run(RunLimits limits)
    {
        var appliedRate = -1;
        while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested && !limits.Reached)
        {
            var rate = engine.Application.TargetFrameRate;
            if (rate != appliedRate)
            {
                Raylib.SetTargetFPS(Math.Max(0, rate));
                appliedRate = rate;
            }

            engine.Screen.Width = Raylib.GetScreenWidth();
            engine.Screen.Height = Raylib.GetScreenHeight();
            engine.RunFrame(Raylib.GetFrameTime());
        }
    }

    public void Dispose()
    {
        if (open)
        {
            Raylib.CloseWindow();
            open = false;
        }
    }

    /// <summary>Turns window focus and minimising into the application's focus and pause events.</summary>
    private sealed class WindowEventsStage : IFrameStage
    {
        private bool focused = true;
        private bool minimised;

        public void BeginFrame(Engine.Engine engine)
        {
            var nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                engine.Application.ReportFocus(nowFocused);
            }

            var nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                engine.Application.ReportPause(nowMinimised);
            }
        }

        public void Present(Engine.Engine engine)
        {
        }
    }

    /// <summary>Begins and ends the drawn frame with a plain background.</summary>
    private sealed class BackgroundStage : IFrameStage
    {
        public void BeginFrame(Engine.Engine engine)
        {
        }

        public void Present(Engine.Engine engine)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 38, 255));
            Raylib.EndDrawing();
        }
    }
}
