using System.Collections;

namespace Zarvo.Host;

/// <summary>
/// A read-only view of a node's children or components. <c>foreach</c> over it takes the list's own enumerator,
/// so walking the tree every frame allocates nothing.
/// </summary>
public readonly struct TreeList<T> : IReadOnlyList<T>
{
    private readonly List<T> items;

    internal TreeList(List<T> items) => this.items = items;

    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
