namespace Quorvale.Engine.DeviceServices;

/// <summary>The device's package installer, started from the player activity.</summary>
public interface IPackageInstaller
{
    /// <summary>Starts the installer with the intent.</summary>
    /// <exception cref="InvalidOperationException">The installer cannot be started.</exception>
    void StartActivity(PackageInstallIntent intent);
}
