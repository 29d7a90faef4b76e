using System.Collections;

namespace Quillon.Framework;

/// <summary>
/// A read-only view of a list. A <c>foreach</c> over it uses the list's own struct enumerator, so
/// walking an object's children or components every frame allocates nothing (through the interface
/// each walk boxed an enumerator).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _List;

    public ListView(List<T> list)
    {
        _List = list;
    }

    public int Count => _List.Count;

    public T this[int index] => _List[index];

    public List<T>.Enumerator GetEnumerator() => _List.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _List.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _List.GetEnumerator();
}
