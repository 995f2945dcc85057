using System.Buffers;

namespace Platform;

/// <summary>
/// A list's items as they are when a walk starts (an object's components, a transform's children), in a rented
/// array: hooks that add or remove items, or start another walk, change neither the walk under way nor make
/// garbage. Dispose hands the array back.
/// </summary>
internal readonly struct ListSnapshot<T> : IDisposable where T : class
{
    private readonly T[] items;
    public readonly int Count;

    public ListSnapshot(List<T> list)
    {
        Count = list.Count;
        items = ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(items);
    }

    public T this[int index] => items[index];

    public void Dispose() => ArrayPool<T>.Shared.Return(items, clearArray: true);
}
