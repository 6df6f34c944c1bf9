using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Maths;

/// <summary>A colour key of a gradient: the colour's red, green and blue at a time 0 … 1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a gradient: the alpha at a time 0 … 1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>How a gradient goes from key to key.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend,
    /// <summary>Each key's value covers the span from the previous key up to it.</summary>
    Fixed,
}

/// <summary>
/// A colour function of 0 … 1 made of colour keys (RGB) and alpha keys, each blended separately.
/// With no keys the gradient is opaque white.
/// </summary>
public sealed class Gradient : ICopyWithTemplate
{
    private GradientColorKey[] _colors = [];
    private GradientAlphaKey[] _alphas = [];

    /// <summary>Gets or sets how values go from key to key.</summary>
    public GradientMode Mode { get; set; }

    public IReadOnlyList<GradientColorKey> ColorKeys => _colors;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphas;

    /// <summary>Replaces the keys; each list is sorted by time (keys of equal time keep their order).</summary>
    public void SetKeys(IEnumerable<GradientColorKey> colors, IEnumerable<GradientAlphaKey> alphas)
    {
        // A stable insertion sort: keys nearly always come in order, and LINQ's sorting, slow to
        // start the first time, cost a loading step several milliseconds.
        _colors = colors is GradientColorKey[] ca ? (GradientColorKey[])ca.Clone() : [.. colors];
        for (int i = 1; i < _colors.Length; i++)
        {
            var k = _colors[i];
            int j = i - 1;
            for (; j >= 0 && _colors[j].Time.CompareTo(k.Time) > 0; j--) _colors[j + 1] = _colors[j];
            _colors[j + 1] = k;
        }
        _alphas = alphas is GradientAlphaKey[] aa ? (GradientAlphaKey[])aa.Clone() : [.. alphas];
        for (int i = 1; i < _alphas.Length; i++)
        {
            var k = _alphas[i];
            int j = i - 1;
            for (; j >= 0 && _alphas[j].Time.CompareTo(k.Time) > 0; j--) _alphas[j + 1] = _alphas[j];
            _alphas[j + 1] = k;
        }
    }

    /// <summary>A gradient from <paramref name="start"/> to <paramref name="end"/>, alpha included.</summary>
    public static Gradient Between(Color start, Color end)
    {
        var g = new Gradient();
        g.SetKeys([new(start, 0f), new(end, 1f)], [new(start.A, 0f), new(end.A, 1f)]);
        return g;
    }

    object ICopyWithTemplate.CopyWith(Func<object?, object?> remap)
        => new Gradient { Mode = Mode, _colors = (GradientColorKey[])_colors.Clone(), _alphas = (GradientAlphaKey[])_alphas.Clone() };

    /// <summary>Evaluates the colour at <paramref name="time"/>, clamped to 0 … 1.</summary>
    public Color Evaluate(float time)
    {
        time = Mathf.Clamp01(float.IsNaN(time) ? 0f : time);
        float r = 1f, g = 1f, b = 1f, a = 1f;
        if (_colors.Length > 0)
        {
            var (i, t) = Find(_colors.Length, k => _colors[k].Time, time);
            var c0 = _colors[i].Color;
            var c1 = _colors[Math.Min(i + 1, _colors.Length - 1)].Color;
            r = c0.R + (c1.R - c0.R) * t;
            g = c0.G + (c1.G - c0.G) * t;
            b = c0.B + (c1.B - c0.B) * t;
        }
        if (_alphas.Length > 0)
        {
            var (i, t) = Find(_alphas.Length, k => _alphas[k].Time, time);
            float a0 = _alphas[i].Alpha, a1 = _alphas[Math.Min(i + 1, _alphas.Length - 1)].Alpha;
            a = a0 + (a1 - a0) * t;
        }
        return new Color(r, g, b, a);
    }

    // The key at or before the time and the blend fraction towards the next one.
    private (int Index, float T) Find(int count, Func<int, float> timeOf, float time)
    {
        if (time <= timeOf(0)) return (0, 0f);
        for (int k = 0; k < count - 1; k++)
        {
            float t0 = timeOf(k), t1 = timeOf(k + 1);
            if (time < t1)
            {
                if (Mode == GradientMode.Fixed) return (k + 1, 0f);
                return (k, t1 > t0 ? (time - t0) / (t1 - t0) : 0f);
            }
        }
        return (count - 1, 0f);
    }
}
