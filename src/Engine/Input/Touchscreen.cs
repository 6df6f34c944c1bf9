using System.Numerics;

namespace Nightfall.Engine.Input;

/// <summary>The phase of a finger on the screen in this frame.</summary>
public enum TouchPhase { None, Began, Moved, Stationary, Ended }

/// <summary>One finger in this frame: id, position (pixels from the bottom left, y up), movement, phase.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, Vector2 StartPosition, TouchPhase Phase)
{
    /// <summary>Gets whether the finger is on the screen (began, moved or resting this frame).</summary>
    public bool IsInProgress => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

/// <summary>
/// The touchscreen: the fingers of this frame and the primary touch, the first finger down
/// while no other is. A tap is a press and release within <see cref="TapTime"/> seconds and
/// <see cref="TapRadius"/> pixels; it reads as pressed for the frame of the release.
/// </summary>
public sealed class Touchscreen
{
    private readonly Dictionary<int, Vector2> _pending = new();
    private readonly Dictionary<int, Touch> _current = new();
    private readonly Dictionary<int, double> _downTime = new();
    private readonly List<Touch> _touches = new();
    private readonly List<int> _ids = new();   // reused each frame: the ids may not change while the dictionary is walked
    private static readonly Comparison<Touch> s_byId = static (a, b) => a.Id.CompareTo(b.Id);
    private int? _primaryId;

    public float TapTime { get; set; } = 0.2f;
    public float TapRadius { get; set; } = 10f;

    /// <summary>Gets the fingers of this frame, ended ones included for the frame they lifted.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Gets the primary finger (or its last state when it lifted this frame).</summary>
    public Touch PrimaryTouch { get; private set; }

    /// <summary>Gets whether the primary finger is down.</summary>
    public ButtonState PrimaryPress => _press;
    private ButtonState _press;

    /// <summary>Gets whether the primary finger completed a tap in this frame.</summary>
    public bool PrimaryTap { get; private set; }

    /// <summary>Gets whether any finger is on the screen.</summary>
    public bool AnyTouch => _touches.Any(t => t.IsInProgress);

    /// <summary>Puts a finger down or moves it, for the next frame.</summary>
    public void SetTouch(int id, Vector2 position) => _pending[id] = position;

    /// <summary>Lifts a finger for the next frame.</summary>
    public void EndTouch(int id) => _pending.Remove(id);

    internal bool HasPendingTouch(int id) => _pending.ContainsKey(id);

    internal void Commit(double realTime)
    {
        _touches.Clear();
        foreach (var (id, pos) in _pending)
        {
            if (_current.TryGetValue(id, out var old) && old.IsInProgress)
            {
                var d = pos - old.Position;
                _current[id] = old with { Position = pos, Delta = d, Phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved };
            }
            else
            {
                _current[id] = new Touch(id, pos, Vector2.Zero, pos, TouchPhase.Began);
                _downTime[id] = realTime;
            }
        }
        PrimaryTap = false;
        _ids.Clear();
        _ids.AddRange(_current.Keys);
        foreach (var id in _ids)
        {
            if (_pending.ContainsKey(id)) continue;
            var t = _current[id];
            if (t.Phase == TouchPhase.Ended) { _current.Remove(id); continue; }
            _current[id] = t with { Delta = Vector2.Zero, Phase = TouchPhase.Ended };
            if (id == _primaryId && realTime - _downTime[id] <= TapTime + 1e-6
                && Vector2.Distance(t.Position, t.StartPosition) <= TapRadius) PrimaryTap = true;
        }
        // Ids are unique, so any sort gives the one order.
        foreach (var t in _current.Values) _touches.Add(t);
        _touches.Sort(s_byId);
        if (_primaryId is { } p && (!_current.TryGetValue(p, out var pt) || pt.Phase == TouchPhase.Ended && !_pending.ContainsKey(p)))
        {
            if (_current.TryGetValue(p, out pt)) PrimaryTouch = pt;
            _primaryId = null;
        }
        if (_primaryId is null && !PrimaryTap)
        {
            foreach (var t in _touches)
                if (t.Phase == TouchPhase.Began) { _primaryId = t.Id; break; }
        }
        if (_primaryId is { } q) PrimaryTouch = _current[q];
        _press.Set(_primaryId is not null && PrimaryTouch.IsInProgress);
        _press.Commit();
    }
}
