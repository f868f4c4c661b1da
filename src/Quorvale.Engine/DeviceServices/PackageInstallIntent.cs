namespace Quorvale.Engine.DeviceServices;

/// <summary>The intent that opens a downloaded application package: its action, data address, type, flags and target class.</summary>
public sealed record PackageInstallIntent(string Action, string DataUri, string Type, IReadOnlyList<string> Flags, string? PackageName, string? ClassName);
