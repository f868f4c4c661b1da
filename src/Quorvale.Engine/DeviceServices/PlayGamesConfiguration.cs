namespace Quorvale.Engine.DeviceServices;

/// <summary>How the Play Games client is configured before it is started.</summary>
public sealed record PlayGamesConfiguration(bool RequestServerAuthCode, bool ForceRefresh, bool RequestEmail, bool RequestIdToken);
