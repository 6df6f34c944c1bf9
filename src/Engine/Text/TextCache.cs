namespace Nightfall.Engine.Text;

/// <summary>
/// Shaped and rasterised texts by (text, style), least recently used dropped first. Texts
/// that many widgets share are shaped once; a widget whose text changes asks for its new key only.
/// </summary>
public sealed class TextCache
{
    private readonly Dictionary<(string, TextStyle), LinkedListNode<(string, TextStyle, TextBitmap)>> _map = new();
    private readonly LinkedList<(string, TextStyle, TextBitmap)> _order = new();

    public TextCache(int capacity = 1024) => Capacity = capacity;

    /// <summary>Gets the cache every text widget shares.</summary>
    public static TextCache Shared { get; } = new();

    public int Capacity { get; }
    public int Count => _map.Count;

    /// <summary>Gets how many texts were shaped and rasterised because they were not cached.</summary>
    public long Misses { get; private set; }

    /// <summary>Gets the bitmap of a text, shaping and rasterising it only when it is not cached.</summary>
    public TextBitmap Get(string text, TextStyle style)
    {
        var key = (text, style);
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            return node.Value.Item3;
        }
        Misses++;
        var bitmap = TextRasterizer.Rasterize(TextShaper.Layout(text, style));
        _map[key] = _order.AddFirst((text, style, bitmap));
        while (_map.Count > Capacity)
        {
            var last = _order.Last!;
            _order.RemoveLast();
            _map.Remove((last.Value.Item1, last.Value.Item2));
        }
        return bitmap;
    }

    public void Clear()
    {
        _map.Clear();
        _order.Clear();
    }
}
