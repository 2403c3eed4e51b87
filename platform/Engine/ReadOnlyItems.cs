using System.Collections;
using System.Collections.Generic;

namespace StreetHoldout.Platform;

/// <summary>
/// A read-only view of one of the engine's lists (children, roots, registered renderers, this frame's pointers).
/// <c>foreach</c> over it uses the list's own struct enumerator, so walking it every frame allocates nothing;
/// walking an <see cref="IReadOnlyList{T}"/> through the interface would box an enumerator each time.
/// Do not change the list while walking it.
/// </summary>
public sealed class ReadOnlyItems<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    internal ReadOnlyItems(List<T> items)
    {
        _items = items;
    }

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public bool Contains(T item) => _items.Contains(item);

    public int IndexOf(T item) => _items.IndexOf(item);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
