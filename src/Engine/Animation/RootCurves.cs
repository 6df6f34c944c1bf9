using System.Numerics;

namespace Nightfall.Engine.Animation;

/// <summary>
/// A clip's curves on the animated object's own position and turn about Y, which an animation
/// controller reads as root motion instead of writing them.
/// </summary>
internal sealed class RootCurves
{
    private readonly AnimationCurve? _x, _y, _z, _yaw;

    private RootCurves(AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, AnimationCurve? yaw)
    {
        _x = x; _y = y; _z = z; _yaw = yaw;
    }

    public static RootCurves? Of(AnimationClip clip)
    {
        AnimationCurve? Find(string p) => clip.Bindings.FirstOrDefault(b => b.Path.Length == 0 && b.ComponentType is null
            && string.Equals(b.Property, p, StringComparison.OrdinalIgnoreCase))?.Curve;
        var x = Find("localPosition.x");
        var y = Find("localPosition.y");
        var z = Find("localPosition.z");
        var yaw = Find("localEulerAngles.y");
        return x is null && y is null && z is null && yaw is null ? null : new RootCurves(x, y, z, yaw);
    }

    /// <summary>The motion between two unwrapped times in seconds; a looping clip adds a full cycle's motion per wrap.</summary>
    public (Vector3 Move, float Yaw) Delta(AnimationClip clip, float from, float to)
    {
        var (p1, y1) = Unwrapped(clip, to);
        var (p0, y0) = Unwrapped(clip, from);
        return (p1 - p0, y1 - y0);
    }

    private (Vector3, float) Unwrapped(AnimationClip clip, float t)
    {
        float len = clip.Length;
        if (len <= 0f) return (Eval(0f), Yaw(0f));
        if (!clip.Loop) { t = Math.Clamp(t, 0f, len); return (Eval(t), Yaw(t)); }
        float cycles = MathF.Floor(t / len);
        float local = t - cycles * len;
        return (Eval(local) + cycles * (Eval(len) - Eval(0f)), Yaw(local) + cycles * (Yaw(len) - Yaw(0f)));
    }

    private Vector3 Eval(float t) => new(_x?.Evaluate(t) ?? 0f, _y?.Evaluate(t) ?? 0f, _z?.Evaluate(t) ?? 0f);
    private float Yaw(float t) => _yaw?.Evaluate(t) ?? 0f;
}
