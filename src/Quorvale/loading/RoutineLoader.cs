using System.Collections;
using Quorvale.Engine.Routines;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>A loader whose transfer is a stepwise routine on the host component (the application root).</summary>
public abstract class RoutineLoader : BaseLoader
{
    private Routine? routine;

    protected RoutineLoader(Component? script)
    {
        this.script = script;
    }

    /// <summary>The component the transfer routines run on.</summary>
    public Component? script { get; }

    public override int Load(string path, object? requestParam)
    {
        StopTransfer();
        var serial = base.Load(path, requestParam);
        if (string.IsNullOrEmpty(this.path))
        {
            Fail("Nothing to load: the path is empty");
        }
        else if (DescribeUnsupported(requestParam) is { } problem)
        {
            Fail(problem);
        }
        else if (script is null || script.IsDestroyed || script.IsDestroyPending || !script.SceneObject.ActiveInHierarchy)
        {
            Fail($"Cannot load {this.path}: the loader's host component is missing or inactive");
        }
        else
        {
            routine = script.StartRoutine(Transfer());
        }

        return serial;
    }

    /// <summary>Stops the transfer as well: a routine left running would later mark the reused loader finished.</summary>
    public override void Clear()
    {
        base.Clear();
        path = "";
        StopTransfer();
    }

    /// <summary>The transfer: sets <see cref="BaseLoader.state"/> to done or error when it ends.</summary>
    protected abstract IEnumerator Transfer();

    /// <summary>Aborts and forgets the engine request.</summary>
    protected abstract void DropTransfer();

    /// <summary>Why <paramref name="requestParam"/> cannot be sent by this kind, or null when it can.</summary>
    protected virtual string? DescribeUnsupported(object? requestParam) => null;

    private void StopTransfer()
    {
        routine?.Stop();
        routine = null;
        DropTransfer();
    }

    protected void Succeed()
    {
        state = LoaderSate.LOAD_DONE;
        progress = 1;
    }
}
