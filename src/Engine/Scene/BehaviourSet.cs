namespace Nightfall.Engine.Scene;

/// <summary>
/// The running behaviours, ordered by their type's <see cref="ExecutionOrderAttribute"/> and,
/// within one value, by when they started running. Removal during a pass leaves a hole that is
/// closed after the pass; additions during a pass wait until it ends (they have not had their
/// first frame yet anyway), so callbacks may enable and disable freely.
/// </summary>
internal sealed class BehaviourSet
{
    private const int Deferred = -2;

    private readonly List<Behaviour?> _items = new();
    private readonly List<Behaviour> _deferred = new();
    private readonly List<Behaviour> _pendingFirstFrame = new();
    private int _holes;
    private int _passDepth;

    public int Count => _items.Count - _holes + _deferred.Count;

    public void Add(Behaviour b)
    {
        b.RunOrder = ExecutionOrderAttribute.Of(b.GetType());
        b.CallbackPasses = Pass.Of(b.GetType());
        if (_passDepth > 0)
        {
            // Inserting ahead of the pass's position would run someone twice and skip the last.
            b.RunIndex = Deferred;
            _deferred.Add(b);
        }
        else Insert(b);
        if (!b.IsStarted)
        {
            b.StartIndex = _pendingFirstFrame.Count;
            _pendingFirstFrame.Add(b);
        }
    }

    public void Remove(Behaviour b)
    {
        int i = b.RunIndex;
        if (i == Deferred)
        {
            _deferred.Remove(b);
            b.RunIndex = -1;
            return;
        }
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], b)) return;
        _items[i] = null;
        b.RunIndex = -1;
        _holes++;
        if (_passDepth == 0) Compact();
    }

    /// <summary>First-frame callbacks of every running behaviour that has not had one yet, in run order.</summary>
    public void RunPendingFirstFrames()
    {
        if (_pendingFirstFrame.Count == 0) return;
        var batch = _pendingFirstFrame.ToArray();
        _pendingFirstFrame.Clear();
        if (batch.Length > 1) SortStable(batch);
        foreach (var b in batch)
        {
            b.StartIndex = -1;
            if (b.RunIndex != -1 && !b.IsStarted) b.RunFirstFrame();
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
            if (_passDepth == 0) EndPass();
        }
    }

    // Most behaviours (colliders, sources, renderers, wiring) have no callback of a given pass: they are passed over.
    public void RunFrame() => ForEachStarted(Pass.Frame, static b => b.RunFrame());
    public void RunAfterFrame() => ForEachStarted(Pass.AfterFrame, static b => b.RunAfterFrame());
    public void RunPhysicsStep() => ForEachStarted(Pass.PhysicsStep, static b => b.RunPhysicsStep());

    private void ForEachStarted(byte pass, Action<Behaviour> call)
    {
        _passDepth++;
        try
        {
            int n = _items.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b is not null && (b.CallbackPasses & pass) != 0 && b.IsStarted) call(b);
            }
        }
        finally
        {
            _passDepth--;
            if (_passDepth == 0) EndPass();
        }
    }

    private void EndPass()
    {
        if (_holes > 0) Compact();
        if (_deferred.Count == 0) return;
        var waiting = _deferred.ToArray();
        _deferred.Clear();
        foreach (var b in waiting) Insert(b);
    }

    /// <summary>Puts a behaviour after every one of its order value or lower (the list has no holes here).</summary>
    private void Insert(Behaviour b)
    {
        int order = b.RunOrder;
        int n = _items.Count;
        if (n == 0 || _items[n - 1]!.RunOrder <= order)
        {
            b.RunIndex = n;
            _items.Add(b);
            return;
        }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_items[mid]!.RunOrder <= order) lo = mid + 1;
            else hi = mid;
        }
        _items.Insert(lo, b);
        for (int i = lo; i < _items.Count; i++) _items[i]!.RunIndex = i;
    }

    // Insertion sort: stable, and the batch is nearly always already in order.
    private static void SortStable(Behaviour[] a)
    {
        for (int i = 1; i < a.Length; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].RunOrder > x.RunOrder) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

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
        foreach (var b in _deferred) b.RunIndex = -1;
        _items.Clear();
        _deferred.Clear();
        _pendingFirstFrame.Clear();
        _holes = 0;
    }
}

/// <summary>Which per-frame callbacks a behaviour type overrides, read once per type.</summary>
internal static class Pass
{
    public const byte Frame = 1, AfterFrame = 2, PhysicsStep = 4;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> s_byType = new();

    public static byte Of(Type type) => s_byType.GetOrAdd(type, static t =>
        (byte)((Overrides(t, "OnFrame") ? Frame : 0) | (Overrides(t, "OnAfterFrame") ? AfterFrame : 0) | (Overrides(t, "OnPhysicsStep") ? PhysicsStep : 0)));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        // Unknown counts as overridden: the call is then made as before.
        return m is null || m.DeclaringType != typeof(Behaviour);
    }
}
