using System.Diagnostics;
using System.Numerics;
using Nightfall.Engine.Physics;

namespace Nightfall.Engine.Navigation;

public sealed partial class NavMesh
{
    private static NavMesh Build(NavMeshBakeSettings s)
    {
        var clock = Stopwatch.StartNew();
        var world = Runtime.Current.System<PhysicsWorld>();
        var colliders = world.Colliders.Where(c => c.IsLive && !c.IsTrigger).ToArray();
        var surfaces = new Dictionary<Collider, int>(ReferenceEqualityComparer.Instance);
        foreach (var c in colliders)
            if (c.GetComponentInParent<NavMeshSurface>() is { } surface) surfaces[c] = surface.Area;

        if (surfaces.Count == 0)
        {
            var empty = new NavMesh(1f, 0f, 0f, 1, 1, s.MaxClimb);
            empty.BuildRegions();
            empty.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
            return empty;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in surfaces.Keys)
        {
            var (a, b) = c.Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        float cell = MathF.Max(0.05f, s.CellSize);
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        var mesh = new NavMesh(cell, min.X, min.Z, width, depth, s.MaxClimb);
        float cosSlope = MathF.Cos(s.MaxSlope * MathF.PI / 180f);
        float top = max.Y + 1f, span = max.Y - min.Y + 2f;
        Func<Collider, bool> walkable = surfaces.ContainsKey;

        // Heights: the highest walkable surface under each cell centre.
        for (int i = 0; i < width * depth; i++)
        {
            var p = mesh.CellCenter(i);
            if (!world.RaycastWhere(new Vector3(p.X, top, p.Z), -Vector3.UnitY, span, walkable, out var hit)) continue;
            mesh._height[i] = hit.Point.Y;
            mesh._area[i] = hit.Normal.Y >= cosSlope ? (byte)Math.Clamp(surfaces[hit.Collider], 0, 31) : (byte)NotWalkable;
        }
        // Obstacles: fixed colliders that stand between the ground and the agent's head.
        foreach (var c in colliders)
        {
            if (surfaces.ContainsKey(c) && c.GetComponent<NavMeshObstacle>() is null) continue;
            if (c.AttachedRigidbody is not null && c.GetComponent<NavMeshObstacle>() is null) continue;
            if (c is CharacterCapsule) continue;
            mesh.CutOut(c.Bounds, s.AgentHeight, s.MaxClimb);
        }
        mesh.Erode(s.AgentRadius);
        mesh.CellCount = mesh._area.Count(a => a != NoCell && a != NotWalkable);
        mesh.BuildRegions();
        mesh.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        return mesh;
    }

    private void CutOut((Vector3 Min, Vector3 Max) b, float agentHeight, float climb)
    {
        var (x0, z0) = CellOf(b.Min);
        var (x1, z1) = CellOf(b.Max);
        for (int z = Math.Max(0, z0); z <= Math.Min(_depth - 1, z1); z++)
            for (int x = Math.Max(0, x0); x <= Math.Min(_width - 1, x1); x++)
            {
                int i = Index(x, z);
                if (_area[i] == NoCell) continue;
                float ground = _height[i];
                if (b.Max.Y > ground + climb && b.Min.Y < ground + agentHeight) _area[i] = NotWalkable;
            }
    }

    /// <summary>Takes away walkable cells closer than the agent radius to any edge of the walkable ground.</summary>
    private void Erode(float radius)
    {
        int reach = (int)MathF.Ceiling(radius / _cell);
        if (reach <= 0) return;
        var edge = new List<int>();
        for (int z = 0; z < _depth; z++)
            for (int x = 0; x < _width; x++)
            {
                int i = Index(x, z);
                if (!Walkable(i, AllAreas)) continue;
                if (IsEdge(x, z, i)) edge.Add(i);
            }
        float r2 = radius * radius;
        foreach (var i in edge)
        {
            int ex = i % _width, ez = i / _width;
            for (int dz = -reach; dz <= reach; dz++)
                for (int dx = -reach; dx <= reach; dx++)
                {
                    int x = ex + dx, z = ez + dz;
                    if (!InGrid(x, z)) continue;
                    // Cell centres within the radius of the edge cell's outer side.
                    float fx = MathF.Max(0f, MathF.Abs(dx) - 0.5f) * _cell, fz = MathF.Max(0f, MathF.Abs(dz) - 0.5f) * _cell;
                    if (fx * fx + fz * fz >= r2) continue;
                    int j = Index(x, z);
                    if (_area[j] != NoCell) _area[j] = NotWalkable;
                }
        }
    }

    private bool IsEdge(int x, int z, int i)
    {
        for (int k = 0; k < 4; k++)
        {
            int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), nz = z + (k == 2 ? 1 : k == 3 ? -1 : 0);
            if (!InGrid(nx, nz)) return true;
            int j = Index(nx, nz);
            if (!Walkable(j, AllAreas) || !Linked(i, j)) return true;
        }
        return false;
    }
}
