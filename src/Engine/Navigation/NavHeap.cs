namespace Nightfall.Engine.Navigation;

/// <summary>A binary min-heap of search nodes keyed by their estimated total cost; reused between searches.</summary>
internal sealed class NavHeap
{
    private (float Key, float Cost, int Node)[] _items = new (float, float, int)[64];

    /// <summary>Gets the number of entries.</summary>
    public int Count { get; private set; }

    /// <summary>Drops every entry and keeps the storage.</summary>
    public void Clear() => Count = 0;

    /// <summary>Adds a node with its estimated total <paramref name="key"/> and its cost so far.</summary>
    public void Push(int node, float cost, float key)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        int i = Count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(key, node, _items[parent])) break;
            _items[i] = _items[parent];
            i = parent;
        }
        _items[i] = (key, cost, node);
    }

    /// <summary>Takes the entry with the lowest key (ties: lowest node, so searches are repeatable).</summary>
    public (float Key, float Cost, int Node) Pop()
    {
        var top = _items[0];
        var last = _items[--Count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= Count) break;
            if (child + 1 < Count && Before(_items[child + 1].Key, _items[child + 1].Node, _items[child])) child++;
            if (!Before(_items[child].Key, _items[child].Node, last)) break;
            _items[i] = _items[child];
            i = child;
        }
        if (Count > 0) _items[i] = last;
        return top;
    }

    private static bool Before(float key, int node, (float Key, float Cost, int Node) other) =>
        key < other.Key || (key == other.Key && node < other.Node);
}
