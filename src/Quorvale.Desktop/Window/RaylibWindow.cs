using Quorvale.Desktop.Native;
using Quorvale.Engine;
using Quorvale.Engine.Window;
using Raylib_cs;

namespace Quorvale.Desktop.Window;

/// <summary>The desktop window through raylib: one per process, opened resizable with the settings' size and title.</summary>
internal sealed class RaylibWindow : IWindow, IDisposable
{
    private string title;
    private bool open;

    private RaylibWindow(string title)
    {
        this.title = title;
        open = true;
    }

    public string Name => "raylib";

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public string Title
    {
        get => title;
        set
        {
            title = value ?? "";
            Raylib.SetWindowTitle(title);
        }
    }

    public bool IsFocused => Raylib.IsWindowFocused();

    public bool IsMinimised => Raylib.IsWindowMinimized();

    public bool CloseRequested => Raylib.WindowShouldClose();

    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    public int RefreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    /// <summary>Opens the window; null (with a log line) when the window library cannot start.</summary>
    public static RaylibWindow? Open(DesktopSettings settings)
    {
        NativeFileWrites.Refuse();

        // Multisampling smooths the edges of shapes and of pictures drawn turned.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            EngineLog.Error(DisplayCheck.Advice("the window library could not start (the lines above say why)"));
            return null;
        }

        // Escape belongs to the game (the scripts' back key), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new RaylibWindow(settings.Title);
    }

    public void Dispose()
    {
        if (open)
        {
            Raylib.CloseWindow();
            open = false;
        }
    }
}
