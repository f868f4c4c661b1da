namespace Quorvale;

/// <summary>Sets up and masks the main and mesh cameras.</summary>
public sealed class CameraManager : Manager
{
}
