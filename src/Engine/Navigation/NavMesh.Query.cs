using System.Numerics;

namespace Nightfall.Engine.Navigation;

public sealed partial class NavMesh
{
    private const float SnapDistance = 2f;
    private float[]? _cost;
    private int[]? _from;
    private int[]? _stamp;
    private int _search;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _cells = new();

    internal void FindPath(Vector3 start, Vector3 end, int mask, NavMeshPath path)
    {
        path.Corners = Array.Empty<Vector3>();
        path.Status = NavMeshPathStatus.Invalid;
        if (!Sample(start, out var s, SnapDistance, mask)) return;
        bool goalOnMesh = Sample(end, out var g, SnapDistance, mask);
        int si = IndexOf(s.Position);
        int gi = goalOnMesh ? IndexOf(g.Position) : -1;
        _searchMask = mask;
        int reached = Search(si, gi, end);
        bool complete = reached == gi && gi >= 0;
        var finish = complete ? g.Position : CellCenter(reached);
        if (reached == si && !complete) finish = s.Position;
        _cells.Clear();
        for (int c = reached; c != -1; c = _from![c]) _cells.Add(c);
        _cells.Reverse();
        path.Corners = Pull(s.Position, finish, mask);
        path.Status = complete ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
    }

    private int IndexOf(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return Index(Math.Clamp(x, 0, _width - 1), Math.Clamp(z, 0, _depth - 1));
    }

    /// <summary>A* over the cells (8 neighbours, no corner cutting); returns the goal or, if unreachable, the explored cell nearest the end.</summary>
    private int Search(int start, int goal, Vector3 end)
    {
        int n = _width * _depth;
        if (_cost is null) { _cost = new float[n]; _from = new int[n]; _stamp = new int[n]; }
        _search++;
        _open.Clear();
        _cost[start] = 0f;
        _from![start] = -1;
        _stamp![start] = _search;
        _open.Enqueue(start, Heuristic(start, end));
        int best = start;
        float bestH = Heuristic(start, end);
        int mask = _searchMask;
        while (_open.TryDequeue(out int cur, out float prio))
        {
            if (cur == goal) return goal;
            float h = Heuristic(cur, end);
            if (h < bestH) { bestH = h; best = cur; }
            if (prio - h > _cost[cur] + 1e-4f) continue;
            int cx = cur % _width, cz = cur / _width;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!InGrid(nx, nz)) continue;
                    int next = Index(nx, nz);
                    if (!Walkable(next, mask) || !Linked(cur, next)) continue;
                    if (dx != 0 && dz != 0 && (!Walkable(Index(cx + dx, cz), mask) || !Walkable(Index(cx, cz + dz), mask))) continue;
                    float step = (dx != 0 && dz != 0 ? 1.41421356f : 1f) * _cell;
                    float c = _cost[cur] + step + MathF.Abs(_height[next] - _height[cur]);
                    if (_stamp[next] == _search && c >= _cost[next]) continue;
                    _stamp[next] = _search;
                    _cost[next] = c;
                    _from[next] = cur;
                    _open.Enqueue(next, c + Heuristic(next, end));
                }
        }
        return best;
    }

    private int _searchMask = AllAreas;

    private float Heuristic(int i, Vector3 end)
    {
        float dx = MathF.Abs(_originX + (i % _width + 0.5f) * _cell - end.X);
        float dz = MathF.Abs(_originZ + (i / _width + 0.5f) * _cell - end.Z);
        // Octile distance: never more than the real walk.
        return MathF.Max(dx, dz) + 0.41421356f * MathF.Min(dx, dz);
    }

    /// <summary>Pulls the cell chain tight: keeps a corner only where the straight line to the next one would leave the mesh.</summary>
    private Vector3[] Pull(Vector3 start, Vector3 finish, int mask)
    {
        var corners = new List<Vector3> { start };
        var anchor = start;
        int k = 0;
        while (k < _cells.Count - 1)
        {
            int far = k + 1;
            for (int j = _cells.Count - 1; j > k + 1; j--)
            {
                var target = j == _cells.Count - 1 ? finish : CellCenter(_cells[j]);
                if (Clear(anchor, target, mask)) { far = j; break; }
            }
            k = far;
            if (k >= _cells.Count - 1) break;
            anchor = CellCenter(_cells[k]);
            corners.Add(anchor);
        }
        if (Vector3.DistanceSquared(corners[^1], finish) > 1e-8f || corners.Count == 1) corners.Add(finish);
        return corners.ToArray();
    }

    /// <summary>Walks the segment in half-cell steps; every cell on it must be walkable and linked to the previous one.</summary>
    private bool Clear(Vector3 a, Vector3 b, int mask)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (_cell * 0.35f)));
        int prev = IndexOf(a);
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            var (x, z) = CellOf(new Vector3(a.X + d.X * t, 0f, a.Z + d.Y * t));
            if (!InGrid(x, z)) return false;
            int c = Index(x, z);
            if (c == prev) continue;
            if (!Walkable(c, mask) || !Linked(prev, c)) return false;
            int px = prev % _width, pz = prev / _width;
            // A diagonal hop must not slip between two blocked cells.
            if (x != px && z != pz && (!Walkable(Index(x, pz), mask) || !Walkable(Index(px, z), mask))) return false;
            prev = c;
        }
        return true;
    }
}
