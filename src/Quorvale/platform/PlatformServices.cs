using Quorvale.Engine.DeviceServices;

namespace Quorvale;

/// <summary>Shortcuts to the current application's device services (<see cref="PlatformServiceSet"/>).</summary>
public static class PlatformServices
{
    /// <summary>The simulated device behind the services: its record of calls, its pending calls and its scenario.</summary>
    public static SimulatedDevice Device => PlatformServiceSet.Current.Device;

    public static INativeBridge Native => PlatformServiceSet.Current.Native;

    public static IStoreService Store => PlatformServiceSet.Current.Store;

    public static ISocialSdk Social => PlatformServiceSet.Current.Social;

    public static IAnalyticsService Analytics => PlatformServiceSet.Current.Analytics;

    public static IPushMessaging Messaging => PlatformServiceSet.Current.Messaging;

    public static ILocalNotifications Notifications => PlatformServiceSet.Current.Notifications;

    public static IAttributionSdk Attribution => PlatformServiceSet.Current.Attribution;

    public static IPlayGamesService PlayGames => PlatformServiceSet.Current.PlayGames;

    public static IGameCenterService GameCenter => PlatformServiceSet.Current.GameCenter;

    public static IAppleSignIn AppleSignIn => PlatformServiceSet.Current.AppleSignIn;

    public static IGalleryPicker Gallery => PlatformServiceSet.Current.Gallery;

    public static IPackageInstaller Installer => PlatformServiceSet.Current.Installer;

    /// <summary>A fresh simulated device with no scenario (a new engine starts with a new one).</summary>
    public static void Reset() => PlatformServiceSet.Current.Reset();

    /// <summary>The store the simulated device buys from (the setting "Device:Store": "GooglePlay", "AppleAppStore", "SamsungApps", "CloudMoolah", ...).</summary>
    public static void UseStore(string? selectedStore) => PlatformServiceSet.Current.UseStore(selectedStore);

    /// <summary>Answers calls from the scenario file at <paramref name="path"/> (the setting "Device:Scenario"); none or empty answers nothing.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or is not a scenario.</exception>
    public static void UseScenario(string? path) => PlatformServiceSet.Current.UseScenario(path);
}
