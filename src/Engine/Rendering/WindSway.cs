using System.Numerics;
using Nightfall.Engine.Maths;

namespace Nightfall.Engine.Rendering;

/// <summary>
/// The sway of surfaces whose vertex colours carry wind values: red picks the pace and phase of
/// the swing, green how far it goes, alpha how free the vertex is (0 where a cable is held).
/// The world shader moves vertices by the same rule; this copy is for bounds and tests.
/// </summary>
public static class WindSway
{
    /// <summary>The way the wind pushes: mostly sideways across the yard, a little up and down.</summary>
    public static readonly Vector3 Direction = Vector3.Normalize(new Vector3(0.8f, 0.25f, 0.6f));

    /// <summary>Gets the world offset of a vertex with wind values <paramref name="data"/> at <paramref name="time"/> seconds.</summary>
    public static Vector3 Offset(Color data, float time, float strength)
    {
        // The GPU sees the colour as bytes, so each value counts only within 0 … 1.
        float r = Mathf.Clamp01(data.R), g = Mathf.Clamp01(data.G), a = Mathf.Clamp01(data.A);
        float swing = MathF.Sin(time * (1.1f + 0.6f * r) + 2f * MathF.PI * r);
        return Direction * (swing * strength * g * a);
    }
}
