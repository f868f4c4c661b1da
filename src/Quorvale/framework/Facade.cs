using Quorvale.Engine;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>The application's registry of named managers, named commands and message-receiving views.</summary>
public sealed class Facade
{
    private readonly Dictionary<string, object> managers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<ICommand>> commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<View>> views = new(StringComparer.Ordinal);

    /// <summary>The facade of the current application; created on first use, replaced by <see cref="Reset"/>.</summary>
    public static Facade Instance => AppInstance.Current.Service(() => new Facade());

    /// <summary>Drops every registration of the current application (a new engine starts with a new facade).</summary>
    public static void Reset() => AppInstance.Current.Attach(new Facade());

    public bool IsStarted { get; private set; }

    /// <summary>Registers a manager under a name; a name already taken keeps its first manager.</summary>
    /// <returns>True when the manager was registered.</returns>
    public bool AddManager(string name, object manager)
    {
        if (managers.ContainsKey(name))
        {
            return false;
        }

        managers[name] = manager;
        return true;
    }

    public bool HasManager(string name) => managers.ContainsKey(name);

    /// <summary>The manager registered under the name, or none.</summary>
    public object? GetManager(string name) => managers.GetValueOrDefault(name);

    public T? GetManager<T>(string name) where T : class => managers.GetValueOrDefault(name) as T;

    public void RemoveManager(string name) => managers.Remove(name);

    public IReadOnlyCollection<string> ManagerNames => managers.Keys;

    /// <summary>Adds a manager component of type T to the managers' object and registers it, unless the name is taken.</summary>
    public T? AddManagerComponent<T>(SceneObject host, string name) where T : Component, new()
    {
        if (managers.ContainsKey(name))
        {
            return null;
        }

        var manager = host.AddComponent<T>();
        managers[name] = manager;
        return manager;
    }

    public void RegisterCommand(string name, Func<ICommand> create) => commands[name] = create;

    public void RemoveCommand(string name) => commands.Remove(name);

    public bool HasCommand(string name) => commands.ContainsKey(name);

    /// <summary>Registers a view for the given message names.</summary>
    public void RegisterView(View view, IEnumerable<string> messageNames)
    {
        foreach (var name in messageNames)
        {
            if (!views.TryGetValue(name, out var list))
            {
                views[name] = list = new List<View>();
            }

            if (!list.Contains(view))
            {
                list.Add(view);
            }
        }
    }

    public void RemoveView(View view)
    {
        foreach (var list in views.Values)
        {
            list.Remove(view);
        }
    }

    /// <summary>Sends a message to its command (if one is registered) and to every view registered for its name.</summary>
    public void SendMessage(string name, object? body = null)
    {
        var message = new Message(name, body);
        if (commands.TryGetValue(name, out var create))
        {
            create().Execute(message);
        }

        if (views.TryGetValue(name, out var list))
        {
            foreach (var view in list.ToArray())
            {
                if (view.IsDestroyed)
                {
                    list.Remove(view);
                    continue;
                }

                try
                {
                    view.OnMessage(message);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"View {view.GetType().Name} failed on message \"{name}\"");
                }
            }
        }
    }

    /// <summary>Runs the start-up command once.</summary>
    public void StartUp(ICommand startUpCommand)
    {
        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        startUpCommand.Execute(new Message("StartUp", null));
    }
}
