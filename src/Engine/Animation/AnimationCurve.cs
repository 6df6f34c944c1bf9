namespace Nightfall.Engine.Animation;

/// <summary>One key of a curve: a value at a time, with the slopes going in and out of it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>How a curve continues before its first key and after its last.</summary>
public enum CurveWrap
{
    /// <summary>Holds the first or last value.</summary>
    Clamp,
    /// <summary>Repeats the keyed span.</summary>
    Loop,
    /// <summary>Repeats the keyed span forwards and backwards.</summary>
    PingPong,
}

/// <summary>
/// A float function of time made of keys joined by cubic Hermite segments, each key's out tangent
/// and the next key's in tangent giving the slopes. An infinite tangent makes a step. An empty curve is 0.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>Gets the keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Gets or sets how the curve continues before its first key.</summary>
    public CurveWrap PreWrap { get; set; }

    /// <summary>Gets or sets how the curve continues after its last key.</summary>
    public CurveWrap PostWrap { get; set; }

    /// <summary>Gets the time of the last key (0 when empty).</summary>
    public float Length => _keys.Count == 0 ? 0f : _keys[^1].Time;

    /// <summary>Adds a key, keeping time order; a key at an existing time replaces it. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time) i++;
        if (i < _keys.Count && _keys[i].Time == key.Time) _keys[i] = key;
        else _keys.Insert(i, key);
        return i;
    }

    /// <summary>Adds a key with flat tangents.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1), clamped outside.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A constant value over [t0, t1].</summary>
    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Evaluates the curve at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || float.IsNaN(time)) return _keys[0].Value;
        float start = _keys[0].Time, end = _keys[^1].Time, span = end - start;
        if (time < start) time = Wrap(PreWrap, time, start, span);
        else if (time > end) time = Wrap(PostWrap, time, start, span);
        if (time <= start) return _keys[0].Value;
        if (time >= end) return _keys[^1].Value;
        int hi = 1;
        // Binary search for the first key after the time.
        int lo = 0, top = n - 1;
        while (lo < top)
        {
            int mid = (lo + top) >> 1;
            if (_keys[mid].Time <= time) lo = mid + 1; else top = mid;
        }
        hi = lo;
        return Segment(_keys[hi - 1], _keys[hi], time);
    }

    private static float Wrap(CurveWrap wrap, float time, float start, float span)
    {
        if (span <= 0f) return start;
        float rel = time - start;
        switch (wrap)
        {
            case CurveWrap.Loop:
                return start + (rel - MathF.Floor(rel / span) * span);
            case CurveWrap.PingPong:
                float p = rel - MathF.Floor(rel / (2f * span)) * 2f * span;
                return start + (p > span ? 2f * span - p : p);
            default:
                return time;
        }
    }

    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
