using System.Numerics;

namespace Nightfall.Engine.Navigation;

public sealed partial class NavMesh
{
    private const float SnapDistance = 2f;
    private const int GoalNode = -2;
    private const int StartNode = -1;
    // How many crossings back a straight line is tried; longer chains just cost more to check.
    private const int MaxChain = 24;

    // Search state per portal crossing (portal * 2 going from its region A to B, + 1 back),
    // stamped with the search number so nothing is cleared between queries.
    private float[] _nodeCost = Array.Empty<float>();
    private Vector2[] _nodePoint = Array.Empty<Vector2>();
    private int[] _nodeFrom = Array.Empty<int>();
    private int[] _nodeAnchor = Array.Empty<int>();
    private int[] _nodeStamp = Array.Empty<int>();
    private int[] _nodeClosed = Array.Empty<int>();
    private int _search;
    private readonly NavHeap _open = new();
    private readonly List<int> _corridor = new();
    private Vector2[] _left = new Vector2[16], _right = new Vector2[16];
    private readonly List<Vector2> _points = new();
    private readonly List<Vector3> _corners = new();
    private int _searchMask = AllAreas;
    private Vector2 _searchFrom;

    internal void FindPath(Vector3 start, Vector3 end, int mask, NavMeshPath path)
    {
        path.Corners = Array.Empty<Vector3>();
        path.Status = NavMeshPathStatus.Invalid;
        if (!Sample(start, out var s, SnapDistance, mask, out int startCell)) return;
        bool goalOnMesh = Sample(end, out var g, SnapDistance, mask, out int goalCell);
        int startRegion = _regionOf[startCell];
        int goalRegion = goalOnMesh ? _regionOf[goalCell] : -1;
        var to = ToGrid(goalOnMesh ? g.Position : end);
        _searchMask = mask;
        _searchFrom = ToGrid(s.Position);
        int last = Search(startRegion, goalRegion, to, out bool complete, out int reached);
        Vector3 finish;
        if (complete) finish = g.Position;
        else
        {
            // The cell of the reached region nearest the destination.
            int cell = NearestCell(reached, to);
            finish = cell == startCell ? s.Position : CellCenter(cell);
        }
        _corridor.Clear();
        for (int n = last; n >= 0; n = _nodeFrom[n]) _corridor.Add(n);
        _corridor.Reverse();
        path.Corners = Funnel(s.Position, finish);
        path.Status = complete ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
    }

    /// <summary>
    /// A* over portal crossings. A crossing sits where its portal meets the straight way to the destination
    /// and costs the straight walk from the last point the way had to bend at (any-angle, so open ground is
    /// not charged for zig-zags). Returns the last crossing of the way found (-1: none needed), to the goal
    /// region or, if that cannot be reached, to the explored region nearest the destination.
    /// </summary>
    private int Search(int startRegion, int goalRegion, Vector2 to, out bool complete, out int reached)
    {
        complete = startRegion == goalRegion;
        reached = startRegion;
        if (complete) return -1;
        int nodes = _portalCount * 2;
        if (_nodeStamp.Length < nodes)
        {
            _nodeCost = new float[nodes];
            _nodePoint = new Vector2[nodes];
            _nodeFrom = new int[nodes];
            _nodeAnchor = new int[nodes];
            _nodeStamp = new int[nodes];
            _nodeClosed = new int[nodes];
        }
        if (++_search == int.MaxValue)
        {
            Array.Clear(_nodeStamp);
            Array.Clear(_nodeClosed);
            _search = 1;
        }
        _open.Clear();
        float goalCost = float.PositiveInfinity;
        int goalFrom = -1;
        float bestDistance = RegionDistance(startRegion, to);
        int bestNode = -1;
        Expand(startRegion, StartNode, to, goalRegion, ref goalCost, ref goalFrom);
        while (_open.Count > 0)
        {
            var (key, _, node) = _open.Pop();
            if (node == GoalNode)
            {
                if (key > goalCost) continue;
                complete = true;
                reached = goalRegion;
                return goalFrom;
            }
            if (_nodeClosed[node] == _search) continue;
            _nodeClosed[node] = _search;
            int region = Into(node);
            float d = RegionDistance(region, to);
            if (d < bestDistance) { bestDistance = d; bestNode = node; reached = region; }
            Expand(region, node, to, goalRegion, ref goalCost, ref goalFrom);
        }
        return bestNode;
    }

    private void Expand(int region, int node, Vector2 to, int goalRegion, ref float goalCost, ref int goalFrom)
    {
        var at = PointOf(node);
        float cost = CostOf(node);
        int anchor = node >= 0 ? _nodeAnchor[node] : StartNode;
        var anchorAt = PointOf(anchor);
        float anchorCost = CostOf(anchor);
        if (region == goalRegion)
        {
            // Regions are convex: walk straight to the destination.
            float total = cost + Vector2.Distance(at, to);
            if (node >= 0 && ChainPasses(node, anchor, anchorAt, to)) total = MathF.Min(total, anchorCost + Vector2.Distance(anchorAt, to));
            if (total < goalCost) { goalCost = total; goalFrom = node; _open.Push(GoalNode, total, total); }
            return;
        }
        int came = node >= 0 ? node >> 1 : -1;
        int mask = _searchMask;
        for (int k = _linkStart[region]; k < _linkStart[region + 1]; k++)
        {
            int p = _links[k];
            if (p == came) continue;
            bool forward = _portalA[p] == region;
            int other = forward ? _portalB[p] : _portalA[p];
            if ((mask & (1 << _regionArea[other])) == 0) continue;
            int next = p * 2 + (forward ? 0 : 1);
            if (_nodeClosed[next] == _search) continue;
            var q = CrossingPoint(p, at, to);
            float c = cost + Vector2.Distance(at, q);
            int via = node;
            if (node >= 0)
            {
                // Straight from where the way last bent, when that line fits through every crossing since.
                var q2 = CrossingPoint(p, anchorAt, to);
                float c2 = anchorCost + Vector2.Distance(anchorAt, q2);
                if (c2 < c - 1e-5f && ChainPasses(node, anchor, anchorAt, q2)) { q = q2; c = c2; via = anchor; }
            }
            if (_nodeStamp[next] == _search && c >= _nodeCost[next]) continue;
            _nodeStamp[next] = _search;
            _nodeCost[next] = c;
            _nodePoint[next] = q;
            _nodeFrom[next] = node;
            _nodeAnchor[next] = via;
            _open.Push(next, c, c + Vector2.Distance(q, to));
        }
    }

    private Vector2 PointOf(int node) => node >= 0 ? _nodePoint[node] : _searchFrom;

    private float CostOf(int node) => node >= 0 ? _nodeCost[node] : 0f;

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> crosses the portal of every crossing from <paramref name="node"/> back to (not including) <paramref name="anchor"/>.</summary>
    private bool ChainPasses(int node, int anchor, Vector2 a, Vector2 b)
    {
        int steps = 0;
        for (int n = node; n != anchor; n = _nodeFrom[n])
        {
            if (n < 0 || ++steps > MaxChain) return false;
            if (!Passes(n >> 1, a, b)) return false;
        }
        return true;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> crosses portal <paramref name="p"/> within its span.</summary>
    private bool Passes(int p, Vector2 a, Vector2 b)
    {
        var lo = _portalLo[p];
        var hi = _portalHi[p];
        bool alongZ = _portalAlongZ[p];
        float line = alongZ ? lo.X : lo.Y;
        float a0 = (alongZ ? a.X : a.Y) - line, a1 = (alongZ ? b.X : b.Y) - line;
        if (a0 * a1 > 0f) return false;
        float s0 = alongZ ? a.Y : a.X, s1 = alongZ ? b.Y : b.X;
        float s = a0 == a1 ? s0 : s0 + (s1 - s0) * (a0 / (a0 - a1));
        return s >= (alongZ ? lo.Y : lo.X) - 1e-4f && s <= (alongZ ? hi.Y : hi.X) + 1e-4f;
    }

    private int Into(int node) => (node & 1) == 0 ? _portalB[node >> 1] : _portalA[node >> 1];

    /// <summary>The point of portal <paramref name="p"/> on the shortest way from <paramref name="at"/> to <paramref name="to"/> through it.</summary>
    private Vector2 CrossingPoint(int p, Vector2 at, Vector2 to)
    {
        var lo = _portalLo[p];
        var hi = _portalHi[p];
        bool alongZ = _portalAlongZ[p];
        // Work in (across, along) coordinates of the portal's line.
        float line = alongZ ? lo.X : lo.Y;
        float a0 = (alongZ ? at.X : at.Y) - line, s0 = alongZ ? at.Y : at.X;
        float a1 = (alongZ ? to.X : to.Y) - line, s1 = alongZ ? to.Y : to.X;
        // With both ends on one side, aim at the mirror image of the destination.
        if (a0 * a1 > 0f) a1 = -a1;
        float span = a0 - a1;
        float s = MathF.Abs(span) > 1e-6f ? s0 + (s1 - s0) * (a0 / span) : s0;
        s = Math.Clamp(s, alongZ ? lo.Y : lo.X, alongZ ? hi.Y : hi.X);
        return alongZ ? new Vector2(line, s) : new Vector2(s, line);
    }

    /// <summary>A world point in cell units from the grid's origin, the units of the search and the funnel.</summary>
    private Vector2 ToGrid(Vector3 p) => new((p.X - _originX) / _cell, (p.Z - _originZ) / _cell);

    private Vector2 NearestCentre(int region, Vector2 to, out int x, out int z)
    {
        x = Math.Clamp((int)MathF.Floor(to.X), _regionX0[region], _regionX1[region] - 1);
        z = Math.Clamp((int)MathF.Floor(to.Y), _regionZ0[region], _regionZ1[region] - 1);
        return new Vector2(x + 0.5f, z + 0.5f);
    }

    private float RegionDistance(int region, Vector2 to) => Vector2.Distance(NearestCentre(region, to, out _, out _), to);

    private int NearestCell(int region, Vector2 to)
    {
        NearestCentre(region, to, out int x, out int z);
        return Index(x, z);
    }

    /// <summary>
    /// Pulls the path tight through the corridor (the funnel walk), then drops corners that the straight
    /// line between their neighbours makes needless. Each portal is crossed as a strip one cell wide
    /// between the cell centres on its two sides, so every leg runs over cell centres' hull and never grazes blocked ground.
    /// </summary>
    private Vector3[] Funnel(Vector3 start, Vector3 finish)
    {
        int count = _corridor.Count * 2 + 2;
        if (_left.Length < count)
        {
            int size = Math.Max(count, _left.Length * 2);
            _left = new Vector2[size];
            _right = new Vector2[size];
        }
        _left[0] = _right[0] = ToGrid(start);
        const float half = 0.5f;
        for (int i = 0; i < _corridor.Count; i++)
        {
            int node = _corridor[i], p = node >> 1;
            bool forward = (node & 1) == 0;
            // Seen walking through the portal, with +z to the left of +x: which end is on the left.
            bool loIsLeft = _portalAlongZ[p] ? !forward : forward;
            var l = loIsLeft ? _portalLo[p] : _portalHi[p];
            var r = loIsLeft ? _portalHi[p] : _portalLo[p];
            var across = (_portalAlongZ[p] ? Vector2.UnitX : Vector2.UnitY) * (forward ? half : -half);
            _left[2 * i + 1] = l - across;
            _right[2 * i + 1] = r - across;
            _left[2 * i + 2] = l + across;
            _right[2 * i + 2] = r + across;
        }
        _left[count - 1] = _right[count - 1] = ToGrid(finish);

        _points.Clear();
        _points.Add(_left[0]);
        var apex = _left[0];
        var left = apex;
        var right = apex;
        int apexAt = 0, leftAt = 0, rightAt = 0;
        for (int i = 1; i < count; i++)
        {
            var nl = _left[i];
            var nr = _right[i];
            // The right side swings in unless it would cross over the left side.
            if (Cross(right - apex, nr - apex) >= 0f)
            {
                if (apex == right || Cross(left - apex, nr - apex) < 0f) { right = nr; rightAt = i; }
                else
                {
                    apex = left; apexAt = leftAt;
                    AddPoint(apex);
                    right = left = apex; rightAt = leftAt = apexAt;
                    i = apexAt;
                    continue;
                }
            }
            if (Cross(left - apex, nl - apex) <= 0f)
            {
                if (apex == left || Cross(right - apex, nl - apex) > 0f) { left = nl; leftAt = i; }
                else
                {
                    apex = right; apexAt = rightAt;
                    AddPoint(apex);
                    right = left = apex; rightAt = leftAt = apexAt;
                    i = apexAt;
                }
            }
        }
        AddPoint(_left[count - 1]);
        if (_points.Count == 1) _points.Add(_left[count - 1]);

        // Where regions meet at a corner the strips leave small notches; skip corners the straight line can do without.
        _corners.Clear();
        _corners.Add(start);
        int k = 0;
        while (k < _points.Count - 1)
        {
            int far = k + 1;
            for (int j = _points.Count - 1; j > k + 1; j--)
                if (Clear(_points[k], _points[j])) { far = j; break; }
            k = far;
            _corners.Add(k == _points.Count - 1 ? finish : ToWorld(_points[k]));
        }
        return _corners.ToArray();
    }

    private void AddPoint(Vector2 p)
    {
        if (Vector2.DistanceSquared(_points[^1], p) > 1e-10f) _points.Add(p);
    }

    private Vector3 ToWorld(Vector2 g)
    {
        int x = Math.Clamp((int)MathF.Floor(g.X), 0, _width - 1), z = Math.Clamp((int)MathF.Floor(g.Y), 0, _depth - 1);
        return new Vector3(_originX + g.X * _cell, _height[Index(x, z)], _originZ + g.Y * _cell);
    }

    /// <summary>Walks the cells the segment (in cell units) passes through: each must be walkable for the search's mask and linked to the one before, and no diagonal step may slip between two blocked cells.</summary>
    internal bool Clear(Vector2 a, Vector2 b)
    {
        float fx = a.X, fz = a.Y, tx = b.X, tz = b.Y;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        if (!InGrid(x, z) || !InGrid(ex, ez)) return false;
        float dx = tx - fx, dz = tz - fz;
        int sx = dx > 0f ? 1 : -1, sz = dz > 0f ? 1 : -1;
        float stepX = dx != 0f ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float stepZ = dz != 0f ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float nextX = dx != 0f ? (sx > 0 ? x + 1 - fx : fx - x) * stepX : float.PositiveInfinity;
        float nextZ = dz != 0f ? (sz > 0 ? z + 1 - fz : fz - z) * stepZ : float.PositiveInfinity;
        int prev = Index(x, z);
        int mask = _searchMask;
        if (!Walkable(prev, mask)) return false;
        const float Eps = 1e-5f;
        for (int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2; guard > 0 && (x != ex || z != ez); guard--)
        {
            // A segment that ends on a cell's edge only touches the cell beyond: it is not entered.
            if (MathF.Min(nextX, nextZ) >= 1f - Eps) return true;
            if (nextX < nextZ - Eps) { x += sx; nextX += stepX; }
            else if (nextZ < nextX - Eps) { z += sz; nextZ += stepZ; }
            else
            {
                // Through a cell corner: both cells beside it must be open and linked.
                if (!InGrid(x + sx, z) || !InGrid(x, z + sz)) return false;
                int side1 = Index(x + sx, z), side2 = Index(x, z + sz);
                if (!Walkable(side1, mask) || !Walkable(side2, mask) || !Linked(prev, side1) || !Linked(prev, side2)) return false;
                x += sx; z += sz; nextX += stepX; nextZ += stepZ;
            }
            if (!InGrid(x, z)) return false;
            int c = Index(x, z);
            if (!Walkable(c, mask) || !Linked(prev, c)) return false;
            prev = c;
        }
        return x == ex && z == ez;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
