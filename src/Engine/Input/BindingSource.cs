using System.Numerics;

namespace Nightfall.Engine.Input;

/// <summary>A binding resolved for reading: a control or a composite of parts, with its processors.</summary>
internal abstract class BindingSource
{
    public required InputBinding Binding { get; init; }
    public required IReadOnlyList<NamedParameters> Processors { get; init; }
    public IReadOnlyList<NamedParameters> Interactions { get; init; } = Array.Empty<NamedParameters>();

    /// <summary>Reads the value after the binding's processors and its magnitude.</summary>
    public abstract (Vector2 value, int dims, float magnitude) Read(InputSystem s);

    public abstract bool BindsAnything { get; }
}

internal sealed class ControlSource : BindingSource
{
    public required IReadOnlyList<InputControl> Controls { get; set; }

    public override bool BindsAnything => Controls.Count > 0;

    public override (Vector2, int, float) Read(InputSystem s)
    {
        Vector2 best = Vector2.Zero;
        int dims = Controls.Count > 0 ? Controls[0].Dimensions : 1;
        float bestMag = -1f;
        var controls = Controls;
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            var v = InputProcessors.Apply(Processors, c.Read(s), c.Dimensions);
            float m = InputControl.Magnitude(v, c.Dimensions);
            if (m > bestMag) { best = v; bestMag = m; dims = c.Dimensions; }
        }
        return (best, dims, MathF.Max(0f, bestMag));
    }
}

/// <summary>
/// "2DVector"/"Dpad" (parts up, down, left, right) and "1DAxis" (negative, positive). The
/// default mode of a 2D vector treats parts as digital and normalises the result, so a diagonal
/// has length 1; mode=2 keeps analog parts and only caps the length at 1.
/// </summary>
internal sealed class CompositeSource : BindingSource
{
    public required string Kind { get; init; }
    public required Dictionary<string, List<InputControl>> Parts { get; init; }
    public float Mode { get; init; }

    /// <summary>Gets or sets whether an override switched the whole composite off: it then reads as nothing.</summary>
    public bool Off { get; set; }

    /// <summary>Gets the composite type as this engine names it, or null for a type it does not know.</summary>
    public static string? KindOf(string name) => PartNames.Keys.FirstOrDefault(k => k.Equals(name, StringComparison.OrdinalIgnoreCase));

    public static readonly IReadOnlyDictionary<string, string[]> PartNames = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase)
    {
        ["2DVector"] = new[] { "up", "down", "left", "right" },
        ["Dpad"] = new[] { "up", "down", "left", "right" },
        ["1DAxis"] = new[] { "negative", "positive" },
    };

    public override bool BindsAnything => !Off && Parts.Values.Any(p => p.Count > 0);

    private float Part(InputSystem s, string name)
    {
        if (!Parts.TryGetValue(name, out var controls)) return 0f;
        float best = 0f;
        foreach (var c in controls) best = MathF.Max(best, InputControl.Magnitude(c.Read(s), c.Dimensions));
        return best;
    }

    public override (Vector2, int, float) Read(InputSystem s)
    {
        if (Off) return (Vector2.Zero, Kind.Equals("1DAxis", StringComparison.OrdinalIgnoreCase) ? 1 : 2, 0f);
        if (Kind.Equals("1DAxis", StringComparison.OrdinalIgnoreCase))
        {
            float a = Part(s, "positive") - Part(s, "negative");
            var v1 = InputProcessors.Apply(Processors, new Vector2(a, 0f), 1);
            return (v1, 1, MathF.Abs(v1.X));
        }
        float up = Part(s, "up"), down = Part(s, "down"), left = Part(s, "left"), right = Part(s, "right");
        bool analog = Mode >= 2f;
        if (!analog)
        {
            up = up >= 0.5f ? 1f : 0f; down = down >= 0.5f ? 1f : 0f;
            left = left >= 0.5f ? 1f : 0f; right = right >= 0.5f ? 1f : 0f;
        }
        var v = new Vector2(right - left, up - down);
        bool normalise = Mode == 0f;
        if (normalise && v != Vector2.Zero) v = Vector2.Normalize(v);
        else if (analog && v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        v = InputProcessors.Apply(Processors, v, 2);
        return (v, 2, v.Length());
    }
}
