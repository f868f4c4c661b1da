namespace Quorvale.Engine.DeviceServices;

/// <summary>An app request: the message and its optional recipients, filters, limit, data and title.</summary>
public sealed record SocialAppRequest(
    string Message,
    IReadOnlyList<string>? To,
    IReadOnlyList<string>? Filters,
    IReadOnlyList<string>? ExcludeIds,
    int? MaxRecipients,
    string? Data,
    string? Title);
