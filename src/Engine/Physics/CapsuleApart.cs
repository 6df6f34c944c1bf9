using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Nightfall.Engine.Physics;

/// <summary>
/// Cheap proofs that an upright capsule is clear of a shape, to spare the narrow phase (costly:
/// an expanding polytope per pair) the many neighbours a capsule's box holds in the tree that it
/// does not touch: the terrain's triangles around the foot, the walls beside a floor. Only a clear
/// gap of more than <see cref="Slack"/> counts, well beyond the narrow phase's own tolerance, so a
/// pair ruled out here is one the narrow phase would find apart anyway; anything unsure is left to it.
/// </summary>
internal static class CapsuleApart
{
    public const float Slack = 1e-3f;

    /// <summary>
    /// True when the capsule whose axis runs from <paramref name="center"/> − (0, <paramref name="halfSegment"/>, 0) to
    /// + (0, halfSegment, 0) with radius <paramref name="radius"/> is certainly more than <see cref="Slack"/> away from <paramref name="shape"/>.
    /// </summary>
    public static bool IsApart(RigidBodyShape shape, Vector3 center, float halfSegment, float radius)
    {
        switch (shape)
        {
            case TriangleShape tri:
            {
                tri.GetWorldVertices(out var a, out var b, out var c);
                // Worked near the capsule, where the numbers are small.
                var p = new Vector3(0f, -halfSegment, 0f);
                var q = new Vector3(0f, halfSegment, 0f);
                float d2 = SegmentTriangleDistanceSquared(p, q, a.ToV() - center, b.ToV() - center, c.ToV() - center);
                float limit = radius + Slack;
                return d2 > limit * limit;
            }
            case BoxShape box when shape.RigidBody is { } body:
                return BoxApart(box.Size.ToV() * 0.5f, body.Position.ToV() - center, body.Orientation.ToQ(), halfSegment, radius);
            default:
                return false;
        }
    }

    /// <summary>Separation along one of the box's own axes (a separating axis proves a gap; none found proves nothing).</summary>
    private static bool BoxApart(Vector3 half, Vector3 boxCenter, Quaternion rotation, float halfSegment, float radius)
    {
        for (int i = 0; i < 3; i++)
        {
            var axis = Vector3.Transform(i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ, rotation);
            float extent = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            float mid = Vector3.Dot(-boxCenter, axis);
            float reach = MathF.Abs(axis.Y) * halfSegment + radius;
            if (MathF.Abs(mid) - reach - extent > Slack) return true;
        }
        return false;
    }

    /// <summary>The squared distance between segment p–q and triangle a, b, c (0 where they cross).</summary>
    internal static float SegmentTriangleDistanceSquared(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A degenerate triangle: no claim.
        if (n.LengthSquared() < 1e-12f) return 0f;
        float dp = Vector3.Dot(p - a, n), dq = Vector3.Dot(q - a, n);
        if ((dp <= 0f && dq >= 0f) || (dp >= 0f && dq <= 0f))
        {
            float denom = dp - dq;
            var x = MathF.Abs(denom) > 1e-20f ? p + (q - p) * (dp / denom) : p;
            if (InsideTriangle(x, a, b, c, n)) return 0f;
        }
        // Otherwise the nearest pair has an end of the segment or an edge of the triangle in it.
        float best = Vector3.DistanceSquared(p, ClosestOnTriangle(p, a, b, c));
        best = MathF.Min(best, Vector3.DistanceSquared(q, ClosestOnTriangle(q, a, b, c)));
        best = MathF.Min(best, SegmentSegmentDistanceSquared(p, q, a, b));
        best = MathF.Min(best, SegmentSegmentDistanceSquared(p, q, b, c));
        best = MathF.Min(best, SegmentSegmentDistanceSquared(p, q, c, a));
        return best;
    }

    private static bool InsideTriangle(Vector3 x, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, x - a), n) >= 0f
        && Vector3.Dot(Vector3.Cross(c - b, x - b), n) >= 0f
        && Vector3.Dot(Vector3.Cross(a - c, x - c), n) >= 0f;

    /// <summary>The point of triangle a, b, c nearest to p (by the regions of the triangle's vertices, edges and face).</summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The squared distance between segments p1–q1 and p2–q2.</summary>
    internal static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return Vector3.DistanceSquared(p1, p2);
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}
