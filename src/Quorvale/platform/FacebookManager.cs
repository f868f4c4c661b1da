namespace Quorvale;

/// <summary>Sign-in, sharing and requests through the social network.</summary>
public sealed class FacebookManager : Manager
{
}
