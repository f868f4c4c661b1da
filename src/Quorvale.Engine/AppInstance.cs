using System.Collections.Concurrent;
using Quorvale.Engine.Content;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>One running application: its engine, log, bundle registry and the services the layers above attach to it.</summary>
/// <remarks>
/// The current instance is an async-local value. The host that creates an application makes it current, and it flows
/// from there into every task, thread, timer and socket callback that host starts, so two applications in one process
/// (tests run in parallel, two engines side by side) each see their own. A thread-static would not follow the work an
/// application hands to the thread pool, and a process-wide value would be shared by both. A flow that asks for the
/// current instance before any host made one gets a fresh instance of its own.
/// </remarks>
public sealed class AppInstance
{
    private static readonly AsyncLocal<AppInstance?> Ambient = new();
    private readonly ConcurrentDictionary<Type, object> services = new();

    /// <summary>The application of the calling flow, made on first use when no host made one.</summary>
    public static AppInstance Current
    {
        get
        {
            var instance = Ambient.Value;
            if (instance is null)
            {
                instance = new AppInstance();
                Ambient.Value = instance;
            }

            return instance;
        }
    }

    /// <summary>The application of the calling flow, or none when no host made one.</summary>
    public static AppInstance? CurrentOrNull => Ambient.Value;

    /// <summary>The log its engine, shell and scripts write to.</summary>
    public LogHub Log { get; } = new();

    /// <summary>The bundles it has open.</summary>
    public BundleRegistry Bundles { get; } = new();

    /// <summary>Assets of its closed bundles that are still in use.</summary>
    public LooseAssets LooseAssets { get; } = new();

    /// <summary>Where templates find the assets they name when a caller gives no resolver; its open bundles when none.</summary>
    public IAssetResolver? AssetResolver { get; set; }

    /// <summary>The folder of its built-in resources, when not the one beside the program.</summary>
    public string? ResourcesFolder { get; set; }

    /// <summary>Its engine: the most recently created one that is not disposed, or none.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>Starts a new application and makes it current for the calling flow and what it starts from now on.</summary>
    public static AppInstance Start() => new AppInstance().MakeCurrent();

    /// <summary>Makes this application current for the calling flow and what it starts from now on.</summary>
    public AppInstance MakeCurrent()
    {
        Ambient.Value = this;
        return this;
    }

    /// <summary>Runs <paramref name="step"/> with this application current, then restores the caller's.</summary>
    public void Run(Action step)
    {
        var previous = Ambient.Value;
        Ambient.Value = this;
        try
        {
            step();
        }
        finally
        {
            Ambient.Value = previous;
        }
    }

    /// <summary>The service of type <typeparamref name="T"/> a layer above attached, made by <paramref name="create"/> on first use.</summary>
    public T Service<T>(Func<T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var service))
        {
            return (T)service;
        }

        // Made once even when threads ask at the same time; a service made on first use may ask for another.
        lock (services)
        {
            return (T)services.GetOrAdd(typeof(T), static (_, make) => make(), create);
        }
    }

    /// <summary>The service of type <typeparamref name="T"/>, or none when nothing attached one.</summary>
    public T? FindService<T>() where T : class => services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Attaches (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public void Attach<T>(T service) where T : class => services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>Removes the service of type <typeparamref name="T"/> when it is still <paramref name="service"/>.</summary>
    public void Detach<T>(T service) where T : class =>
        ((ICollection<KeyValuePair<Type, object>>)services).Remove(new KeyValuePair<Type, object>(typeof(T), service));
}
