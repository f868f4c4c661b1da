using System.Buffers;

namespace Quorvale.Engine;

/// <summary>
/// A copy of a list in a pooled array, for walking it while the walk's own calls add to or remove from the list;
/// per-frame walks allocate nothing this way. Dispose it to hand the array back.
/// </summary>
internal readonly ref struct PooledSnapshot<T>
{
    private readonly T[] items;
    private readonly int count;

    public PooledSnapshot(List<T> list)
    {
        count = list.Count;
        items = ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(items);
    }

    public ReadOnlySpan<T> Items => items.AsSpan(0, count);

    public void Dispose()
    {
        Array.Clear(items, 0, count);
        ArrayPool<T>.Shared.Return(items);
    }
}
