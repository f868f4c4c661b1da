using System.Collections;

namespace Quorvale.Engine;

/// <summary>Resumes routines at the frame stages their yields ask for.</summary>
internal sealed class RoutineScheduler(Engine engine)
{
    private readonly List<Routine> waiting = new();

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyPending)
        {
            throw new InvalidOperationException($"Routine cannot start: '{owner.SceneObject.Name}' is inactive or being destroyed.");
        }

        var routine = new Routine(owner, body);
        owner.Routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Resumes routines waiting on a fixed step that began before this one.</summary>
    public void RunFixedStep() => ResumeWhere(r => r.Waiting is Wait.FixedStepWait && r.WaitingSinceFixedStep < engine.Clock.FixedStepCount);

    /// <summary>Resumes routines waiting on the next frame, on time, on a condition or on an operation.</summary>
    public void RunFrameStage() => ResumeWhere(IsDueInFrameStage);

    public void RunEndOfFrame() => ResumeWhere(r => r.Waiting is Wait.EndOfFrameWait && r.WaitingSinceFrame <= engine.Clock.FrameCount);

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

    private void ResumeWhere(Func<Routine, bool> due)
    {
        foreach (var routine in waiting.ToArray())
        {
            if (!routine.IsRunning)
            {
                waiting.Remove(routine);
                continue;
            }

            bool isDue;
            try
            {
                isDue = due(routine);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"Wait condition of a routine on '{routine.Owner.SceneObject.Name}' failed");
                routine.Stop();
                waiting.Remove(routine);
                continue;
            }

            if (isDue)
            {
                waiting.Remove(routine);
                Advance(routine);
            }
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
        routine.ResumeAt = yielded switch
        {
            Wait.SecondsWait s => clock.Time + s.Duration,
            Wait.RealSecondsWait s => clock.RealTime + s.Duration,
            _ => 0,
        };
        waiting.Add(routine);
    }
}
