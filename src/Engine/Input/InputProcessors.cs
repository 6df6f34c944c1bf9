using System.Globalization;
using System.Numerics;

namespace Nightfall.Engine.Input;

/// <summary>One named entry of a processor or interaction list, such as "ScaleVector2(x=10,y=10)".</summary>
internal sealed record NamedParameters(string Name, IReadOnlyDictionary<string, float> Parameters)
{
    public float Get(string key, float fallback) => Parameters.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Parses "a(x=1,y=2),b" into its entries; throws <see cref="InputConfigException"/> when malformed.</summary>
    public static IReadOnlyList<NamedParameters> ParseList(string? text, string what)
    {
        var list = new List<NamedParameters>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('(', i), comma = text.IndexOf(',', i);
            string name;
            var pars = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
            if (open >= 0 && (comma < 0 || open < comma))
            {
                int close = text.IndexOf(')', open);
                if (close < 0) throw new InputConfigException($"{what} \"{text}\": missing ')'");
                name = text[i..open].Trim();
                foreach (var pair in text[(open + 1)..close].Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    var kv = pair.Split('=');
                    if (kv.Length != 2 || kv[0].Trim().Length == 0) throw new InputConfigException($"{what} \"{text}\": parameter \"{pair}\" is not name=value");
                    var raw = kv[1].Trim();
                    float value = raw.Equals("true", StringComparison.OrdinalIgnoreCase) ? 1f
                        : raw.Equals("false", StringComparison.OrdinalIgnoreCase) ? 0f
                        : float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f
                        : throw new InputConfigException($"{what} \"{text}\": \"{raw}\" is not a number");
                    pars[kv[0].Trim()] = value;
                }
                i = close + 1;
                while (i < text.Length && (text[i] == ',' || char.IsWhiteSpace(text[i]))) i++;
            }
            else
            {
                int end = comma < 0 ? text.Length : comma;
                name = text[i..end].Trim();
                i = end + 1;
            }
            if (name.Length == 0) throw new InputConfigException($"{what} \"{text}\": an entry has no name");
            list.Add(new NamedParameters(name, pars));
        }
        return list;
    }
}

/// <summary>Value processors of bindings and actions: scale, invert, normalise, clamp, dead zones.</summary>
internal static class InputProcessors
{
    private static readonly HashSet<string> s_known = new(StringComparer.OrdinalIgnoreCase)
    {
        "scale", "scaleVector2", "invert", "invertVector2", "normalize", "normalizeVector2", "clamp", "stickDeadzone", "axisDeadzone",
    };

    public static IReadOnlyList<NamedParameters> Parse(string? text)
    {
        var list = NamedParameters.ParseList(text, "processors");
        foreach (var p in list)
            if (!s_known.Contains(p.Name)) throw new InputConfigException($"unknown processor \"{p.Name}\" in \"{text}\"");
        return list;
    }

    public static Vector2 Apply(IReadOnlyList<NamedParameters> processors, Vector2 v, int dims)
    {
        foreach (var p in processors) v = ApplyOne(p, v, dims);
        return v;
    }

    private static Vector2 ApplyOne(NamedParameters p, Vector2 v, int dims)
    {
        switch (p.Name.ToLowerInvariant())
        {
            case "scale": return v * p.Get("factor", 1f);
            case "scalevector2": return new Vector2(v.X * p.Get("x", 1f), v.Y * p.Get("y", 1f));
            case "invert": return dims == 1 ? new Vector2(-v.X, v.Y) : -v;
            case "invertvector2": return new Vector2(p.Get("invertX", 1f) != 0 ? -v.X : v.X, p.Get("invertY", 1f) != 0 ? -v.Y : v.Y);
            case "normalize" when dims == 1:
                float min = p.Get("min", 0f), max = p.Get("max", 1f);
                return max == min ? Vector2.Zero : new Vector2((v.X - min) / (max - min), 0f);
            case "normalize" or "normalizevector2": return v == Vector2.Zero ? v : Vector2.Normalize(v);
            case "clamp": return new Vector2(Math.Clamp(v.X, p.Get("min", 0f), p.Get("max", 1f)), v.Y);
            case "axisdeadzone":
            {
                float lo = p.Get("min", 0.125f), hi = p.Get("max", 0.925f), a = MathF.Abs(v.X);
                if (a < lo) return Vector2.Zero;
                return new Vector2(MathF.Sign(v.X) * Math.Clamp((a - lo) / (hi - lo), 0f, 1f), v.Y);
            }
            case "stickdeadzone":
            {
                float lo = p.Get("min", 0.125f), hi = p.Get("max", 0.925f), len = v.Length();
                if (len < lo) return Vector2.Zero;
                return Vector2.Normalize(v) * Math.Clamp((len - lo) / (hi - lo), 0f, 1f);
            }
            default: return v;
        }
    }
}
