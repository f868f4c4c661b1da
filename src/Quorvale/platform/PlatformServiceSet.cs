using Quorvale.Engine;
using Quorvale.Engine.DeviceServices;

namespace Quorvale;

/// <summary>One application's device services; on the desktop every one is the simulated device's.</summary>
public sealed class PlatformServiceSet
{
    /// <summary>The current application's services.</summary>
    public static PlatformServiceSet Current => AppInstance.Current.Service(() => new PlatformServiceSet());

    /// <summary>The simulated device behind the services: its record of calls, its pending calls and its scenario.</summary>
    public SimulatedDevice Device { get; private set; } = null!;

    public INativeBridge Native { get; private set; } = null!;

    public IStoreService Store { get; private set; } = null!;

    public ISocialSdk Social { get; private set; } = null!;

    public IAnalyticsService Analytics { get; private set; } = null!;

    public IPushMessaging Messaging { get; private set; } = null!;

    public ILocalNotifications Notifications { get; private set; } = null!;

    public IAttributionSdk Attribution { get; private set; } = null!;

    public IPlayGamesService PlayGames { get; private set; } = null!;

    public IGameCenterService GameCenter { get; private set; } = null!;

    public IAppleSignIn AppleSignIn { get; private set; } = null!;

    public IGalleryPicker Gallery { get; private set; } = null!;

    public IPackageInstaller Installer { get; private set; } = null!;

    public PlatformServiceSet() => Reset();

    /// <summary>Every call and message a scenario file may name.</summary>
    public static DeviceSchema Schema { get; } = new(
        [
            .. SimulatedStore.Calls, .. SimulatedSocialSdk.Calls, .. SimulatedAnalytics.Calls, .. SimulatedNotifications.Calls,
            .. SimulatedAttributionSdk.Calls, .. SimulatedSignIn.Calls, .. SimulatedGalleryPicker.Calls, .. SimulatedPackageInstaller.Calls,
            .. SimulatedNativeBridge.Calls,
        ],
        NativeContract.ReceiverMethods);

    /// <summary>A fresh simulated device with no scenario (a new engine starts with a new one).</summary>
    public void Reset()
    {
        var device = new SimulatedDevice { Schema = Schema };
        var analytics = new SimulatedAnalytics(device);
        device.MessageSent += message => Deliver(message, analytics);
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
    public void UseStore(string? selectedStore)
    {
        if (!string.IsNullOrWhiteSpace(selectedStore))
        {
            Store = new SimulatedStore(Device, BuildSettings.Current.SimulatedStoreReceiptKey, selectedStore);
        }
    }

    /// <summary>Answers calls from the scenario file at <paramref name="path"/> (the setting "Device:Scenario"); none or empty answers nothing.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or is not a scenario.</exception>
    public void UseScenario(string? path)
    {
        Device.Scenario = string.IsNullOrWhiteSpace(path) ? DeviceScenario.Empty : DeviceScenario.Load(path, Schema);
        if (!string.IsNullOrWhiteSpace(path))
        {
            EngineLog.Info($"Simulated device answers from the scenario {Path.GetFullPath(path)}.");
        }
    }

    // What the native side sends unasked reaches the shell as the phone's would: the channel SDKs' messages as messages to
    // the native-callback receiver, push tokens and opened notifications through the messaging service's events.
    private static void Deliver(DeviceMessage message, SimulatedAnalytics messaging)
    {
        switch (message.Kind)
        {
            case DeviceMessageKind.Native:
                NativeMessages.Send(NativeContract.ReceiverObject, message.Target, message.Text);
                break;
            case DeviceMessageKind.PushToken:
                messaging.DeliverToken(message.Text ?? "");
                break;
            default:
                messaging.DeliverMessage(new PushMessage(message.Target, message.Data));
                break;
        }
    }
}
