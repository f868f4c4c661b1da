using System.Diagnostics;

namespace Quorvale.Engine.Platform;

/// <summary>The running application: quitting, opening addresses, frame rate, keeping awake, pause and focus.</summary>
public sealed class ApplicationService
{
    private readonly Engine engine;

    internal ApplicationService(Engine engine, int targetFrameRate)
    {
        this.engine = engine;
        TargetFrameRate = targetFrameRate;
    }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>The frame rate that follows the display: its refresh rate, or 60 where the system does not say.</summary>
    public int DisplayFrameRate => engine.Window.RefreshRate is var rate and > 0 ? rate : 60;

    /// <summary>When true the host asks the system not to dim or sleep the screen.</summary>
    public bool KeepAwake { get; set; }

    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when something asks the application to quit.</summary>
    public event Action? Quitting;

    /// <summary>Last address handed to the system browser (kept for logs and tests).</summary>
    public string? LastOpenedUrl { get; private set; }

    /// <summary>Replaces how addresses are opened (the default starts the system's opener).</summary>
    public Action<string>? UrlOpener { get; set; }

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Opens a web or mail address in the system's handler; other schemes are refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "market" or "itms-apps"))
        {
            EngineLog.Warning($"OpenUrl refused '{url}': only http, https, mailto and store addresses are opened.");
            return false;
        }

        LastOpenedUrl = uri.AbsoluteUri;
        try
        {
            (UrlOpener ?? StartSystemOpener)(uri.AbsoluteUri);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            EngineLog.Warning($"OpenUrl could not start a browser for '{uri.AbsoluteUri}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Reports that the application was paused or resumed; components hear it at the start of the next frame.</summary>
    public void ReportPause(bool paused) => engine.QueueWindowEvent(() =>
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        engine.World.Broadcast("pause", c => c.InvokePause(paused));
    });

    /// <summary>Reports that the window gained or lost focus; components hear it at the start of the next frame.</summary>
    public void ReportFocus(bool focused) => engine.QueueWindowEvent(() =>
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        engine.World.Broadcast("focus", c => c.InvokeFocus(focused));
    });

    private static void StartSystemOpener(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        Process.Start(info)?.Dispose();
    }
}
