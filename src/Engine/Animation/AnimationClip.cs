using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Animation;

/// <summary>
/// A curve driving one property of an object below the animated one. <see cref="Path"/> names the
/// child by '/'-separated names ("" is the animated object itself). With no component type the
/// property is the object's own: "localPosition.x/y/z", "localEulerAngles.x/y/z" (degrees),
/// "localRotation.x/y/z/w", "localScale.x/y/z" or "active" (above 0.5 is active). With a component
/// type it is a public float, int or bool field or property of that component, reached by a member
/// path such as "Color.a" (case-insensitive).
/// </summary>
public sealed record CurveBinding(string Path, Type? ComponentType, string Property, AnimationCurve Curve);

/// <summary>A point in a clip that calls an operation by name, with an optional argument, on the animated object.</summary>
public sealed record AnimationEvent(float Time, string Function, object? Argument = null);

/// <summary>
/// Curves bound to properties, and events at times; shared and read-only once built. Played by a
/// <see cref="ClipPlayer"/> or by states of an <see cref="AnimationController"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<CurveBinding> _bindings = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;
    private RootCurves? _root;
    private bool _rootKnown;

    public AnimationClip(string name) => Name = name;

    /// <summary>Gets the clip's name, by which players play it.</summary>
    public string Name { get; }

    /// <summary>Gets or sets whether the clip loops.</summary>
    public bool Loop { get; set; }

    /// <summary>Gets or sets the length in seconds; by default the end of the longest curve or the last event.</summary>
    public float Length
    {
        get => _length ?? Math.Max(_bindings.Count == 0 ? 0f : _bindings.Max(b => b.Curve.Length), _events.Count == 0 ? 0f : _events[^1].Time);
        set => _length = Math.Max(0f, value);
    }

    public IReadOnlyList<CurveBinding> Bindings => _bindings;

    /// <summary>Gets the events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Binds a curve to an own property of the object at <paramref name="path"/>.</summary>
    public AnimationClip SetCurve(string path, string property, AnimationCurve curve) => SetCurve(path, null, property, curve);

    /// <summary>Binds a curve to a member of a component of the object at <paramref name="path"/>.</summary>
    public AnimationClip SetCurve(string path, Type? componentType, string property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _bindings.RemoveAll(b => b.Path == path && b.ComponentType == componentType && string.Equals(b.Property, property, StringComparison.OrdinalIgnoreCase));
        _bindings.Add(new CurveBinding(path, componentType, property, curve));
        _rootKnown = false;
        return this;
    }

    /// <summary>Adds an event; events stay in time order.</summary>
    public AnimationClip AddEvent(float time, string function, object? argument = null)
    {
        var e = new AnimationEvent(Math.Max(0f, time), function, argument);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return this;
    }

    /// <summary>Adds to <paramref name="into"/> the events with from ≤ time &lt; to, or ≤ to when <paramref name="includeEnd"/>.</summary>
    internal void CollectEvents(float from, float to, bool includeEnd, List<AnimationEvent> into)
    {
        foreach (var e in _events)
            if (e.Time >= from && (e.Time < to || (includeEnd && e.Time <= to))) into.Add(e);
    }

    /// <summary>Adds events in backward playback: from &gt; time ≥ to, or ≥ to down to 0 inclusive when <paramref name="includeEnd"/>.</summary>
    internal void CollectEventsBackward(float from, float to, bool includeEnd, List<AnimationEvent> into)
    {
        for (int i = _events.Count - 1; i >= 0; i--)
        {
            var e = _events[i];
            if (e.Time <= from && (e.Time > to || (includeEnd && e.Time >= to))) into.Add(e);
        }
    }

    /// <summary>Gets the curves an animation controller reads as root motion, or null.</summary>
    internal RootCurves? Root
    {
        get
        {
            if (!_rootKnown) { _root = RootCurves.Of(this); _rootKnown = true; }
            return _root;
        }
    }

    /// <summary>
    /// Adds the events passed going forward from <paramref name="from"/> to <paramref name="to"/>, unwrapped
    /// seconds: each pass of a looping clip fires its events once; a clip that does not loop fires up to and at its end once.
    /// </summary>
    internal void CollectPassed(float from, float to, List<AnimationEvent> into)
    {
        if (to <= from || _events.Count == 0) return;
        float len = Length;
        if (!Loop || len <= 0f)
        {
            if (from >= len && len > 0f) return;
            CollectEvents(from, Math.Min(to, len), to >= len, into);
            return;
        }
        float cycle = MathF.Floor(from / len);
        float a = from - cycle * len, b = to - cycle * len;
        for (int pass = 0; b >= len && pass < 4; pass++)
        {
            CollectEvents(a, len, false, into);
            a = 0f;
            b -= len;
        }
        CollectEvents(a, Math.Min(b, len), false, into);
    }

    internal static void Send(SceneObject target, List<AnimationEvent> events)
    {
        foreach (var e in events)
        {
            if (target.IsDestroyed) return;
            if (e.Argument is null) target.SendMessage(e.Function);
            else target.SendMessageWith(e.Function, e.Argument);
        }
        events.Clear();
    }

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
