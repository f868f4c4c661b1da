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

    public static DesktopSettings From(IConfiguration configuration)
    {
        var settings = new DesktopSettings();
        configuration.GetSection("Window").Bind(settings);
        return settings;
    }
}
