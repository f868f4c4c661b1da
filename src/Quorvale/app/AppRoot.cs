using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>The first scene's root: owns the loader scheduler, the frame timer and the progress registry and ticks them every fixed step.</summary>
public sealed class AppRoot : Component
{
    private static AppRoot? instance;

    public Timer timer { get; private set; } = null!;

    public ProgressFactory progressFactory { get; private set; } = null!;

    /// <summary>The loader scheduler; its HTTP loaders run their routines on this root.</summary>
    public LoaderFactory loader { get; private set; } = null!;

    public static AppRoot GetInstance() => instance ?? throw new InvalidOperationException("The application root has not been created yet.");

    /// <summary>The root, or none before the first scene exists (or once its engine has shut down).</summary>
    public static AppRoot? InstanceOrNull => instance is { IsDestroyed: false } && !instance.World.Engine.IsDisposed ? instance : null;

    protected override void OnCreated()
    {
        instance = this;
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
        if (instance == this)
        {
            instance = null;
        }
    }
}
