namespace Quorvale;

/// <summary>The registry of opened content bundles and their dependencies.</summary>
public sealed class ResourceManager : Manager
{
    public void Initialize()
    {
    }
}
