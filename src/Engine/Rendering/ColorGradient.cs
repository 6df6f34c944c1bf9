using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Rendering;

/// <summary>A colour key of a gradient: a colour (alpha ignored) at a time in 0..1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a gradient: an alpha at a time in 0..1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour along 0..1 from colour keys and separate alpha keys, blended linearly between keys.
/// A new gradient is opaque white (alpha keys 1 at both ends).
/// </summary>
public sealed class ColorGradient : ICopyWithTemplate
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    /// <summary>Gets the colour keys, sorted by time.</summary>
    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;

    /// <summary>Gets the alpha keys, sorted by time.</summary>
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Replaces the keys (each list needs at least one key).</summary>
    public void SetKeys(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys)
    {
        var c = colorKeys.OrderBy(k => k.Time).ToArray();
        var a = alphaKeys.OrderBy(k => k.Time).ToArray();
        if (c.Length == 0 || a.Length == 0) throw new ArgumentException("A gradient needs at least one colour key and one alpha key.");
        _colorKeys = c;
        _alphaKeys = a;
    }

    /// <summary>A gradient from <paramref name="start"/> to <paramref name="end"/>, alpha included.</summary>
    public static ColorGradient Between(Color start, Color end)
    {
        var g = new ColorGradient();
        g.SetKeys([new(start, 0f), new(end, 1f)], [new(start.A, 0f), new(end.A, 1f)]);
        return g;
    }

    /// <summary>Gets the colour at <paramref name="time"/> (clamped to the keys).</summary>
    public Color Evaluate(float time)
    {
        var rgb = Sample(_colorKeys, time, static k => k.Time, static (a, b, t) => Color.Lerp(a.Color, b.Color, t), static k => k.Color);
        float alpha = Sample(_alphaKeys, time, static k => k.Time, static (a, b, t) => Mathf.Lerp(a.Alpha, b.Alpha, t), static k => k.Alpha);
        return rgb with { A = alpha };
    }

    private static TR Sample<TK, TR>(TK[] keys, float time, Func<TK, float> at, Func<TK, TK, float, TR> lerp, Func<TK, TR> value)
    {
        if (time <= at(keys[0])) return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            float t1 = at(keys[i]);
            if (time <= t1)
            {
                float t0 = at(keys[i - 1]);
                return lerp(keys[i - 1], keys[i], t1 > t0 ? (time - t0) / (t1 - t0) : 1f);
            }
        }
        return value(keys[^1]);
    }

    object ICopyWithTemplate.CopyWith(Func<object?, object?> remap)
    {
        var g = new ColorGradient();
        g._colorKeys = (GradientColorKey[])_colorKeys.Clone();
        g._alphaKeys = (GradientAlphaKey[])_alphaKeys.Clone();
        return g;
    }
}
