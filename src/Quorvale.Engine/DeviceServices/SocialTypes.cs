namespace Quorvale.Engine.DeviceServices;

/// <summary>The social network's access token: whose it is and its text.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString);

/// <summary>The social network's answer to one request; fields a request does not fill stay none.</summary>
public sealed class SocialResult
{
    public string? Error { get; init; }

    /// <summary>The raw answer text.</summary>
    public string? RawResult { get; init; }

    public bool Cancelled { get; init; }

    public SocialAccessToken? AccessToken { get; init; }

    public string? Url { get; init; }

    public string? TargetUrl { get; init; }

    public string? RequestId { get; init; }

    public string? PostId { get; init; }

    public long ErrorCode { get; init; }

    /// <summary>A picture the request fetched (a profile photo).</summary>
    public Texture? Texture { get; init; }
}

/// <summary>An app request: the message and its optional recipients, filters, limit, data and title.</summary>
public sealed record SocialAppRequest(
    string Message,
    IReadOnlyList<string>? To,
    IReadOnlyList<string>? Filters,
    IReadOnlyList<string>? ExcludeIds,
    int? MaxRecipients,
    string? Data,
    string? Title);

/// <summary>A canvas payment: the product, the action and the quantities.</summary>
public sealed record SocialPayment(
    string Product,
    string Action,
    int Quantity,
    int? QuantityMin,
    int? QuantityMax,
    string? RequestId,
    string? PricePointId,
    string? TestCurrency);
