namespace Nightfall.Engine.Scene;

/// <summary>Objects and components waiting to be destroyed at the end of the frame, or after a delay.</summary>
internal sealed class DestructionQueue
{
    private readonly List<EngineObject> _endOfFrame = new();
    private readonly List<(EngineObject target, double at)> _delayed = new();

    public void Queue(EngineObject target) => _endOfFrame.Add(target);

    public void Queue(EngineObject target, float delay)
    {
        if (delay <= 0f) { Queue(target); return; }
        _delayed.Add((target, Runtime.Current.Time.GameTimeExact + delay));
    }

    /// <summary>Moves delayed entries whose time has come into this frame's queue.</summary>
    public void PromoteDue(double gameTime)
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].at > gameTime) continue;
            _endOfFrame.Add(_delayed[i].target);
            _delayed.RemoveAt(i);
        }
    }

    public void Flush()
    {
        // Destruction callbacks may queue more; keep going until the queue is empty.
        while (_endOfFrame.Count > 0)
        {
            var batch = _endOfFrame.ToArray();
            _endOfFrame.Clear();
            foreach (var target in batch)
            {
                if (target.IsDestroyed) continue;
                if (target is SceneObject o) SceneObject.DestroyImmediate(o);
                else if (target is Component c) SceneObject.DestroyImmediate(c);
            }
        }
    }

    public void Clear()
    {
        _endOfFrame.Clear();
        _delayed.Clear();
    }
}
