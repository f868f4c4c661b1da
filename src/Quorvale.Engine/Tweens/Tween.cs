using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Tweens;

/// <summary>
/// A change over time, advanced once per frame by game time before drawing. A tween starts playing on the
/// frame after it is made; it captures its start value when its delay has passed.
/// </summary>
public abstract class Tween
{
    private float elapsed;
    private bool started;
    private Func<float, float>? curve;

    private readonly float duration;

    protected Tween(float duration)
    {
        this.duration = MathF.Max(0, duration);
    }

    /// <summary>Seconds one round takes.</summary>
    public virtual float Duration => duration;

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Rounds to play; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>The object the tween changes; destroyed objects end their tweens quietly.</summary>
    public object? Target { get; internal set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Playing or waiting: neither completed nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Delay plus every round (infinite for endless loops).</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal Action? CompleteCallback { get; private set; }

    private Action? updateCallback;
    private Action? killCallback;

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        curve = null;
        return this;
    }

    /// <summary>Eases with a curve of one's own (for example an animation curve from a template).</summary>
    public Tween SetEase(Func<float, float> easeCurve)
    {
        curve = easeCurve;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        CompleteCallback += callback;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        updateCallback += callback;
        return this;
    }

    /// <summary>Called when the tween ends by completing or by being killed.</summary>
    public Tween OnKill(Action callback)
    {
        killCallback += callback;
        return this;
    }

    public Tween Pause()
    {
        IsPaused = true;
        return this;
    }

    public Tween Play()
    {
        IsPaused = false;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
        {
            return;
        }

        if (complete && !IsComplete)
        {
            Complete();
        }

        IsKilled = true;
        OnKilled();
        Invoke(killCallback, "kill");
    }

    /// <summary>Jumps to the end (the last round's end for a finite loop) and runs the completion.</summary>
    public void Complete()
    {
        if (IsComplete || IsKilled)
        {
            return;
        }

        if (float.IsPositiveInfinity(FullDuration))
        {
            GoTo(Delay + Duration);
            Finish();
            return;
        }

        GoTo(FullDuration);
    }

    /// <summary>Advances by <paramref name="seconds"/>; false once the tween has ended.</summary>
    internal bool Advance(float seconds)
    {
        if (!IsActive)
        {
            return false;
        }

        if (IsPaused)
        {
            return true;
        }

        GoTo(elapsed + seconds);
        return IsActive;
    }

    /// <summary>Shows the state at a time since the tween began (delay included).</summary>
    internal void GoTo(float time)
    {
        if (IsKilled || IsComplete)
        {
            return;
        }

        elapsed = time;
        if (time < Delay)
        {
            return;
        }

        if (!started)
        {
            started = true;
            Begin();
        }

        var active = time - Delay;
        float progress;
        var finished = false;
        if (Duration <= 0)
        {
            progress = LoopType == LoopType.Yoyo && Loops % 2 == 0 ? 0 : 1;
            finished = Loops >= 0;
        }
        else
        {
            var round = (int)MathF.Floor(active / Duration);
            var within = active - round * Duration;
            if (Loops >= 0 && round >= Loops)
            {
                round = Loops - 1;
                within = Duration;
                finished = true;
            }

            progress = within / Duration;
            if (LoopType == LoopType.Yoyo && round % 2 == 1)
            {
                progress = 1 - progress;
            }
        }

        Apply(curve is not null ? curve(progress) : EaseCurves.Evaluate(Ease, progress));
        Invoke(updateCallback, "update");
        if (finished)
        {
            Finish();
        }
    }

    /// <summary>True when the tween's target is gone (a destroyed component or object).</summary>
    internal bool TargetGone => Target switch
    {
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        _ => false,
    };

    /// <summary>Lets a tween that holds others end them too.</summary>
    protected virtual void OnKilled()
    {
    }

    /// <summary>Reads the start value.</summary>
    protected abstract void Begin();

    /// <summary>Shows the eased progress (0..1, beyond for overshooting eases).</summary>
    protected abstract void Apply(float eased);

    private void Finish()
    {
        IsComplete = true;
        Invoke(CompleteCallback, "completion");
        Invoke(killCallback, "kill");
    }

    private void Invoke(Action? callback, string what)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"A tween's {what} callback failed");
        }
    }
}
