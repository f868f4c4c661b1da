namespace Quorvale.Engine.DeviceServices;

/// <summary>The social network's access token: whose it is and its text.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString);
