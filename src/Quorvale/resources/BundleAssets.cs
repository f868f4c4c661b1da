using Quorvale.Engine;
namespace Quorvale;

/// <summary>Finds the asset bundle manager: the one set here, else the registered resource manager when it serves bundles.</summary>
public static class BundleAssets
{
    /// <summary>Sets the bundle source (tests and start-up); null goes back to the registered resource manager.</summary>
    public static void Use(IBundleAssets? assets)
    {
        var app = AppInstance.Current;
        if (assets is null)
        {
            if (app.FindService<IBundleAssets>() is { } used)
            {
                app.Detach(used);
            }
        }
        else
        {
            app.Attach(assets);
        }
    }

    /// <summary>The bundle source in use; fails with a clear message when there is none.</summary>
    public static IBundleAssets Current =>
        AppInstance.Current.FindService<IBundleAssets>()
        ?? (object?)Facade.Instance.GetManager<ResourceManager>(ManagerName.Resource) as IBundleAssets
        ?? throw new InvalidOperationException("No asset bundle manager is available: the resource manager is not registered or does not serve bundles.");
}
