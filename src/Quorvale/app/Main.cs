/*
 * Sets the attribution service's keys and ids from the build settings before calling its Init,
 * then turns logging off ahead of StartUpCommand, so that the start-up code already runs with both
 * log switches off.
 */
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>First-scene component: starts the attribution service, switches logging off and starts the facade.</summary>
public sealed class Main : Component
{
    protected override void OnFirstFrame()
    {
        var settings = BuildSettings.Current;
        var sdk = PlatformServices.Attribution;
        sdk.SetDeveloperKey(settings.AttributionDevKey);
        sdk.SetCustomerUserId(sdk.GetDeviceId());
        sdk.SetAndroidId(Engine.Engine.Current.Device.UniqueId);
        sdk.SetAppId(settings.AttributionAppId);
        sdk.Init(settings.AttributionDevKey, SceneObject.Name);

        Util.ShowLog(false);
        Util.PrintLogToFile(false);

        Facade.Instance.StartUp(new StartUpCommand());
    }
}
