using System.Collections;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A read-only look at a list: <c>foreach</c> over it takes the list's own struct enumerator, so walking the
/// scene's children, components or renderers every frame makes no garbage.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ListView(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public bool Contains(T item) => _list.Contains(item);

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
