namespace Quorvale.Engine.DeviceServices;

/// <summary>The intent that opens a downloaded application package: its action, data address, type, flags and target class.</summary>
public sealed record PackageInstallIntent(string Action, string DataUri, string Type, IReadOnlyList<string> Flags, string? PackageName, string? ClassName);

/// <summary>The device's package installer, started from the player activity.</summary>
public interface IPackageInstaller
{
    /// <summary>Starts the installer with the intent.</summary>
    /// <exception cref="InvalidOperationException">The installer cannot be started.</exception>
    void StartActivity(PackageInstallIntent intent);
}

/// <summary>The package installer of the simulated device: records the intent; the scenario may make it refuse ("Installer.StartActivity": "failure").</summary>
public sealed class SimulatedPackageInstaller(SimulatedDevice device) : IPackageInstaller
{
    public void StartActivity(PackageInstallIntent intent)
    {
        device.Record("Installer", "StartActivity", intent.Action, intent.DataUri, intent.Type, intent.Flags.ToArray(), intent.PackageName, intent.ClassName);
        if (device.Scenario.TryNext("Installer.StartActivity", out var answer) && answer is { Succeeded: false } refusal)
        {
            throw new InvalidOperationException(refusal.Value("error", "The simulated installer refused the package."));
        }
    }
}
