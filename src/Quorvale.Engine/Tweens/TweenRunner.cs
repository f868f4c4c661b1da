using System.Runtime.CompilerServices;

namespace Quorvale.Engine.Tweens;

/// <summary>Advances an engine's running tweens once per frame, before the frame is drawn.</summary>
public sealed class TweenRunner : IFrameStage
{
    private static readonly ConditionalWeakTable<Engine, TweenRunner> Runners = new();
    private readonly Engine engine;
    private readonly List<Tween> running = new();
    private readonly List<Tween> added = new();
    private long tickedFrame = -1;

    private TweenRunner(Engine engine)
    {
        this.engine = engine;
        engine.AddStage(this);
    }

    public static TweenRunner For(Engine engine) => Runners.GetValue(engine, e => new TweenRunner(e));

    /// <summary>Tweens started and not yet ended (sequences count once).</summary>
    public int ActiveCount => running.Count(t => t.IsActive) + added.Count(t => t.IsActive);

    /// <summary>Starts playing a tween from the next frame.</summary>
    public T Play<T>(T tween) where T : Tween
    {
        added.Add(tween);
        return tween;
    }

    /// <summary>Ends every running tween, completing them first when asked.</summary>
    public int KillAll(bool complete = false) => Kill(_ => true, complete);

    /// <summary>Ends the running tweens of one target.</summary>
    public int Kill(object target, bool complete = false) => Kill(t => Equals(t.Target, target), complete);

    /// <summary>Advances the tweens now unless they already moved this frame (the renderer calls this before drawing).</summary>
    public void Tick()
    {
        if (tickedFrame == engine.Clock.FrameCount)
        {
            return;
        }

        tickedFrame = engine.Clock.FrameCount;
        var dt = (float)engine.Clock.DeltaTime;
        running.AddRange(added);
        added.Clear();

        // A pooled snapshot: a tween's callbacks may start or kill others while the list is walked.
        using var snapshot = new PooledSnapshot<Tween>(running);
        foreach (var tween in snapshot.Items)
        {
            Advance(tween, dt);
        }
    }

    private void Advance(Tween tween, float dt)
    {
        bool alive;
        try
        {
            alive = !tween.TargetGone && tween.Advance(dt);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"Tween of {tween.Target ?? "no target"} failed and was stopped");
            tween.Kill();
            alive = false;
        }

        if (!alive)
        {
            running.Remove(tween);
        }
    }

    /// <summary>The tween already runs in a sequence: it leaves the runner's own list.</summary>
    internal static void Detach(Tween tween)
    {
        if (Engine.CurrentOrNull is { } e && Runners.TryGetValue(e, out var runner))
        {
            runner.added.Remove(tween);
            runner.running.Remove(tween);
        }
    }

    private int Kill(Func<Tween, bool> match, bool complete)
    {
        var victims = running.Concat(added).Where(t => t.IsActive && match(t)).ToList();
        foreach (var tween in victims)
        {
            tween.Kill(complete);
        }

        running.RemoveAll(victims.Contains);
        added.RemoveAll(victims.Contains);
        return victims.Count;
    }

    void IFrameStage.BeginFrame(Engine e)
    {
    }

    void IFrameStage.Present(Engine e) => Tick();
}
