/*
 * Runs an iterator body piece by piece, with a stack so that a yielded iterator runs to its end
 * before the one that yielded it goes on. Step advances to the next value that is not an iterator,
 * and the scheduler stores that value and its timing in the Waiting properties.
 */
using System.Collections;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Routines;

/// <summary>A stepwise routine running on a component; it resumes at the point of the frame its yield names.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal object? Waiting { get; set; }

    internal long WaitingSinceFrame { get; set; }

    internal long WaitingSinceFixedStep { get; set; }

    /// <summary>
    /// Compared with game or real time, depending on the kind of wait; 0 for waits that are not
    /// timed.
    /// </summary>
    internal double ResumeAt { get; set; }

    /// <summary>Ends the routine; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        stack.Clear();
        Owner.Routines.Remove(this);
    }

    /// <summary>Advances until the next yield; returns the yielded value.</summary>
    internal object? Step()
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception in a nested iterator ends the whole routine; the outer bodies get
                // no chance to catch it.
                EngineLog.Exception(ex, $"Routine on {Owner.GetType().Name} '{Owner.SceneObject.Name}' failed");
                Stop();
                return null;
            }

            // The body may have stopped its own routine during MoveNext, so its last yield must be
            // dropped.
            if (!IsRunning)
            {
                return null;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            return top.Current;
        }

        Stop();
        return null;
    }
}
