/// <summary>The same pool at top level, for scripts and content code that name it without the shell's namespace.</summary>
public sealed class ObjectPool<T> : Quorvale.ObjectPool<T>
{
    public ObjectPool(System.Action<T>? actionOnGet, System.Action<T>? actionOnRelease)
        : base(actionOnGet, actionOnRelease)
    {
    }
}
