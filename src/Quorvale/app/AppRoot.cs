using Quorvale.Engine;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>The first scene's root: owns the loader scheduler, the frame timer and the progress registry and ticks them every fixed step.</summary>
public sealed class AppRoot : Component
{
    public Timer timer { get; private set; } = null!;

    public ProgressFactory progressFactory { get; private set; } = null!;

    /// <summary>The loader scheduler; its HTTP loaders run their routines on this root.</summary>
    public LoaderFactory loader { get; private set; } = null!;

    public static AppRoot GetInstance() => AppInstance.Current.FindService<AppRoot>() ?? throw new InvalidOperationException("The application root has not been created yet.");

    /// <summary>The current application's root, or none before the first scene exists (or once its engine has shut down).</summary>
    public static AppRoot? InstanceOrNull => AppInstance.Current.FindService<AppRoot>() is { IsDestroyed: false } root && !root.World.Engine.IsDisposed ? root : null;

    protected override void OnCreated()
    {
        World.Engine.App.Attach(this);
        timer = new Timer();
        progressFactory = new ProgressFactory();
        loader = new LoaderFactory(this);
    }

    protected override void OnFixedStep()
    {
        // Loads finish before the timer's callbacks run, and bars are smoothed after both have reported.
        loader.Tick();
        timer.Tick();
        progressFactory.Tick();
    }

    protected override void OnDestroyed()
    {
        // A stop or a restart of the shell ends the transfers in flight rather than leaving them to run unheard.
        loader.Dispose();
        World.Engine.App.Detach(this);
    }
}
