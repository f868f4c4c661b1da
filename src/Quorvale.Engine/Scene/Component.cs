using System.Collections;
using Quorvale.Engine.Routines;

namespace Quorvale.Engine.Scene;

/// <summary>Behaviour attached to a scene object; the world calls its lifecycle methods on the main thread.</summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public int InstanceId { get; private set; }

    public World World => SceneObject.World;

    /// <summary>A disabled component gets no frame calls; its routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            World.OnActivityChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyPending && SceneObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    public bool IsDestroyPending { get; internal set; }

    internal bool CreatedCalled { get; set; }

    internal bool FirstFrameCalled { get; set; }

    internal bool EnabledCalled { get; set; }

    internal List<Routine> Routines { get; } = new();

    /// <summary>Called once, when the component first sits on an active object.</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected virtual void OnEnabled()
    {
    }

    /// <summary>Called each time the component stops being active and enabled, and before destruction.</summary>
    protected virtual void OnDisabled()
    {
    }

    /// <summary>Called once before the component's first fixed step or frame call.</summary>
    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnFixedStep()
    {
    }

    protected virtual void OnLateFrame()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnPause(bool paused)
    {
    }

    /// <summary>The application window gained (true) or lost (false) focus.</summary>
    protected virtual void OnFocus(bool focused)
    {
    }

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        foreach (var routine in Routines.ToArray())
        {
            routine.Stop();
        }
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public static void Destroy(Component? component) => component?.World.RequestDestroy(component);

    internal void InvokeCreated() => OnCreated();

    internal void InvokeEnabled() => OnEnabled();

    internal void InvokeDisabled() => OnDisabled();

    internal void InvokeFirstFrame() => OnFirstFrame();

    internal void InvokeFrame() => OnFrame();

    internal void InvokeFixedStep() => OnFixedStep();

    internal void InvokeLateFrame() => OnLateFrame();

    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokePause(bool paused) => OnPause(paused);

    internal void InvokeFocus(bool focused) => OnFocus(focused);

    internal void Attach(SceneObject owner, int instanceId)
    {
        sceneObject = owner;
        InstanceId = instanceId;
    }
}
