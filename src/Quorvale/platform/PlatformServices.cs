using Quorvale.Engine.DeviceServices;

namespace Quorvale;

/// <summary>The device services the shell talks to; on the desktop every one is the simulated device's.</summary>
public static class PlatformServices
{
    /// <summary>The simulated device behind the services: its record of calls, its pending calls and its scenario.</summary>
    public static SimulatedDevice Device { get; private set; } = null!;

    public static INativeBridge Native { get; private set; } = null!;

    public static IStoreService Store { get; private set; } = null!;

    public static ISocialSdk Social { get; private set; } = null!;

    public static IAnalyticsService Analytics { get; private set; } = null!;

    public static IPushMessaging Messaging { get; private set; } = null!;

    public static ILocalNotifications Notifications { get; private set; } = null!;

    public static IAttributionSdk Attribution { get; private set; } = null!;

    public static IPlayGamesService PlayGames { get; private set; } = null!;

    public static IGameCenterService GameCenter { get; private set; } = null!;

    public static IAppleSignIn AppleSignIn { get; private set; } = null!;

    public static IGalleryPicker Gallery { get; private set; } = null!;

    public static IPackageInstaller Installer { get; private set; } = null!;

    static PlatformServices() => Reset();

    /// <summary>A fresh simulated device with no scenario (a new engine starts with a new one).</summary>
    public static void Reset()
    {
        var device = new SimulatedDevice();
        var analytics = new SimulatedAnalytics(device);
        var signIn = new SimulatedSignIn(device);
        Device = device;
        Native = new SimulatedNativeBridge(device);
        Store = new SimulatedStore(device, BuildSettings.Current.SimulatedStoreReceiptKey);
        Social = new SimulatedSocialSdk(device);
        Analytics = analytics;
        Messaging = analytics;
        Notifications = new SimulatedNotifications(device);
        Attribution = new SimulatedAttributionSdk(device);
        PlayGames = signIn;
        GameCenter = signIn;
        AppleSignIn = signIn;
        Gallery = new SimulatedGalleryPicker(device);
        Installer = new SimulatedPackageInstaller(device);
    }

    /// <summary>The store the simulated device buys from (the setting "Device:Store": "GooglePlay", "AppleAppStore", "SamsungApps", "CloudMoolah", ...).</summary>
    public static void UseStore(string? selectedStore)
    {
        if (!string.IsNullOrWhiteSpace(selectedStore))
        {
            Store = new SimulatedStore(Device, BuildSettings.Current.SimulatedStoreReceiptKey, selectedStore);
        }
    }

    /// <summary>Answers calls from the scenario file at <paramref name="path"/> (the setting "Device:Scenario"); none or empty answers nothing.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or is not a scenario.</exception>
    public static void UseScenario(string? path)
    {
        Device.Scenario = string.IsNullOrWhiteSpace(path) ? DeviceScenario.Empty : DeviceScenario.Load(path);
        if (!string.IsNullOrWhiteSpace(path))
        {
            Engine.EngineLog.Info($"Simulated device answers from the scenario {Path.GetFullPath(path)}.");
        }
    }
}
