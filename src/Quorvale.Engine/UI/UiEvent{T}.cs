/*
 * Passes a value to its listeners in the order they were added, logging an exception from one so
 * that the rest still run.
 */
namespace Quorvale.Engine.UI;

/// <summary>A list of listeners that receive a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        // Iterates a copy, so a listener may add or remove listeners; one removed during the call
        // still runs this time.
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"A control's listener failed with value {value}");
            }
        }
    }
}
