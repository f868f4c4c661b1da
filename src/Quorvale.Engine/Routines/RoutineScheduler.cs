/*
 * Keeps the suspended routines and steps those whose wait is over. Start runs a new routine to its
 * first yield, and Advance records what it waits for with the current frame, fixed step and resume
 * time. The stage methods walk the list with their own due tests, and Resume drops stopped
 * routines, leaves those not due and passes the rest to Advance.
 */
using System.Collections;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Routines;

/// <summary>Resumes routines at the frame stages their yields ask for.</summary>
internal sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> waiting = new();

    // Made once: the stages run every frame and must not allocate.
    private readonly Func<Routine, bool> dueAtFixedStep;
    private readonly Func<Routine, bool> dueInFrameStage;
    private readonly Func<Routine, bool> dueAtEndOfFrame;

    public RoutineScheduler(Engine engine)
    {
        this.engine = engine;
        dueAtFixedStep = r => r.Waiting is Wait.FixedStepWait && r.WaitingSinceFixedStep < engine.Clock.FixedStepCount;
        dueInFrameStage = IsDueInFrameStage;
        // Equality counts here, so a routine that yields during a frame resumes at the end of that
        // same frame.
        dueAtEndOfFrame = r => r.Waiting is Wait.EndOfFrameWait && r.WaitingSinceFrame <= engine.Clock.FrameCount;
    }

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyPending)
        {
            throw new InvalidOperationException($"Routine cannot start: '{owner.SceneObject.Name}' is inactive or being destroyed.");
        }

        var routine = new Routine(owner, body);
        // Added before the first step, because a body that ends at once removes itself from this
        // list in Stop.
        owner.Routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Resumes routines waiting on a fixed step that began before this one.</summary>
    public void RunFixedStep() => ResumeWhere(dueAtFixedStep);

    /// <summary>Resumes routines waiting on the next frame, on time, on a condition or on an operation.</summary>
    public void RunFrameStage() => ResumeWhere(dueInFrameStage);

    public void RunEndOfFrame() => ResumeWhere(dueAtEndOfFrame);

    private bool IsDueInFrameStage(Routine r)
    {
        var clock = engine.Clock;
        return r.Waiting switch
        {
            null or Wait.NextFrameWait => r.WaitingSinceFrame < clock.FrameCount,
            Wait.SecondsWait or Wait.RealSecondsWait => r.ResumeAt <= (r.Waiting is Wait.SecondsWait ? clock.Time : clock.RealTime) + 1e-9,
            Wait.UntilWait until => until.Condition(),
            AsyncOperation op => op.IsDone,
            Routine other => !other.IsRunning,
            _ => r.WaitingSinceFrame < clock.FrameCount,
        };
    }

    // Walks a pooled snapshot: routines resumed now may start or stop others.
    private void ResumeWhere(Func<Routine, bool> due)
    {
        using var snapshot = new PooledSnapshot<Routine>(waiting);
        foreach (var routine in snapshot.Items)
        {
            Resume(routine, due);
        }
    }

    private void Resume(Routine routine, Func<Routine, bool> due)
    {
        // A routine stopped elsewhere stays in the list until a stage meets it here, and one
        // stopped earlier in this pass is still in the snapshot.
        if (!routine.IsRunning)
        {
            waiting.Remove(routine);
            return;
        }

        bool isDue;
        try
        {
            // An Until condition is caller code and may throw; that ends its routine only, and the
            // others in the pass still run.
            isDue = due(routine);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"Wait condition of a routine on '{routine.Owner.SceneObject.Name}' failed");
            routine.Stop();
            waiting.Remove(routine);
            return;
        }

        if (isDue)
        {
            // Removed first because Advance adds the routine again if it yields; otherwise it
            // would be listed twice.
            waiting.Remove(routine);
            Advance(routine);
        }
    }

    private void Advance(Routine routine)
    {
        var yielded = routine.Step();
        if (!routine.IsRunning)
        {
            return;
        }

        var clock = engine.Clock;
        routine.Waiting = yielded;
        routine.WaitingSinceFrame = clock.FrameCount;
        routine.WaitingSinceFixedStep = clock.FixedStepCount;
        // The deadline is fixed at the yield: 2 seconds yielded at time 10 gives 12, and the
        // routine resumes in the first frame stage that reaches it.
        routine.ResumeAt = yielded switch
        {
            Wait.SecondsWait s => clock.Time + s.Duration,
            Wait.RealSecondsWait s => clock.RealTime + s.Duration,
            _ => 0,
        };
        waiting.Add(routine);
    }
}
