using Quorvale.Engine.Content;

namespace Quorvale.Engine.Scene;

/// <summary>A named object of the scene: a transform in the object tree plus components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates a root object in the current engine's world.</summary>
    public SceneObject(string name = "Object")
        : this(Engine.Current.World, name)
    {
    }

    public SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        InstanceId = world.NextInstanceId();
        Transform = new Transform(this);
        world.AddRoot(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31; cameras draw the layers in their culling mask.</summary>
    public int Layer { get; set; }

    public int InstanceId { get; }

    public Transform Transform { get; }

    /// <summary>True once the object has been removed from the world.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from a destroy request until the object is removed at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when the object (as a root) survives scene changes.</summary>
    public bool KeepsAcrossScenes { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => components;

    public override string ToString() => $"{Name} (#{InstanceId})";

    public void SetActive(bool active)
    {
        if (active == activeSelf)
        {
            return;
        }

        var was = ActiveInHierarchy;
        activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Keeps the root of this object alive when the scene changes.</summary>
    public void KeepAcrossSceneChanges()
    {
        var root = this;
        while (root.Transform.Parent is not null)
        {
            root = root.Transform.Parent.SceneObject;
        }

        root.KeepsAcrossScenes = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; <paramref name="beforeCreated"/> may set fields before its creation call.</summary>
    public Component AddComponent(Type type, Action<Component>? beforeCreated = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{Name}'.");
        }

        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this, World.NextInstanceId());
        components.Add(component);
        beforeCreated?.Invoke(component);
        World.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class => (T?)(object?)GetComponent(typeof(T));

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (!component.IsDestroyPending && type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>The components in the order they were added, for per-frame walks that must not allocate.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>The component of the type templates name <paramref name="typeName"/> ("TextLabel"), for scripts, which hold no CLR types.</summary>
    public Component? GetComponent(string typeName) =>
        ComponentTypes.Resolve(typeName) is { } type ? GetComponent(type) : null;

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyPending).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Transform.SelfAndDescendants()
            .Where(t => includeInactive || t.SceneObject.ActiveInHierarchy)
            .SelectMany(t => t.SceneObject.GetComponents<T>())
            .ToArray();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The active object with this name, or the object at a "/"-separated path from a root.</summary>
    public static SceneObject? Find(string nameOrPath) => Engine.Current.World.Find(nameOrPath);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? sceneObject) => sceneObject?.World.RequestDestroy(sceneObject);

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy)
        {
            return;
        }

        foreach (var t in Transform.SelfAndDescendants())
        {
            var obj = t.SceneObject;
            if (t != Transform && !obj.activeSelf)
            {
                continue;
            }

            foreach (var component in obj.components.ToArray())
            {
                World.OnActivityChanged(component);
            }
        }
    }
}
