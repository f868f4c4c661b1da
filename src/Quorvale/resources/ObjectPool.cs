using Quorvale.Engine;

namespace Quorvale;

/// <summary>A stack of released objects with optional hooks on taking and releasing; it never creates objects itself.</summary>
public class ObjectPool<T>
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Objects the pool accounts for; the owner's bookkeeping, which the pool itself never changes.</summary>
    public int countAll { get; }

    public int countInactive => m_Stack.Count;

    public int countActive => countAll - countInactive;

    /// <summary>Takes the most recently released object.</summary>
    public T Get()
    {
        if (!m_Stack.TryPop(out var element))
        {
            throw new InvalidOperationException($"The pool of {typeof(T).Name} is empty: it only hands out objects released to it before.");
        }

        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Puts an object back; releasing the object that was just released is reported, not refused.</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            EngineLog.Error("Internal error. Trying to destroy object that is already released to pool.");
        }

        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
