using System.Collections;

namespace Pellun.Engine;

/// <summary>A node's children as a read-only list whose foreach enumerator is a struct: walking them allocates nothing.</summary>
public readonly struct NodeChildren : IReadOnlyList<Node>
{
    private readonly List<Node> _list;

    internal NodeChildren(List<Node> list) => _list = list;

    public int Count => _list.Count;
    public Node this[int index] => _list[index];

    public List<Node>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Node> IEnumerable<Node>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
