using Quorvale.Engine.Assets;

namespace Quorvale.Engine.DeviceServices;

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
