namespace Quorvale.Engine.Window;

/// <summary>
/// Turns changes of the engine's window into the engine's state: a new size into the screen size, focus into the
/// application's focus, minimising into its pause.
/// </summary>
internal sealed class WindowEvents
{
    private int width;
    private int height;
    private int docked;
    private bool focused;
    private bool minimised;

    /// <summary>Starts watching a window: its size becomes the screen's now, its focus and minimising count from a focused, shown window.</summary>
    public void Watch(Engine engine, IWindow window)
    {
        focused = true;
        minimised = false;
        ApplySize(engine, window);
    }

    /// <summary>Reads the window once; focus and pause changes reach the components later in the same frame.</summary>
    public void Poll(Engine engine, IWindow window)
    {
        if (window.Width != width || window.Height != height || engine.DockedWidth != docked)
        {
            ApplySize(engine, window);
        }

        var nowFocused = window.IsFocused;
        if (nowFocused != focused)
        {
            focused = nowFocused;
            engine.Application.ReportFocus(nowFocused);
        }

        var nowMinimised = window.IsMinimised;
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            engine.Application.ReportPause(nowMinimised);
        }
    }

    // Only a change is applied, so a run that sets the screen size itself keeps it while the window stays as it is.
    // A docked panel's strip at the right is the panel's, not the game's.
    public void ApplySize(Engine engine, IWindow window)
    {
        width = window.Width;
        height = window.Height;
        docked = engine.DockedWidth;
        engine.Screen.Width = Math.Max(1, width - docked);
        engine.Screen.Height = height;
    }
}
