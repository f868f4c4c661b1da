namespace Quorvale.GameServer;

/// <summary>The codes of the error message 9001.</summary>
public static class ErrorCodes
{
    public const int NotLoggedIn = 1;
    public const int BadSignature = 2;
    public const int Malformed = 3;
    public const int UnknownMessage = 4;
    public const int BadPage = 5;
}
