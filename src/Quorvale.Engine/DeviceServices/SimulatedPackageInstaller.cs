namespace Quorvale.Engine.DeviceServices;

/// <summary>The package installer of the simulated device: records the intent; the scenario may make it refuse ("Installer.StartActivity": "failure").</summary>
public sealed class SimulatedPackageInstaller(SimulatedDevice device) : IPackageInstaller
{
    /// <summary>The calls this service makes, for checking scenarios.</summary>
    public static IReadOnlyList<DeviceCallSchema> Calls { get; } = [DeviceCallSchema.Asks("Installer.StartActivity", AnswerValue.Text("error"))];

    public void StartActivity(PackageInstallIntent intent)
    {
        device.Record("Installer", "StartActivity", intent.Action, intent.DataUri, intent.Type, intent.Flags.ToArray(), intent.PackageName, intent.ClassName);
        if (device.Scenario.TryNext("Installer.StartActivity", out var answer) && answer is { Succeeded: false } refusal)
        {
            throw new InvalidOperationException(refusal.Value("error", "The simulated installer refused the package."));
        }
    }
}
