/*
 * Parses lists of named parameters and applies those that are value processors.
 * NamedParameters.ParseList handles only the syntax; InputProcessors.Parse then looks each name up
 * in its table, has Check test the parameters against their ranges, and compares limits that
 * depend on each other. Apply runs the finished list over a value in written order and reports no
 * errors of its own, so the lists it gets should come from Parse.
 */
using System.Globalization;
using System.Numerics;

namespace Nightfall.Engine.Input;

/// <summary>One named entry of a processor or interaction list, such as "ScaleVector2(x=10,y=10)".</summary>
internal sealed record NamedParameters(string Name, IReadOnlyDictionary<string, float> Parameters)
{
    /// <summary>No parameter of a processor, interaction or composite is larger than this.</summary>
    public const float MaxMagnitude = 1e6f;

    /// <summary>
    /// Defaults live with the callers, not here. Parse and ApplyOne each state their own, and the
    /// two must agree or the limits checked would not be the limits used.
    /// </summary>
    public float Get(string key, float fallback) => Parameters.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Parses "a(x=1,y=2),b" into its entries; throws <see cref="InputConfigException"/> when malformed.</summary>
    public static IReadOnlyList<NamedParameters> ParseList(string? text, string what)
    {
        var list = new List<NamedParameters>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        int i = 0;
        while (i < text.Length)
        {
            // A '(' belongs to this entry only if it comes before the next comma. In "a,b(x=1)"
            // the first pass finds '(' at 3 and the comma at 1, so "a" is read without parameters.
            int open = text.IndexOf('(', i), comma = text.IndexOf(',', i);
            string name;
            var pars = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
            if (open >= 0 && (comma < 0 || open < comma))
            {
                int close = text.IndexOf(')', open);
                if (close < 0) throw new InputConfigException($"{what} {Q(text)}: missing ')'");
                name = text[i..open].Trim();
                // Empty pieces are dropped, so "a()" is an entry with no parameters.
                foreach (var pair in text[(open + 1)..close].Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    var kv = pair.Split('=');
                    if (kv.Length != 2 || kv[0].Trim().Length == 0) throw new InputConfigException($"{what} {Q(text)}: parameter {Q(pair)} is not name=value");
                    var key = kv[0].Trim();
                    if (!IsName(key)) throw new InputConfigException($"{what} {Q(text)}: {Q(key)} is not a parameter name");
                    var raw = kv[1].Trim();
                    // Flags become 1 or 0, so every parameter is stored as a float. The invariant
                    // culture keeps '.' as the decimal point on any machine.
                    float value = raw.Equals("true", StringComparison.OrdinalIgnoreCase) ? 1f
                        : raw.Equals("false", StringComparison.OrdinalIgnoreCase) ? 0f
                        : float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f
                        : throw new InputConfigException($"{what} {Q(text)}: {Q(raw)} is not a number");
                    // The finite test is needed because the parser accepts "NaN", and NaN would
                    // pass the magnitude comparison.
                    if (!float.IsFinite(value) || MathF.Abs(value) > MaxMagnitude)
                        throw new InputConfigException($"{what} {Q(text)}: {key}={Q(raw)} is not a finite number up to {MaxMagnitude:0}");
                    // Keys ignore case, so "x=1,X=2" counts as a duplicate.
                    if (!pars.TryAdd(key, value)) throw new InputConfigException($"{what} {Q(text)}: parameter {Q(key)} is given twice");
                }
                // Steps over the ')' and the whole run of commas and blanks after it, so the next
                // entry starts at its name or the loop ends.
                i = close + 1;
                while (i < text.Length && (text[i] == ',' || char.IsWhiteSpace(text[i]))) i++;
            }
            else
            {
                int end = comma < 0 ? text.Length : comma;
                name = text[i..end].Trim();
                // Without a comma this moves past the end of the text, which ends the loop.
                i = end + 1;
            }
            // Reached by a leading comma, by "a,,b" or by parameters with no name before them.
            if (name.Length == 0) throw new InputConfigException($"{what} {Q(text)}: an entry has no name");
            if (!IsName(name)) throw new InputConfigException($"{what} {Q(text)}: {Q(name)} is not a name");
            list.Add(new NamedParameters(name, pars));
        }
        return list;
    }

    /// <summary>
    /// Refuses parameters this entry does not take and values outside their range (whole numbers
    /// where <c>whole</c> is set), so that nothing accepted can fail or mislead in the frame loop.
    /// </summary>
    public void Check(string where, params (string Name, float Min, float Max, bool Whole)[] allowed)
    {
        // Only parameters that were written are checked; one left out passes, and its default is
        // applied later by Get.
        foreach (var (key, value) in Parameters)
        {
            int k = Array.FindIndex(allowed, a => a.Name.Equals(key, StringComparison.OrdinalIgnoreCase));
            if (k < 0)
            {
                var known = allowed.Length == 0 ? "none" : string.Join(", ", allowed.Select(a => a.Name));
                throw new InputConfigException($"{where}: {Name} has no parameter {Q(key)} (it takes {known})");
            }
            var (_, min, max, whole) = allowed[k];
            // Both ends of the range are allowed. A whole range of 0 to 1 admits just 0 and 1,
            // which is how invertX takes true or false but not 0.5.
            if (value < min || value > max || (whole && value != MathF.Round(value)))
                throw new InputConfigException($"{where}: {Name} {key}={value.ToString(CultureInfo.InvariantCulture)} is outside {(whole ? "the whole numbers " : "")}{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    private static bool IsName(string s) => s.Length > 0 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    internal static string Q(string? s) => LogText.Quote(s, 80);
}

/// <summary>Value processors of bindings and actions: scale, invert, normalise, clamp, dead zones.</summary>
internal static class InputProcessors
{
    private const float M = NamedParameters.MaxMagnitude;

    /// <summary>
    /// A new processor needs an entry here and a case in ApplyOne; with only the entry it would
    /// parse and then leave values unchanged.
    /// </summary>
    private static readonly Dictionary<string, (string Name, float Min, float Max, bool Whole)[]> s_known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["scale"] = [("factor", -M, M, false)],
        ["scaleVector2"] = [("x", -M, M, false), ("y", -M, M, false)],
        ["invert"] = [],
        ["invertVector2"] = [("invertX", 0f, 1f, true), ("invertY", 0f, 1f, true)],
        ["normalize"] = [("min", -M, M, false), ("max", -M, M, false)],
        ["normalizeVector2"] = [],
        ["clamp"] = [("min", -M, M, false), ("max", -M, M, false)],
        ["stickDeadzone"] = [("min", 0f, M, false), ("max", 0f, M, false)],
        ["axisDeadzone"] = [("min", 0f, M, false), ("max", 0f, M, false)],
    };

    public static IReadOnlyList<NamedParameters> Parse(string? text, string where = "")
    {
        var at = where.Length > 0 ? $"{where}: processors" : "processors";
        var list = NamedParameters.ParseList(text, at);
        foreach (var p in list)
        {
            if (!s_known.TryGetValue(p.Name, out var allowed)) throw new InputConfigException($"unknown processor {NamedParameters.Q(p.Name)} in {NamedParameters.Q(text)}");
            p.Check($"{at} {NamedParameters.Q(text)}", allowed);
            switch (p.Name.ToLowerInvariant())
            {
                // Defaults take part in the comparison: "clamp(min=2)" is refused because max is
                // then 1. Math.Clamp throws when min is above max, so this must be caught before a
                // value is read.
                case "clamp" when p.Get("min", 0f) > p.Get("max", 1f):
                    throw new InputConfigException($"{at} {NamedParameters.Q(text)}: clamp has min above max");
                // Equal limits are refused as well, because ApplyOne divides by their difference.
                // "axisDeadzone(min=0.95)" fails against the default max of 0.925.
                case "axisdeadzone" or "stickdeadzone" when p.Get("min", 0.125f) >= p.Get("max", 0.925f):
                    throw new InputConfigException($"{at} {NamedParameters.Q(text)}: {p.Name} needs min below max");
            }
        }
        return list;
    }

    /// <summary>
    /// Order changes the result: 0.5 through "invert,clamp" becomes -0.5 and then 0, while
    /// "clamp,invert" gives -0.5. An empty list returns the value as it came.
    /// </summary>
    public static Vector2 Apply(IReadOnlyList<NamedParameters> processors, Vector2 v, int dims)
    {
        for (int i = 0; i < processors.Count; i++) v = ApplyOne(processors[i], v, dims);
        return v;
    }

    // The processors' names in the case the switch below uses, found without making a lower-case copy each frame.
    private static readonly Dictionary<string, string> s_lowerNames = new[]
    {
        "scale", "scalevector2", "invert", "invertvector2", "normalize", "clamp", "axisdeadzone", "stickdeadzone",
    }.ToDictionary(n => n, StringComparer.OrdinalIgnoreCase);

    private static Vector2 ApplyOne(NamedParameters p, Vector2 v, int dims)
    {
        // A name missing from the map is lower-cased here, so it still finds its case.
        switch (s_lowerNames.TryGetValue(p.Name, out var lower) ? lower : p.Name.ToLowerInvariant())
        {
            case "scale": return v * p.Get("factor", 1f);
            case "scalevector2": return new Vector2(v.X * p.Get("x", 1f), v.Y * p.Get("y", 1f));
            case "invert": return dims == 1 ? new Vector2(-v.X, v.Y) : -v;
            // A flag left out counts as set: plain "invertVector2" flips both axes, and
            // "invertVector2(invertX=false)" flips only Y.
            case "invertvector2": return new Vector2(p.Get("invertX", 1f) != 0 ? -v.X : v.X, p.Get("invertY", 1f) != 0 ? -v.Y : v.Y);
            case "normalize" when dims == 1:
                float min = p.Get("min", 0f), max = p.Get("max", 1f);
                // Maps min..max onto 0..1 without limiting the result: with min=-1 and max=1, 0.5
                // becomes 0.75 and 3 becomes 2. Parse allows equal limits here, so the division by
                // zero is avoided on this line.
                return max == min ? Vector2.Zero : new Vector2((v.X - min) / (max - min), 0f);
            // On a 2-vector "normalize" ignores min and max and scales to length 1. Zero has no
            // direction and would turn into NaN, so it is returned as it is.
            case "normalize" or "normalizevector2": return v == Vector2.Zero ? v : Vector2.Normalize(v);
            case "clamp": return new Vector2(Math.Clamp(v.X, p.Get("min", 0f), p.Get("max", 1f)), v.Y);
            case "axisdeadzone":
            {
                float lo = p.Get("min", 0.125f), hi = p.Get("max", 0.925f), a = MathF.Abs(v.X);
                if (a < lo) return Vector2.Zero;
                // Rescales so that the output starts from 0 at the edge of the zone instead of
                // jumping. With the defaults, -0.525 gives (0.525 - 0.125) / 0.8 = 0.5, then takes
                // its sign back as -0.5.
                return new Vector2(MathF.Sign(v.X) * Math.Clamp((a - lo) / (hi - lo), 0f, 1f), v.Y);
            }
            case "stickdeadzone":
            {
                // Works on the length, not on each axis, so the direction is kept: (0.3, 0.4) has
                // length 0.5, which rescales to 0.46875 and gives about (0.281, 0.375).
                float lo = p.Get("min", 0.125f), hi = p.Get("max", 0.925f), len = v.Length();
                if (len < lo) return Vector2.Zero;
                return Vector2.Normalize(v) * Math.Clamp((len - lo) / (hi - lo), 0f, 1f);
            }
            default: return v;
        }
    }
}
