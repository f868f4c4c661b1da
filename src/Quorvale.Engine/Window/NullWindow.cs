namespace Quorvale.Engine.Window;

/// <summary>
/// The window of headless runs and tests: a size and a state that the code driving the run sets, so focus, pause,
/// resizing and closing go through the same frame-loop path as on the desktop.
/// </summary>
public sealed class NullWindow : IWindow
{
    public NullWindow(int width, int height, string title = "")
    {
        Resize(width, height);
        Title = title;
    }

    public string Name => "null";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public string Title { get; set; }

    public bool IsFocused { get; set; } = true;

    public bool IsMinimised { get; set; }

    public bool CloseRequested { get; private set; }

    /// <summary>Set by hand in tests; 0 (unknown) by default.</summary>
    public int RefreshRate { get; set; }

    public void Resize(int width, int height)
    {
        if (width < 0 || height < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A window cannot be {width}x{height} pixels; neither side can be negative.");
        }

        Width = width;
        Height = height;
    }

    /// <summary>Asks the window to close, as the player's close button does.</summary>
    public void RequestClose() => CloseRequested = true;
}
