namespace Quorvale;

/// <summary>Named pools of reusable scene objects for scripts.</summary>
public sealed class ObjectPoolManager : Manager
{
}
