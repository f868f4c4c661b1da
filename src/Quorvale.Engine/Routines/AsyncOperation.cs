namespace Quorvale.Engine.Routines;

/// <summary>Work that finishes later; progress and completion are seen on the main thread.</summary>
public class AsyncOperation
{
    private volatile float progress;
    private volatile bool isDone;
    private Action<AsyncOperation>? completed;

    /// <summary>0 to 1; set by the work, possibly from another thread.</summary>
    public float Progress => isDone ? 1f : progress;

    /// <summary>True once the operation has finished (and its completion has been posted to the main thread).</summary>
    public bool IsDone => isDone;

    /// <summary>Called on the main thread when the operation finishes; at once if it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (isDone)
            {
                value(this);
                return;
            }

            completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Reports progress (thread-safe).</summary>
    public void ReportProgress(float value) => progress = Math.Clamp(value, 0f, 1f);

    /// <summary>Marks the operation done and raises completion; call on the main thread.</summary>
    protected void Finish()
    {
        if (isDone)
        {
            return;
        }

        progress = 1f;
        isDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>Marks a finished operation whose result is known already.</summary>
    public static AsyncOperation CompletedOperation()
    {
        var op = new AsyncOperation();
        op.Finish();
        return op;
    }
}
