using System.Numerics;
using Nightfall.Engine.Navigation;

namespace Nightfall.Engine.Tests.Navigation;

/// <summary>
/// A plain A* over the mesh's cells (8 neighbours, no corner cutting, octile steps) with a line-of-sight
/// tightening of the cell chain: slow, simple, and the yardstick for the mesh's own path search.
/// </summary>
internal static class GridReference
{
    /// <summary>Finds the tightened grid path between two cells; null when the goal cannot be reached.</summary>
    public static List<Vector2>? Path(NavMesh mesh, Vector3 start, Vector3 end, int mask)
    {
        int w = mesh.Width, d = mesh.Depth;
        var (sx, sz) = Clamp(mesh, mesh.CellUnder(start));
        var (gx, gz) = Clamp(mesh, mesh.CellUnder(end));
        var cost = new float[w * d];
        var from = new int[w * d];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(from, -1);
        var open = new PriorityQueue<int, float>();
        int s = sz * w + sx, g = gz * w + gx;
        cost[s] = 0f;
        open.Enqueue(s, 0f);
        float step = mesh.CellSize, diagonal = mesh.CellSize * MathF.Sqrt(2f);
        while (open.TryDequeue(out int cur, out float f))
        {
            if (cur == g) break;
            int cx = cur % w, cz = cur / w;
            if (f > cost[cur] + Octile(cx - gx, cz - gz, step) + 1e-3f) continue;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!mesh.IsWalkable(nx, nz, mask) || !mesh.AreLinked(cx, cz, nx, nz)) continue;
                    if (dx != 0 && dz != 0 && (!mesh.IsWalkable(cx + dx, cz, mask) || !mesh.IsWalkable(cx, cz + dz, mask))) continue;
                    int next = nz * w + nx;
                    float c = cost[cur] + (dx != 0 && dz != 0 ? diagonal : step);
                    if (c >= cost[next]) continue;
                    cost[next] = c;
                    from[next] = cur;
                    open.Enqueue(next, c + Octile(nx - gx, nz - gz, step));
                }
        }
        if (float.IsPositiveInfinity(cost[g])) return null;
        var chain = new List<Vector2>();
        for (int c = g; c != -1; c = from[c])
        {
            var centre = mesh.CellCentre(c % w, c / w);
            chain.Add(new Vector2(centre.X, centre.Z));
        }
        chain.Reverse();
        chain[0] = new Vector2(start.X, start.Z);
        chain[^1] = new Vector2(end.X, end.Z);
        // Greedy tightening: from each kept point jump to the farthest chain point in sight.
        var tight = new List<Vector2> { chain[0] };
        int k = 0;
        while (k < chain.Count - 1)
        {
            int far = k + 1;
            for (int j = chain.Count - 1; j > k + 1; j--)
                if (Clear(mesh, chain[k], chain[j], mask)) { far = j; break; }
            k = far;
            tight.Add(chain[k]);
        }
        return tight;
    }

    /// <summary>
    /// Whether the straight line between two points (x, z) runs over walkable, linked cells only: the line is cut
    /// at every cell side it crosses and the cell under the middle of each piece is checked.
    /// </summary>
    public static bool Clear(NavMesh mesh, Vector2 a, Vector2 b, int mask)
    {
        var origin = mesh.CellCentre(0, 0);
        float cell = mesh.CellSize;
        var ua = (a - new Vector2(origin.X, origin.Z)) / cell + new Vector2(0.5f);
        var ub = (b - new Vector2(origin.X, origin.Z)) / cell + new Vector2(0.5f);
        var cuts = new List<float> { 0f, 1f };
        Cuts(ua.X, ub.X, cuts);
        Cuts(ua.Y, ub.Y, cuts);
        cuts.Sort();
        var (px, pz) = Clamp(mesh, mesh.CellUnder(new Vector3(a.X, 0f, a.Y)));
        if (!mesh.IsWalkable(px, pz, mask)) return false;
        for (int i = 1; i < cuts.Count; i++)
        {
            if (cuts[i] - cuts[i - 1] < 1e-6f) continue;
            var u = Vector2.Lerp(ua, ub, 0.5f * (cuts[i - 1] + cuts[i]));
            int x = (int)MathF.Floor(u.X), z = (int)MathF.Floor(u.Y);
            if (x == px && z == pz) continue;
            if (!mesh.IsWalkable(x, z, mask) || !mesh.AreLinked(px, pz, x, z)) return false;
            // Through a cell corner: no cutting past a blocked cell, as in the search.
            if (x != px && z != pz && (!mesh.IsWalkable(x, pz, mask) || !mesh.IsWalkable(px, z, mask))) return false;
            px = x; pz = z;
        }
        return true;
    }

    private static void Cuts(float from, float to, List<float> cuts)
    {
        if (from == to) return;
        for (float k = MathF.Ceiling(MathF.Min(from, to)); k <= MathF.Max(from, to); k++)
            cuts.Add((k - from) / (to - from));
    }

    public static float Length(IReadOnlyList<Vector2> points)
    {
        float sum = 0f;
        for (int i = 1; i < points.Count; i++) sum += Vector2.Distance(points[i - 1], points[i]);
        return sum;
    }

    private static (int, int) Clamp(NavMesh mesh, (int X, int Z) c) => (Math.Clamp(c.X, 0, mesh.Width - 1), Math.Clamp(c.Z, 0, mesh.Depth - 1));

    private static float Octile(int dx, int dz, float step)
    {
        int ax = Math.Abs(dx), az = Math.Abs(dz);
        return (Math.Max(ax, az) + 0.41421356f * Math.Min(ax, az)) * step;
    }
}
