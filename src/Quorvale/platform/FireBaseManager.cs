namespace Quorvale;

/// <summary>Analytics and push messaging.</summary>
public sealed class FireBaseManager : Manager
{
}
