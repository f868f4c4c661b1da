namespace Quorvale;

/// <summary>Downloads a new application package and opens its installer.</summary>
public sealed class DownProject : Manager
{
}
