using System.Collections;

namespace Playroom.Engine;

/// <summary>
/// A read-only view of a list that a <c>foreach</c> walks without allocating (a boxed enumerator per loop adds up
/// when the runtime walks every object's behaviours each frame). It still is an <see cref="IReadOnlyList{T}"/>
/// for LINQ and assertions; the list it shows may change between walks, never during one.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> list;

    internal ListView(List<T> list) { this.list = list; }

    public int Count => list.Count;
    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
