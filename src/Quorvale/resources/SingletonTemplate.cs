namespace Quorvale;

/// <summary>One lazily created, process-wide instance of T, safe to request from any thread.</summary>
public class SingletonTemplate<T> where T : class, new()
{
    private static readonly object syncRoot = new();
    private static T? instance;

    public static T Instance
    {
        get
        {
            var current = Volatile.Read(ref instance);
            if (current is not null)
            {
                return current;
            }

            lock (syncRoot)
            {
                if (instance is null)
                {
                    Volatile.Write(ref instance, new T());
                }

                return instance;
            }
        }
    }
}
