using System.Collections;

namespace HollowHouse.Engine;

/// <summary>
/// A read-only view of a list kept by the engine (an object's components, a transform's children). A
/// <c>foreach</c> over it walks the list itself with no enumerator object made, unlike a walk through
/// <see cref="IReadOnlyList{T}"/>, so the frame's own loops over components allocate nothing.
/// </summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ReadOnlyItems(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    /// <summary>A copy of the items as they are now, for a walk that may change the list.</summary>
    public T[] ToArray() => _list.ToArray();

    public int IndexOf(T item) => _list.IndexOf(item);

    public bool Contains(T item) => _list.Contains(item);
}
