using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Animation;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Plays a scale curve over <see cref="fadeDuration"/> real-time seconds, on demand or whenever the object is enabled.</summary>
public sealed class ButtonScale : Component
{
    /// <summary>Scale on all three axes over the normalised time 0..1.</summary>
    public Curve fadeScale = Curve.Linear(0f, 0f, 1f, 1f);

    public float fadeDuration = 0.5f;

    public bool autoEnableRun;

    public bool autoDisableReset;

    private bool running;
    private float startTime;

    public bool IsRunning => running;

    /// <summary>Starts the curve from its beginning and applies its first step at once.</summary>
    public void Run()
    {
        running = true;
        startTime = Time.RealTimeSinceStartup;
        Step();
    }

    /// <summary>Back to the curve's start value.</summary>
    public void Reset() => SetScale(fadeScale.Evaluate(0f));

    protected override void OnEnabled()
    {
        if (autoEnableRun)
        {
            Run();
        }
    }

    protected override void OnDisabled()
    {
        if (autoDisableReset)
        {
            Reset();
        }
    }

    protected override void OnFixedStep()
    {
        if (running)
        {
            Step();
        }
    }

    // Real time, not game time: the feedback keeps its pace when the game is slowed or paused.
    private void Step()
    {
        var t = fadeDuration > 0f ? (Time.RealTimeSinceStartup - startTime) / fadeDuration : 1f;
        if (t < 1f)
        {
            SetScale(fadeScale.Evaluate(t));
            return;
        }

        SetScale(fadeScale.Evaluate(1f));
        running = false;
    }

    private void SetScale(float scale) => Transform.LocalScale = new Vector3(scale);
}
