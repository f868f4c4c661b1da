namespace Quorvale;

/// <summary>Loads scenes behind the loading screen.</summary>
public sealed class SceneLoadManager : Manager
{
}
