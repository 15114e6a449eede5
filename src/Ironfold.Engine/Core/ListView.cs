using System.Collections;

namespace Ironfold.Engine.Core;

/// <summary>
/// A read-only view of an engine-owned list (an object's components, a transform's children) whose
/// <c>foreach</c> allocates nothing, unlike one through <see cref="IReadOnlyList{T}"/>.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list) => this.list = list;

    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();

    /// <summary>A copy of the items, for a walk that may change the list underneath.</summary>
    public T[] ToArray() => [.. list];
}
