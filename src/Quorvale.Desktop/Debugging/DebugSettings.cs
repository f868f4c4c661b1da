using Microsoft.Extensions.Configuration;

namespace Quorvale.Desktop.Debugging;

/// <summary>Settings of the script debugger, from the "Debug" section of the configuration (or --debug-port N).</summary>
public sealed class DebugSettings
{
    /// <summary>The port on 127.0.0.1 where an editor attaches; 0 for no debugger.</summary>
    public int Port { get; set; }

    /// <summary>Holds the start until an attached editor has sent its breakpoints, so the first lines can stop too.</summary>
    public bool Wait { get; set; }

    /// <summary>The content source folder whose lua/ files the editor has open; by default the embedded content's source.</summary>
    public string? ContentSource { get; set; }

    /// <summary>Lets a published build open the debug port; it refuses it otherwise.</summary>
    public bool AllowInPublishedBuild { get; set; }

    public static DebugSettings From(IConfiguration configuration, int? commandLinePort)
    {
        var settings = new DebugSettings();
        configuration.GetSection("Debug").Bind(settings);
        if (commandLinePort is { } port)
        {
            settings.Port = port;
        }

        return settings;
    }
}
