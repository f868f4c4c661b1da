using Quorvale.Desktop.Input;
using Quorvale.Desktop.Rendering;
using Quorvale.Engine;
using Quorvale.Engine.Input;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Window;
using Raylib_cs;

namespace Quorvale.Desktop.Window;

/// <summary>The desktop window: installs the window, its input and its drawing into the engine and runs the frames at the target frame rate until the window closes.</summary>
public sealed class WindowHost : IDisposable
{
    private readonly Engine.Engine engine;
    private readonly DesktopSettings settings;
    private RaylibWindow? window;
    private RaylibRenderBackend? backend;

    public WindowHost(Engine.Engine engine, DesktopSettings settings)
    {
        this.engine = engine;
        this.settings = settings;
    }

    /// <summary>Opens the window; false (with a log line) when no display can be had.</summary>
    public bool Open() => Attach(RaylibWindow.Open(settings));

    /// <summary>Takes a window opened before the engine was made (null when it could not open) and installs it; false when there is none.</summary>
    internal bool Attach(RaylibWindow? opened)
    {
        window = opened;
        if (window is null)
        {
            return false;
        }

        engine.UseWindow(window);
        engine.UseInput(new RaylibInput());
        backend = new RaylibRenderBackend();
        RenderSystem.Install(engine, backend);
        return true;
    }

    /// <summary>Runs until the window is closed, the application quits or the run's limits are reached.</summary>
    /// <param name="screenshotPath">When set, the last frame drawn is written there as PNG.</param>
    public void Run(RunLimits limits, string? screenshotPath = null)
    {
        var appliedRate = -1;
        while (!engine.Window.CloseRequested && !engine.Application.QuitRequested && !limits.Reached)
        {
            var rate = engine.Application.TargetFrameRate;
            if (rate != appliedRate)
            {
                Raylib.SetTargetFPS(Math.Max(0, rate));
                appliedRate = rate;
            }

            engine.RunFrame(Raylib.GetFrameTime());
        }

        if (!string.IsNullOrEmpty(screenshotPath))
        {
            SaveScreenshot(screenshotPath);
        }
    }

    /// <summary>Writes the last drawn frame (the whole window, a docked panel included) to a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        if (backend is null)
        {
            throw new InvalidOperationException("The window is not open.");
        }

        var picture = backend.ReadPixels(null, new RectInt(0, 0, engine.Screen.Width + engine.DockedWidth, engine.Screen.Height));
        CameraCapture.SavePng(picture, path);
        EngineLog.Info($"Screenshot written to {Path.GetFullPath(path)} ({picture.Width}x{picture.Height}).");
    }

    /// <summary>Closes the window and gives the engine null backends, so frames run after it touch no closed window.</summary>
    public void Dispose()
    {
        if (window is null)
        {
            return;
        }

        RenderSystem.Install(engine, new NullRenderBackend());
        engine.UseInput(new NullInputBackend());
        engine.UseWindow(new NullWindow(engine.Screen.Width, engine.Screen.Height, window.Title));
        backend?.Dispose();
        backend = null;
        window.Dispose();
        window = null;
    }
}
