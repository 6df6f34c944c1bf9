namespace Nightfall.Engine.Scene;

/// <summary>
/// The running behaviours in the order they started running. Removal during a pass leaves a hole
/// that is closed after the pass, so callbacks may enable and disable freely.
/// </summary>
internal sealed class BehaviourSet
{
    private readonly List<Behaviour?> _items = new();
    private readonly List<Behaviour> _pendingFirstFrame = new();
    private int _holes;
    private int _passDepth;

    public int Count => _items.Count - _holes;

    public void Add(Behaviour b)
    {
        b.RunIndex = _items.Count;
        _items.Add(b);
        if (!b.IsStarted)
        {
            b.StartIndex = _pendingFirstFrame.Count;
            _pendingFirstFrame.Add(b);
        }
    }

    public void Remove(Behaviour b)
    {
        int i = b.RunIndex;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], b)) return;
        _items[i] = null;
        b.RunIndex = -1;
        _holes++;
        if (_passDepth == 0) Compact();
    }

    /// <summary>First-frame callbacks of every running behaviour that has not had one yet.</summary>
    public void RunPendingFirstFrames()
    {
        if (_pendingFirstFrame.Count == 0) return;
        var batch = _pendingFirstFrame.ToArray();
        _pendingFirstFrame.Clear();
        foreach (var b in batch)
        {
            b.StartIndex = -1;
            if (b.RunIndex >= 0 && !b.IsStarted) b.RunFirstFrame();
        }
    }

    public void ForEachStarted(Action<Behaviour> call)
    {
        _passDepth++;
        try
        {
            // Behaviours added during the pass wait for their first frame; the count is fixed here.
            int n = _items.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b is not null && b.IsStarted) call(b);
            }
        }
        finally
        {
            _passDepth--;
            if (_passDepth == 0 && _holes > 0) Compact();
        }
    }

    public void RunFrame() => ForEachStarted(static b => b.RunFrame());
    public void RunAfterFrame() => ForEachStarted(static b => b.RunAfterFrame());
    public void RunPhysicsStep() => ForEachStarted(static b => b.RunPhysicsStep());

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            b.RunIndex = w;
            _items[w++] = b;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    public void Clear()
    {
        foreach (var b in _items) if (b is not null) b.RunIndex = -1;
        _items.Clear();
        _pendingFirstFrame.Clear();
        _holes = 0;
    }
}
