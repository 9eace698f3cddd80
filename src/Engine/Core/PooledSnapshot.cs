using System.Buffers;

namespace Engine.Core;

/// <summary>
/// A copy of a list's items in a pooled array, for walking a list that the calls made on the way may
/// change, without a new array each time. Disposing gives the array back, cleared.
/// </summary>
internal readonly ref struct PooledSnapshot<T> where T : class
{
    private readonly T[] array;
    private readonly int count;

    public PooledSnapshot(List<T> list)
    {
        count = list.Count;
        array = count == 0 ? [] : ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(array);
    }

    public ReadOnlySpan<T> Items => array.AsSpan(0, count);

    public void Dispose()
    {
        if (array.Length == 0) return;
        Array.Clear(array, 0, count);
        ArrayPool<T>.Shared.Return(array);
    }
}
