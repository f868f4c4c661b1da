namespace Quorvale;

/// <summary>In-app purchases through the store.</summary>
public sealed class IAPManager : Manager
{
}
