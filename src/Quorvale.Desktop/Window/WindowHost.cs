using Quorvale.Desktop.Rendering;
using Quorvale.Engine;
using Quorvale.Engine.Rendering;
using Raylib_cs;

namespace Quorvale.Desktop.Window;

/// <summary>The desktop window: runs the engine's frames at the target frame rate until the window closes.</summary>
public sealed class WindowHost : IDisposable
{
    private readonly Engine.Engine engine;
    private readonly DesktopSettings settings;
    private RaylibRenderBackend? backend;
    private bool open;

    public WindowHost(Engine.Engine engine, DesktopSettings settings)
    {
        this.engine = engine;
        this.settings = settings;
    }

    /// <summary>Opens the window; false (with a log line) when no display can be had.</summary>
    public bool Open()
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            EngineLog.Error(DisplayCheck.Advice("the window library could not start (the lines above say why)"));
            return false;
        }

        open = true;
        // Escape belongs to the game (the scripts' back key), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        engine.Screen.Width = Raylib.GetScreenWidth();
        engine.Screen.Height = Raylib.GetScreenHeight();
        engine.AddStage(new WindowEventsStage());
        backend = new RaylibRenderBackend();
        RenderSystem.Install(engine, backend);
        return true;
    }

    /// <summary>Runs until the window is closed, the application quits or the run's limits are reached.</summary>
    /// <param name="screenshotPath">When set, the last frame drawn is written there as PNG.</param>
    public void Run(RunLimits limits, string? screenshotPath = null)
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

        if (!string.IsNullOrEmpty(screenshotPath))
        {
            SaveScreenshot(screenshotPath);
        }
    }

    /// <summary>Writes the last drawn frame to a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        if (backend is null)
        {
            throw new InvalidOperationException("The window is not open.");
        }

        var picture = backend.ReadPixels(null, new RectInt(0, 0, engine.Screen.Width, engine.Screen.Height));
        CameraCapture.SavePng(picture, path);
        EngineLog.Info($"Screenshot written to {Path.GetFullPath(path)} ({picture.Width}x{picture.Height}).");
    }

    public void Dispose()
    {
        if (open)
        {
            backend?.Dispose();
            backend = null;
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
}
