using Microsoft.Extensions.Configuration;

namespace Quorvale.Desktop;

/// <summary>Settings of the desktop window, from the "Window" section of the configuration.</summary>
public sealed class DesktopSettings
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Title { get; set; } = "Quorvale";

    /// <summary>Port of the embedded content server; another free port is taken when it is in use.</summary>
    public int EmbeddedContentPort { get; set; } = 8780;

    /// <summary>A content source folder for the embedded server to build and serve instead of the sample hall.</summary>
    public string? EmbeddedContentSource { get; set; }

    /// <summary>Builds the embedded content again on every saved change of its source and offers it at once (development).</summary>
    public bool ReloadOnChange { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>With <see cref="ReloadOnChange"/>: a change of scripts alone runs them again in the running game instead of restarting it.</summary>
    public bool HotReload { get; set; } = true;

    /// <summary>Shows script and content errors after the hand-over in a panel over the game, with file, line and traceback.</summary>
    /// <remarks>On by default in a development build; a published build turns it off (quorvale.json), and players see a short message with a retry.</remarks>
    public bool DeveloperOverlay { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The console key (`) opens a Lua prompt over the game that runs lines in the game's machine (development).</summary>
    public bool Console { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>F3 shows the profiler over the game: frame times, where they went, the Lua heap, drawing, downloads (development).</summary>
    public bool Profiler { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>With <see cref="Console"/>: the port on 127.0.0.1 where the same prompt takes lines over TCP; 0 for none.</summary>
    public int ConsolePort { get; set; }

    public static DesktopSettings From(IConfiguration configuration)
    {
        var settings = new DesktopSettings();
        configuration.GetSection("Window").Bind(settings);
        return settings;
    }
}
