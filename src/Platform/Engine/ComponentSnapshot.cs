using System.Buffers;

namespace Platform;

/// <summary>
/// The components an object has when a delivery starts, in a rented array: hooks that add or remove components,
/// or start another delivery, change neither the walk under way nor make garbage. Dispose hands the array back.
/// </summary>
internal readonly struct ComponentSnapshot : IDisposable
{
    private readonly Component[] items;
    public readonly int Count;

    public ComponentSnapshot(GameObject go)
    {
        var components = go.Components;
        Count = components.Count;
        items = ArrayPool<Component>.Shared.Rent(Count);
        for (int i = 0; i < Count; i++) items[i] = components[i];
    }

    public Component this[int index] => items[index];

    public void Dispose() => ArrayPool<Component>.Shared.Return(items, clearArray: true);
}
