using Quorvale.Engine;

namespace Quorvale;

/// <summary>The first scene's root: owns the frame timer and ticks it every fixed step.</summary>
public sealed class AppRoot : Component
{
    private static AppRoot? instance;

    public Timer timer { get; private set; } = null!;

    public static AppRoot GetInstance() => instance ?? throw new InvalidOperationException("The application root has not been created yet.");

    /// <summary>The root, or none before the first scene exists.</summary>
    public static AppRoot? InstanceOrNull => instance is { IsDestroyed: false } ? instance : null;

    protected override void OnCreated()
    {
        instance = this;
        timer = new Timer();
    }

    protected override void OnFixedStep()
    {
        timer.Tick();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
