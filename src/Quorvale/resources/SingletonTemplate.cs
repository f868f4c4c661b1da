using Quorvale.Engine;

namespace Quorvale;

/// <summary>One lazily created instance of T per application, safe to request from any thread.</summary>
public class SingletonTemplate<T> where T : class, new()
{
    public static T Instance => AppInstance.Current.Service(() => new T());
}
