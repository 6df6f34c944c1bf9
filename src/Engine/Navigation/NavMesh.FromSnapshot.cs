using System.Diagnostics;
using System.Numerics;

namespace Nightfall.Engine.Navigation;

public sealed partial class NavMesh
{
    // One collider of a snapshot in world space: what a straight-down ray meets and its bounds.
    private readonly struct WorldSolid
    {
        public readonly NavMeshSnapshot.ShapeKind Kind;
        public readonly Vector3 Min, Max;
        public readonly Vector3 Position;
        public readonly Matrix4x4 Axes;      // rows: the local x, y and z axes in world space
        public readonly Vector3 Half;        // box half size; sphere radius in X; capsule radius in X, half length in Y
        public readonly Vector3[]? Points;   // mesh vertices in world space
        public readonly int[]? Indices;
        /// <summary>Whether the physics world refuses the collider (a mesh with a broken triangle), so it is not there at all.</summary>
        public readonly bool Absent;

        public WorldSolid(in NavMeshSnapshot.Solid s)
        {
            Kind = s.Kind;
            Axes = Matrix4x4.CreateFromQuaternion(s.Rotation);
            var scale = s.Unscaled ? Vector3.One : s.Scale;
            var offset = s.Unscaled ? s.Center : s.Center * scale;
            // The same sizes the physics world gives its shapes.
            Position = s.Position + Vector3.Transform(offset, s.Rotation);
            Points = null;
            Indices = null;
            Absent = false;
            switch (s.Kind)
            {
                case NavMeshSnapshot.ShapeKind.Box:
                {
                    Half = Vector3.Max(Vector3.Abs(s.Size * scale), new Vector3(1e-3f)) / 2f;
                    var ext = new Vector3(
                        MathF.Abs(Axes.M11) * Half.X + MathF.Abs(Axes.M21) * Half.Y + MathF.Abs(Axes.M31) * Half.Z,
                        MathF.Abs(Axes.M12) * Half.X + MathF.Abs(Axes.M22) * Half.Y + MathF.Abs(Axes.M32) * Half.Z,
                        MathF.Abs(Axes.M13) * Half.X + MathF.Abs(Axes.M23) * Half.Y + MathF.Abs(Axes.M33) * Half.Z);
                    Min = Position - ext;
                    Max = Position + ext;
                    break;
                }
                case NavMeshSnapshot.ShapeKind.Sphere:
                {
                    float k = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                    float r = MathF.Max(1e-3f, s.Size.X * k);
                    Half = new Vector3(r, 0f, 0f);
                    Min = Position - new Vector3(r);
                    Max = Position + new Vector3(r);
                    break;
                }
                case NavMeshSnapshot.ShapeKind.Capsule:
                {
                    float r = MathF.Max(1e-3f, s.Size.X * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
                    float h = s.Size.Y * MathF.Abs(scale.Y);
                    float half = MathF.Max(0f, h - 2f * r) / 2f;
                    Half = new Vector3(r, half, 0f);
                    var axis = new Vector3(Axes.M21, Axes.M22, Axes.M23) * half;
                    Min = Vector3.Min(Position - axis, Position + axis) - new Vector3(r);
                    Max = Vector3.Max(Position - axis, Position + axis) + new Vector3(r);
                    break;
                }
                default:
                {
                    Half = default;
                    if (s.Vertices is null || s.Indices is null) { Min = Max = Vector3.Zero; break; }
                    var pts = new Vector3[s.Vertices.Length];
                    var min = new Vector3(float.MaxValue);
                    var max = new Vector3(float.MinValue);
                    for (int i = 0; i < pts.Length; i++)
                    {
                        pts[i] = s.Position + Vector3.Transform(s.Vertices[i] * scale + offset, s.Rotation);
                    }
                    // Only vertices that triangles use count for the bounds, as only they become shapes.
                    foreach (int v in s.Indices)
                    {
                        if ((uint)v >= (uint)pts.Length) { Absent = true; break; }
                        min = Vector3.Min(min, pts[v]);
                        max = Vector3.Max(max, pts[v]);
                    }
                    // The world takes no mesh with a triangle of no area.
                    for (int t = 0; !Absent && t + 2 < s.Indices.Length; t += 3)
                        if (Vector3.Cross(pts[s.Indices[t + 1]] - pts[s.Indices[t]], pts[s.Indices[t + 2]] - pts[s.Indices[t]]).LengthSquared() < 1e-24f) Absent = true;
                    Points = pts;
                    Indices = s.Indices;
                    if (min.X > max.X) min = max = Vector3.Zero;
                    Min = min;
                    Max = max;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Bakes a mesh from a snapshot of a scene's colliders: the same mesh <see cref="Bake"/> gives once
    /// the scene runs, found by meeting every walkable shape with a straight-down line per cell instead of
    /// ray casts through the physics world. Touches nothing shared, so it runs on any thread.
    /// </summary>
    public static NavMesh BakeSnapshot(NavMeshSnapshot snapshot, NavMeshBakeSettings? settings = null)
    {
        var s = settings ?? new NavMeshBakeSettings();
        var clock = Stopwatch.StartNew();
        var solids = new WorldSolid[snapshot.Solids.Count];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int surfaces = 0;
        for (int i = 0; i < solids.Length; i++)
        {
            solids[i] = new WorldSolid(snapshot.Solids[i]);
            if (snapshot.Solids[i].Area < 0 || solids[i].Absent) continue;
            surfaces++;
            min = Vector3.Min(min, solids[i].Min);
            max = Vector3.Max(max, solids[i].Max);
        }
        if (surfaces == 0)
        {
            var empty = new NavMesh(1f, 0f, 0f, 1, 1, s.MaxClimb);
            empty.BuildRegions();
            empty.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
            return empty;
        }
        float cell = MathF.Max(0.05f, s.CellSize);
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        var mesh = new NavMesh(cell, min.X, min.Z, width, depth, s.MaxClimb);
        float cosSlope = MathF.Cos(s.MaxSlope * MathF.PI / 180f);
        float top = max.Y + 1f, bottom = top - (max.Y - min.Y + 2f);

        // Heights: the highest walkable surface under each cell centre, as a ray from above meets first.
        var best = new float[width * depth];
        var normalY = new float[width * depth];
        var area = new int[width * depth];
        Array.Fill(best, float.NegativeInfinity);
        for (int k = 0; k < solids.Length; k++)
        {
            int a = snapshot.Solids[k].Area;
            if (a < 0 || solids[k].Absent) continue;
            ref readonly var w = ref solids[k];
            if (w.Kind == NavMeshSnapshot.ShapeKind.Mesh) { mesh.RasterMesh(w, a, top, bottom, best, normalY, area); continue; }
            mesh.CellRange(w.Min, w.Max, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int i = mesh.Index(x, z);
                    float px = mesh._originX + (x + 0.5f) * cell, pz = mesh._originZ + (z + 0.5f) * cell;
                    if (!DownHit(w, px, pz, top, out float y, out float ny) || y < bottom || y <= best[i]) continue;
                    best[i] = y;
                    normalY[i] = ny;
                    area[i] = a;
                }
        }
        for (int i = 0; i < best.Length; i++)
        {
            if (float.IsNegativeInfinity(best[i])) continue;
            mesh._height[i] = best[i];
            mesh._area[i] = normalY[i] >= cosSlope ? (byte)Math.Clamp(area[i], 0, 31) : (byte)NotWalkable;
        }
        // Obstacles: fixed colliders that stand between the ground and the agent's head.
        for (int k = 0; k < solids.Length; k++)
            if (snapshot.Solids[k].Cuts && !solids[k].Absent) mesh.CutOut((solids[k].Min, solids[k].Max), s.AgentHeight, s.MaxClimb);
        mesh.Erode(s.AgentRadius);
        mesh.CellCount = mesh._area.Count(x => x != NoCell && x != NotWalkable);
        mesh.BuildRegions();
        mesh.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        return mesh;
    }

    // The cells whose centres may lie inside [min, max] in x and z.
    private void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((min.X - _originX) / _cell - 0.5f));
        z0 = Math.Max(0, (int)MathF.Floor((min.Z - _originZ) / _cell - 0.5f));
        x1 = Math.Min(_width - 1, (int)MathF.Ceiling((max.X - _originX) / _cell - 0.5f));
        z1 = Math.Min(_depth - 1, (int)MathF.Ceiling((max.Z - _originZ) / _cell - 0.5f));
    }

    // A tenth of a millimetre: far below a cell, far above float rounding at the house's distances.
    private const float SeamTolerance = 1e-4f;

    /// <summary>Where a line straight down through (x, z) from <paramref name="top"/> first enters a convex shape, and the normal's y there.</summary>
    private static bool DownHit(in WorldSolid w, float x, float z, float top, out float y, out float ny)
    {
        y = ny = 0f;
        var origin = new Vector3(x, top, z);
        switch (w.Kind)
        {
            case NavMeshSnapshot.ShapeKind.Box:
            {
                // Slabs along the box's own axes.
                var d = origin - w.Position;
                float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity, enterNy = 0f;
                for (int k = 0; k < 3; k++)
                {
                    var axis = k == 0 ? new Vector3(w.Axes.M11, w.Axes.M12, w.Axes.M13)
                        : k == 1 ? new Vector3(w.Axes.M21, w.Axes.M22, w.Axes.M23) : new Vector3(w.Axes.M31, w.Axes.M32, w.Axes.M33);
                    float h = k == 0 ? w.Half.X : k == 1 ? w.Half.Y : w.Half.Z;
                    float o = Vector3.Dot(d, axis);
                    float dir = -axis.Y;
                    if (MathF.Abs(dir) < 1e-9f)
                    {
                        // A cell centre on the seam of two boxes side by side must land on one of them;
                        // rounding can put it a hair outside both, and the hole would be eroded wider.
                        if (o < -h - SeamTolerance || o > h + SeamTolerance) return false;
                        continue;
                    }
                    float t0 = (-h - o) / dir, t1 = (h - o) / dir;
                    float sign = -1f;
                    if (t0 > t1) { (t0, t1) = (t1, t0); sign = 1f; }
                    if (t0 > tEnter) { tEnter = t0; enterNy = sign * axis.Y; }
                    if (t1 < tExit) tExit = t1;
                    if (tEnter > tExit) return false;
                }
                if (tEnter < 0f) return false;
                y = top - tEnter;
                ny = enterNy;
                return true;
            }
            case NavMeshSnapshot.ShapeKind.Sphere:
            {
                float r = w.Half.X;
                float dx = x - w.Position.X, dz = z - w.Position.Z;
                float q = r * r - dx * dx - dz * dz;
                if (q < 0f) return false;
                y = w.Position.Y + MathF.Sqrt(q);
                ny = (y - w.Position.Y) / r;
                return true;
            }
            default:
            {
                // A capsule: the highest entry of its two end spheres and its side.
                float r = w.Half.X;
                var axis = new Vector3(w.Axes.M21, w.Axes.M22, w.Axes.M23);
                var a = w.Position - axis * w.Half.Y;
                var b = w.Position + axis * w.Half.Y;
                bool hit = false;
                foreach (var c in (ReadOnlySpan<Vector3>)[a, b])
                {
                    float dx = x - c.X, dz = z - c.Z;
                    float q = r * r - dx * dx - dz * dz;
                    if (q < 0f) continue;
                    float hy = c.Y + MathF.Sqrt(q);
                    if (!hit || hy > y) { y = hy; ny = (hy - c.Y) / r; hit = true; }
                }
                // The side: points of the line at distance r from the axis, within the segment.
                var seg = b - a;
                float len2 = seg.LengthSquared();
                if (len2 > 1e-12f)
                {
                    var u = seg / MathF.Sqrt(len2);
                    // Line p(s) = (x, s, z); distance to the axis line through a along u.
                    var m = new Vector3(x, 0f, z) - a;
                    var down = Vector3.UnitY;
                    var mPerp = m - u * Vector3.Dot(m, u);
                    var dPerp = down - u * Vector3.Dot(down, u);
                    float qa = dPerp.LengthSquared();
                    if (qa > 1e-12f)
                    {
                        float qb = 2f * Vector3.Dot(mPerp, dPerp), qc = mPerp.LengthSquared() - r * r;
                        float disc = qb * qb - 4f * qa * qc;
                        if (disc >= 0f)
                        {
                            float sHigh = (-qb + MathF.Sqrt(disc)) / (2f * qa);
                            var p = new Vector3(x, sHigh, z);
                            float along = Vector3.Dot(p - a, u);
                            if (along >= 0f && along * along <= len2 && (!hit || sHigh > y))
                            {
                                var n = (p - (a + u * along)) / r;
                                y = sHigh;
                                ny = n.Y;
                                hit = true;
                            }
                        }
                    }
                }
                return hit && y <= top;
            }
        }
    }

    // Each triangle meets the lines of the cells under it; triangles facing down are passed through,
    // as the physics world's ray casts pass through the back of a triangle.
    private void RasterMesh(in WorldSolid w, int surfaceArea, float top, float bottom, float[] best, float[] normalY, int[] area)
    {
        var pts = w.Points;
        var idx = w.Indices;
        if (pts is null || idx is null) return;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int ia = idx[t], ib = idx[t + 1], ic = idx[t + 2];
            if ((uint)ia >= (uint)pts.Length || (uint)ib >= (uint)pts.Length || (uint)ic >= (uint)pts.Length) continue;
            var a = pts[ia];
            var b = pts[ib];
            var c = pts[ic];
            var n = Vector3.Cross(b - a, c - a);
            if (n.Y <= 0f) continue;
            float nl = n.Length();
            if (nl < 1e-12f) continue;
            var tmin = Vector3.Min(a, Vector3.Min(b, c));
            var tmax = Vector3.Max(a, Vector3.Max(b, c));
            CellRange(tmin, tmax, out int x0, out int z0, out int x1, out int z1);
            // Barycentric weights in the xz plane (n.Y is twice the projected area).
            float inv = -1f / n.Y;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = _originX + (x + 0.5f) * _cell, pz = _originZ + (z + 0.5f) * _cell;
                    // Edge functions of the projected triangle; all three of one sign inside.
                    float wa = ((c.X - b.X) * (pz - b.Z) - (c.Z - b.Z) * (px - b.X)) * inv;
                    float wb = ((a.X - c.X) * (pz - c.Z) - (a.Z - c.Z) * (px - c.X)) * inv;
                    float wc = 1f - wa - wb;
                    if (wa < 0f || wb < 0f || wc < 0f) continue;
                    float y = wa * a.Y + wb * b.Y + wc * c.Y;
                    int i = Index(x, z);
                    if (y > top || y < bottom || y <= best[i]) continue;
                    best[i] = y;
                    normalY[i] = n.Y / nl;
                    area[i] = surfaceArea;
                }
        }
    }
}
