using Quorvale.Engine.Routines;

namespace Quorvale.Engine.Scene;

/// <summary>All scene objects of one engine, their components' lifecycle and the destroy queue.</summary>
public sealed class World
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingFirstFrame = new();
    private readonly List<object> destroyQueue = new();
    private int nextInstanceId;
    private int creationDeferral;
    private readonly List<Component> deferredCreation = new();

    internal World(Engine engine)
    {
        Engine = engine;
        Routines = new RoutineScheduler(engine);
    }

    public Engine Engine { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal RoutineScheduler Routines { get; }

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> Components => components;

    internal int NextInstanceId() => ++nextInstanceId;

    /// <summary>Holds back creation calls until the returned scope ends, so a whole tree can be wired first.</summary>
    public IDisposable DeferCreation()
    {
        creationDeferral++;
        return new Scope(this);
    }

    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in roots)
            {
                if (root.Name != rootName || !root.ActiveInHierarchy)
                {
                    continue;
                }

                var found = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                if (found is not null && found.SceneObject.ActiveInHierarchy)
                {
                    return found.SceneObject;
                }
            }

            return null;
        }

        foreach (var root in roots.ToArray())
        {
            foreach (var t in root.Transform.SelfAndDescendants())
            {
                if (t.SceneObject.Name == nameOrPath && t.SceneObject.ActiveInHierarchy && !t.SceneObject.IsDestroyPending)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Every active component of type T, in creation order.</summary>
    public T[] FindComponents<T>() where T : class =>
        components.Where(c => c.IsActiveAndEnabled).OfType<T>().ToArray();

    /// <summary>As <see cref="FindComponents{T}()"/>, into a list the caller keeps, so a per-frame search allocates nothing.</summary>
    internal void FindComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var component in components)
        {
            if (component is T found && component.IsActiveAndEnabled)
            {
                into.Add(found);
            }
        }
    }

    /// <summary>Destroys every root object that does not live across scene changes (at the end of the frame).</summary>
    public void DestroySceneObjects()
    {
        foreach (var root in roots.ToArray())
        {
            if (!root.KeepsAcrossScenes)
            {
                RequestDestroy(root);
            }
        }
    }

    /// <summary>Destroys every object, the lasting ones too, at once: the engine is shutting down.</summary>
    internal void DestroyAll()
    {
        foreach (var root in roots.ToArray())
        {
            RequestDestroy(root);
        }

        ApplyDestroys();
    }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    internal void Register(Component component)
    {
        components.Add(component);
        if (creationDeferral > 0)
        {
            deferredCreation.Add(component);
            return;
        }

        OnActivityChanged(component);
    }

    /// <summary>Brings a component's created/enabled/disabled calls in line with its current activity.</summary>
    internal void OnActivityChanged(Component component)
    {
        if (component.IsDestroyed || deferredCreation.Contains(component))
        {
            return;
        }

        var onActiveObject = component.SceneObject.ActiveInHierarchy && !component.IsDestroyPending;
        if (onActiveObject && !component.CreatedCalled)
        {
            component.CreatedCalled = true;
            Guard(component, "creation", component.InvokeCreated);
            if (!component.FirstFrameCalled)
            {
                pendingFirstFrame.Add(component);
            }
        }

        var shouldBeEnabled = onActiveObject && component.Enabled && component.CreatedCalled;
        if (shouldBeEnabled && !component.EnabledCalled)
        {
            component.EnabledCalled = true;
            Guard(component, "enable", component.InvokeEnabled);
        }
        else if (!shouldBeEnabled && component.EnabledCalled)
        {
            component.EnabledCalled = false;
            Guard(component, "disable", component.InvokeDisabled);
        }

        if (!onActiveObject)
        {
            // Routines end with their object's activity, as every caller expects of a hidden panel.
            foreach (var routine in component.Routines.ToArray())
            {
                routine.Stop();
            }
        }
    }

    internal void RequestDestroy(object target)
    {
        switch (target)
        {
            case SceneObject obj when !obj.IsDestroyPending && !obj.IsDestroyed:
                obj.IsDestroyPending = true;
                destroyQueue.Add(obj);
                break;
            case Component c when !c.IsDestroyPending && !c.IsDestroyed:
                c.IsDestroyPending = true;
                destroyQueue.Add(c);
                break;
        }
    }

    /// <summary>Runs the first-frame calls of components that are due, in creation order.</summary>
    internal void RunPendingFirstFrames()
    {
        while (true)
        {
            // Asked several times a frame while inactive components wait, so the usual answer, none due, costs no list.
            if (!pendingFirstFrame.Exists(IsDue))
            {
                pendingFirstFrame.RemoveAll(c => c.FirstFrameCalled || c.IsDestroyed);
                return;
            }

            // Those called stay in the list until nothing is due (they are no longer due): removing each on its own
            // would cost a pass over the list per component when a template makes hundreds at once.
            var due = pendingFirstFrame.FindAll(IsDue);
            foreach (var component in due)
            {
                component.FirstFrameCalled = true;
                Guard(component, "first frame", component.InvokeFirstFrame);
            }
        }
    }

    private static bool IsDue(Component c) => c.IsActiveAndEnabled && !c.FirstFrameCalled;

    internal void ForEachActive(string phase, Action<Component> call) => ForEach(phase, call, requireFirstFrame: true);

    internal void Broadcast(string phase, Action<Component> call) => ForEach(phase, call, requireFirstFrame: false);

    // Walks a snapshot (components added meanwhile start next time) kept in a pooled array, so the phases of a
    // frame allocate nothing; a call that runs a phase of its own gets a snapshot of its own.
    private void ForEach(string phase, Action<Component> call, bool requireFirstFrame)
    {
        using var snapshot = new PooledSnapshot<Component>(components);
        foreach (var component in snapshot.Items)
        {
            if ((requireFirstFrame ? component.FirstFrameCalled : component.CreatedCalled) && component.IsActiveAndEnabled)
            {
                Guard(component, phase, call);
            }
        }
    }

    /// <summary>Applies the destroy requests made during the frame.</summary>
    internal void ApplyDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var target in batch)
            {
                switch (target)
                {
                    case SceneObject obj:
                        DestroyNow(obj);
                        break;
                    case Component c:
                        DestroyNow(c);
                        break;
                }
            }
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var subtree = obj.Transform.SelfAndDescendants().Select(t => t.SceneObject).ToList();
        foreach (var o in subtree)
        {
            o.IsDestroyPending = true;
            foreach (var c in o.Components.ToArray())
            {
                DestroyNow(c);
            }
        }

        obj.Transform.DetachFromParentForDestroy();
        roots.Remove(obj);
        foreach (var o in subtree)
        {
            o.IsDestroyed = true;
        }
    }

    private void DestroyNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.IsDestroyPending = true;
        if (component.EnabledCalled)
        {
            component.EnabledCalled = false;
            Guard(component, "disable", component.InvokeDisabled);
        }

        foreach (var routine in component.Routines.ToArray())
        {
            routine.Stop();
        }

        if (component.CreatedCalled)
        {
            Guard(component, "destruction", component.InvokeDestroyed);
        }

        component.IsDestroyed = true;
        component.SceneObject.RemoveComponent(component);
        components.Remove(component);
        pendingFirstFrame.Remove(component);
    }

    internal static void Guard(Component component, string phase, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"{component.GetType().Name} on '{component.SceneObject.Name}' failed in its {phase} call");
        }
    }

    internal static void Guard(Component component, string phase, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"{component.GetType().Name} on '{component.SceneObject.Name}' failed in its {phase} call");
        }
    }

    private void EndDeferral()
    {
        if (--creationDeferral > 0)
        {
            return;
        }

        var batch = deferredCreation.ToArray();
        deferredCreation.Clear();
        foreach (var component in batch)
        {
            OnActivityChanged(component);
        }
    }

    private sealed class Scope(World world) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                world.EndDeferral();
            }
        }
    }
}
