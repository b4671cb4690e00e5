using System.Collections;

namespace EstateStreet.Engine;

/// <summary>
/// A read-only view of one of the scene tree's lists. A walk over it with foreach allocates nothing, where one over
/// the list as an interface boxes its enumerator each time: the tree is walked that way many times a frame.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    /// <summary>A view of <paramref name="list"/>, which stays the owner's.</summary>
    public ListView(List<T> list) => _list = list;

    /// <inheritdoc/>
    public int Count => _list.Count;

    /// <inheritdoc/>
    public T this[int index] => _list[index];

    /// <summary>The list's own enumerator: a change to the list during the walk still ends it with an exception.</summary>
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
