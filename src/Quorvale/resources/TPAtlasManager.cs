namespace Quorvale;

/// <summary>Keeps the loaded sprite atlases and finds sprites by name.</summary>
public sealed class TPAtlasManager : Manager
{
}
