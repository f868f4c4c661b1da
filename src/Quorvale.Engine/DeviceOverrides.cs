using Quorvale.Engine.Platform;

namespace Quorvale.Engine;

/// <summary>Optional replacements for the device facts read off the machine.</summary>
public sealed class DeviceOverrides
{
    /// <summary>One of the names of <see cref="DevicePlatform"/>, e.g. "Android".</summary>
    public string? Platform { get; set; }

    public string? Model { get; set; }

    public string? UniqueId { get; set; }

    /// <summary>One of the names of <see cref="SystemLanguage"/>, e.g. "English".</summary>
    public string? Language { get; set; }

    /// <summary>"None", "LocalArea" or "Carrier".</summary>
    public string? Network { get; set; }
}
