using Microsoft.Extensions.Configuration;

namespace Quorvale.Desktop;

/// <summary>Settings of the desktop window, from the "Window" section of the configuration.</summary>
public sealed class DesktopSettings
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Title { get; set; } = "Quorvale";

    public static DesktopSettings From(IConfiguration configuration)
    {
        var settings = new DesktopSettings();
        configuration.GetSection("Window").Bind(settings);
        return settings;
    }
}
