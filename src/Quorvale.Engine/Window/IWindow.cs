namespace Quorvale.Engine.Window;

/// <summary>
/// The surface the engine draws on and what the system says about it: its size, title, focus, minimising and the
/// player's request to close it. The engine reads it at the start of every frame and turns changes into its events.
/// </summary>
public interface IWindow
{
    /// <summary>A short name for logs ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>Width of the drawing surface in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the drawing surface in pixels.</summary>
    int Height { get; }

    string Title { get; set; }

    /// <summary>True while the window has the keyboard focus.</summary>
    bool IsFocused { get; }

    /// <summary>True while the window is minimised (the application counts as paused then).</summary>
    bool IsMinimised { get; }

    /// <summary>True once the player asked to close the window; the host ends its run then.</summary>
    bool CloseRequested { get; }

    /// <summary>Asks for a new size; the system may refuse it (a maximised window), so the size read back is what counts.</summary>
    void Resize(int width, int height);

    /// <summary>Frames a second the display the window is on shows; 0 when the system does not say.</summary>
    int RefreshRate { get; }
}
