namespace Quorvale.Engine.DeviceServices;

/// <summary>The Sign in with Apple plug-in's answer.</summary>
public sealed record AppleSignInAnswer(
    int CredentialState,
    string? Error,
    string DisplayName,
    string Email,
    string IdToken,
    string UserId,
    int UserDetectionStatus);
