using System.Numerics;
using Nightfall.Engine.Rendering;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// Finds surfaces that flicker: pairs of drawn triangles that lie in one plane (within a millimetre),
/// face the same way and overlap with some area. The depth buffer cannot tell such surfaces apart,
/// so which one shows changes from pixel to pixel and frame to frame.
/// </summary>
public static class CoplanarFaces
{
    public sealed record Fight(string A, string B, Vector3 At, float Area);

    private readonly record struct Tri(int Source, Vector3 N, float D, Vector3 P0, Vector3 P1, Vector3 P2, Vector3 Min, Vector3 Max, bool Unseen);

    public const float PlaneTolerance = 0.001f, MinArea = 2e-5f, LowestEye = 1.2f;

    /// <summary>Every overlapping pair among the opaque, one-sided surfaces of <paramref name="renderers"/>.</summary>
    public static List<Fight> Find(IEnumerable<MeshRenderer> renderers, int limit = 50)
    {
        var names = new List<string>();
        var buckets = new Dictionary<(int, int, int, int), List<Tri>>();
        foreach (var r in renderers)
        {
            var m = r.SharedMaterial;
            var mesh = r.Mesh;
            if (m is null || mesh is null || m.Mode == RenderMode.Transparent || m.DoubleSided) continue;
            int source = names.Count;
            names.Add($"{r.SceneObject.Name} [{m.Name}]");
            var world = r.Transform.LocalToWorld;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = Vector3.Transform(v[t[i]], world);
                var b = Vector3.Transform(v[t[i + 1]], world);
                var c = Vector3.Transform(v[t[i + 2]], world);
                var cross = Vector3.Cross(b - a, c - a);
                if (cross.LengthSquared() < 1e-12f) continue;
                var n = Vector3.Normalize(cross);
                float d = Vector3.Dot(n, a);
                // The eye never comes lower than 1.3 (standing on the ground outside): a face looking down from below that is never
                // seen, though it still hides what lies flat against it.
                bool unseen = n.Y < -0.99f && -d < LowestEye;
                var key = ((int)MathF.Round(n.X * 200f), (int)MathF.Round(n.Y * 200f), (int)MathF.Round(n.Z * 200f), (int)MathF.Floor(d / (2f * PlaneTolerance)));
                if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new List<Tri>();
                list.Add(new Tri(source, n, d, a, b, c, Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), unseen));
            }
        }

        // A face flush against another solid's opposite face (a foot on the floor, a back against a wall) is never seen.
        var buried = new HashSet<(int, int)>();
        foreach (var (key, list) in buckets)
        {
            var opposite = new List<Tri>();
            for (int k = -1; k <= 1; k++)
                if (buckets.TryGetValue((-key.Item1, -key.Item2, -key.Item3, -key.Item4 - 1 + k), out var o)) opposite.AddRange(o);
            if (opposite.Count == 0) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                var c = (t.P0 + t.P1 + t.P2) / 3f;
                foreach (var o in opposite)
                    if (MathF.Abs(o.D + t.D) <= PlaneTolerance && Inside(o, c)) { buried.Add((key.GetHashCode(), i)); break; }
            }
        }

        var fights = new List<Fight>();
        var seen = new HashSet<(int, int, int, int, int)>();
        foreach (var (key, list) in buckets)
        {
            // A plane just over a bucket's edge lands in the next bucket: pairs with that one are checked here too.
            var nextKey = (key.Item1, key.Item2, key.Item3, key.Item4 + 1);
            var near = list.Select((t, i) => (t, own: true, hidden: t.Unseen || buried.Contains((key.GetHashCode(), i)))).ToList();
            if (buckets.TryGetValue(nextKey, out var next)) near.AddRange(next.Select((t, i) => (t, own: false, hidden: t.Unseen || buried.Contains((nextKey.GetHashCode(), i)))));
            near.Sort((x, y) => x.t.Min.X.CompareTo(y.t.Min.X));
            for (int i = 0; i < near.Count; i++)
            {
                var (a, aOwn, aHidden) = near[i];
                for (int j = i + 1; j < near.Count && near[j].t.Min.X <= a.Max.X + 1e-4f; j++)
                {
                    var (b, bOwn, bHidden) = near[j];
                    if (!aOwn && !bOwn) continue;
                    if (aHidden || bHidden) continue;
                    if (b.Max.Y < a.Min.Y - 1e-4f || b.Min.Y > a.Max.Y + 1e-4f || b.Max.Z < a.Min.Z - 1e-4f || b.Min.Z > a.Max.Z + 1e-4f) continue;
                    if (MathF.Abs(a.D - b.D) > PlaneTolerance || Vector3.Dot(a.N, b.N) < 0.9995f) continue;
                    float area = OverlapArea(a, b);
                    if (area < MinArea) continue;
                    // One report per pair of surfaces and half-metre of the house.
                    var at = (a.P0 + a.P1 + a.P2) / 3f;
                    var place = (Math.Min(a.Source, b.Source), Math.Max(a.Source, b.Source), (int)MathF.Floor(at.X * 2f), (int)MathF.Floor(at.Y * 2f), (int)MathF.Floor(at.Z * 2f));
                    if (!seen.Add(place)) continue;
                    fights.Add(new Fight(names[a.Source], names[b.Source], (a.P0 + a.P1 + a.P2) / 3f, area));
                    if (fights.Count >= limit) return fights;
                }
            }
        }
        return fights;
    }

    /// <summary>Whether a point of the triangle's plane lies inside it.</summary>
    private static bool Inside(Tri t, Vector3 p)
    {
        var n = Vector3.Abs(t.N);
        Vector2 F(Vector3 v) => n.X >= n.Y && n.X >= n.Z ? new Vector2(v.Y, v.Z) : n.Y >= n.Z ? new Vector2(v.X, v.Z) : new Vector2(v.X, v.Y);
        Vector2 a = F(t.P0), b = F(t.P1), c = F(t.P2), q = F(p);
        float d1 = Cross(b - a, q - a), d2 = Cross(c - b, q - b), d3 = Cross(a - c, q - c);
        bool neg = d1 < -1e-7f || d2 < -1e-7f || d3 < -1e-7f, pos = d1 > 1e-7f || d2 > 1e-7f || d3 > 1e-7f;
        return !(neg && pos);
    }

    /// <summary>The area two triangles of one plane have in common (in doubles, about the first one's centre, so long triangles stay exact).</summary>
    private static float OverlapArea(Tri a, Tri b)
    {
        // Drop the axis the plane faces most along; the rest is a 2D problem.
        var n = Vector3.Abs(a.N);
        int drop = n.X >= n.Y && n.X >= n.Z ? 0 : n.Y >= n.Z ? 1 : 2;
        double scale = drop == 0 ? n.X : drop == 1 ? n.Y : n.Z;
        var o = (a.P0 + a.P1 + a.P2) / 3f;
        (double X, double Y) F(Vector3 v)
        {
            var q = v - o;
            return drop == 0 ? (q.Y, q.Z) : drop == 1 ? (q.X, q.Z) : (q.X, q.Y);
        }
        var poly = new List<(double X, double Y)> { F(a.P0), F(a.P1), F(a.P2) };
        var clip = new[] { F(b.P0), F(b.P1), F(b.P2) };
        if (Cross(Sub(clip[1], clip[0]), Sub(clip[2], clip[0])) < 0) (clip[1], clip[2]) = (clip[2], clip[1]);
        for (int e = 0; e < 3 && poly.Count > 0; e++)
        {
            var p0 = clip[e];
            var p1 = clip[(e + 1) % 3];
            var output = new List<(double X, double Y)>();
            for (int i = 0; i < poly.Count; i++)
            {
                var cur = poly[i];
                var prev = poly[(i + poly.Count - 1) % poly.Count];
                bool curIn = Cross(Sub(p1, p0), Sub(cur, p0)) >= 0, prevIn = Cross(Sub(p1, p0), Sub(prev, p0)) >= 0;
                if (curIn)
                {
                    if (!prevIn) output.Add(Intersect(prev, cur, p0, p1));
                    output.Add(cur);
                }
                else if (prevIn) output.Add(Intersect(prev, cur, p0, p1));
            }
            poly = output;
        }
        double area = 0;
        for (int i = 0; i < poly.Count; i++) area += Cross(poly[i], poly[(i + 1) % poly.Count]);
        return (float)(Math.Abs(area) / 2.0 / Math.Max(scale, 1e-3));
    }

    private static (double X, double Y) Sub((double X, double Y) a, (double X, double Y) b) => (a.X - b.X, a.Y - b.Y);

    private static double Cross((double X, double Y) a, (double X, double Y) b) => a.X * b.Y - a.Y * b.X;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static (double X, double Y) Intersect((double X, double Y) a, (double X, double Y) b, (double X, double Y) p0, (double X, double Y) p1)
    {
        var r = Sub(b, a);
        var s = Sub(p1, p0);
        double den = Cross(r, s);
        if (Math.Abs(den) < 1e-18) return a;
        double t = Cross(Sub(p0, a), s) / den;
        return (a.X + r.X * t, a.Y + r.Y * t);
    }
}
