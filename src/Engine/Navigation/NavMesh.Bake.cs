/*
 * Bakes the walkable grid from the live colliders of the physics world. Build sizes the grid to
 * the surface colliders, then gives each cell the height and area of the highest surface over its
 * centre, by ray casts for ordinary shapes and by Rasterize for triangle meshes. CutOut then
 * blocks cells under obstacles, Erode pulls the walkable ground back from its edges, and the
 * regions are built from what is left. The order matters: each stage reads the heights and areas
 * the one before it wrote.
 */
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
        // Triggers and colliders that are not live neither carry ground nor block it.
        var colliders = world.Colliders.Where(c => c.IsLive && !c.IsTrigger).ToArray();
        var surfaces = new Dictionary<Collider, int>(ReferenceEqualityComparer.Instance);
        // The surface may sit on a parent, so one component can mark a whole hierarchy as ground
        // with its area.
        foreach (var c in colliders)
            if (c.GetComponentInParent<NavMeshSurface>() is { } surface) surfaces[c] = surface.Area;

        if (surfaces.Count == 0)
        {
            // Without surfaces the result is a single-cell grid with its regions built, not null.
            var empty = new NavMesh(1f, 0f, 0f, 1, 1, s.MaxClimb);
            empty.BuildRegions();
            empty.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
            return empty;
        }
        // Only surfaces set the extent; an obstacle reaching beyond them does not enlarge the
        // grid.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in surfaces.Keys)
        {
            var (a, b) = c.Bounds;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        float cell = MathF.Max(0.05f, s.CellSize);
        // Rounded up so the last partial cell is covered: 10.1 units at a cell size of 0.25 make
        // 41 cells.
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        var mesh = new NavMesh(cell, min.X, min.Z, width, depth, s.MaxClimb);
        // An upright normal has Y = 1, and Y falls as the slope grows, so a limit of 45 degrees
        // accepts normals with Y of at least about 0.707.
        float cosSlope = MathF.Cos(s.MaxSlope * MathF.PI / 180f);
        // Rays start one unit above the highest bound and end one below the lowest: bounds from 0
        // to 5 give a start at 6 and a length of 7.
        float top = max.Y + 1f, span = max.Y - min.Y + 2f;
        // Triangle meshes (terrain) are laid onto the grid directly, triangle by triangle; rays see
        // only the other surfaces. The highest surface still wins, as a ray from above would find it.
        Func<Collider, bool> walkable = c => c is not MeshCollider && surfaces.ContainsKey(c);

        // Heights: the highest walkable surface under each cell centre. Nothing moves during the
        // bake, so the colliders' poses are read once, not for each of the many rays.
        world.SyncFromTransforms();
        // Only cells under some ray-cast surface get a ray; the rest is terrain or nothing.
        var under = new bool[width * depth];
        foreach (var c in surfaces.Keys)
        {
            if (c is MeshCollider) continue;
            var (a, b) = c.Bounds;
            var (ax, az) = mesh.CellOf(a);
            var (bx, bz) = mesh.CellOf(b);
            for (int z = Math.Max(0, az); z <= Math.Min(depth - 1, bz); z++)
                for (int x = Math.Max(0, ax); x <= Math.Min(width - 1, bx); x++) under[mesh.Index(x, z)] = true;
        }
        for (int i = 0; i < width * depth; i++)
        {
            if (!under[i]) continue;
            var p = mesh.CellCenter(i);
            if (!world.RaycastWhereUnsynced(new Vector3(p.X, top, p.Z), -Vector3.UnitY, span, walkable, out var hit)) continue;
            mesh._height[i] = hit.Point.Y;
            // Ground that is too steep keeps its height but is marked not walkable, so it still
            // hides lower ground from the mesh pass below.
            mesh._area[i] = hit.Normal.Y >= cosSlope ? (byte)Math.Clamp(surfaces[hit.Collider], 0, 31) : (byte)NotWalkable;
        }
        // Runs after the rays because Rasterize compares each triangle with the height already in
        // the cell.
        foreach (var (c, area) in surfaces)
            if (c is MeshCollider m) mesh.Rasterize(m, (byte)Math.Clamp(area, 0, 31), cosSlope);
        // Obstacles: fixed colliders that stand between the ground and the agent's head.
        foreach (var c in colliders)
        {
            // A surface does not cut itself out of its own ground unless its object also carries
            // an obstacle component.
            if (surfaces.ContainsKey(c) && c.GetComponent<NavMeshObstacle>() is null) continue;
            // Bodies can move after the bake, so they block cells only when marked as obstacles.
            if (c.AttachedRigidbody is not null && c.GetComponent<NavMeshObstacle>() is null) continue;
            if (c is CharacterCapsule) continue;
            mesh.CutOut(c.Bounds, s.AgentHeight, s.MaxClimb);
        }
        // Comes after the cutting so that the agent's radius is also kept clear around obstacles.
        mesh.Erode(s.AgentRadius);
        mesh.CellCount = mesh._area.Count(a => a != NoCell && a != NotWalkable);
        mesh.BuildRegions();
        mesh.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        return mesh;
    }

    // Lays the triangles of a mesh surface onto the cells whose centres they cover, keeping the highest.
    private void Rasterize(MeshCollider m, byte area, float cosSlope)
    {
        if (!m.IsLive || m.Vertices.Length < 3) return;
        var world = m.Transform.LocalToWorld;
        var v = new Vector3[m.Vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(m.Vertices[i], world);
        var idx = m.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int ia = idx[t], ib = idx[t + 1], ic = idx[t + 2];
            // The unsigned casts catch negative indices as well as those past the end; only the
            // broken triangle is skipped.
            if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length) continue;
            Vector3 a = v[ia], b = v[ib], c = v[ic];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-9f) continue;
            n /= len;
            // A triangle facing down is passed through, as the physics world's rays pass through it:
            // the ground a mover stands on is the ground the mesh is baked on.
            if (n.Y < 1e-4f) continue;
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            // Cell centres lie at half steps, so the range holds just the centres inside the
            // bounds. With origin 0 and cell 1, an extent of 1.2 to 3.6 gives cells 1 to 3,
            // centred at 1.5 to 3.5.
            int x0 = Math.Max(0, (int)MathF.Ceiling((minX - _originX) / _cell - 0.5f)), x1 = Math.Min(_width - 1, (int)MathF.Floor((maxX - _originX) / _cell - 0.5f));
            int z0 = Math.Max(0, (int)MathF.Ceiling((minZ - _originZ) / _cell - 0.5f)), z1 = Math.Min(_depth - 1, (int)MathF.Floor((maxZ - _originZ) / _cell - 0.5f));
            // Twice the signed area of the triangle seen from above; near zero it covers no cell
            // centre and would break the divisions below.
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-12f) continue;
            byte cellArea = n.Y >= cosSlope ? area : (byte)NotWalkable;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = _originX + (x + 0.5f) * _cell, pz = _originZ + (z + 0.5f) * _cell;
                    float l1 = ((b.Z - c.Z) * (px - c.X) + (c.X - b.X) * (pz - c.Z)) / d;
                    float l2 = ((c.Z - a.Z) * (px - c.X) + (a.X - c.X) * (pz - c.Z)) / d;
                    float l3 = 1f - l1 - l2;
                    // The slight tolerance lets a centre on the edge shared by two triangles land
                    // in at least one of them despite rounding.
                    const float e = -1e-5f;
                    if (l1 < e || l2 < e || l3 < e) continue;
                    float y = l1 * a.Y + l2 * b.Y + l3 * c.Y;
                    int i = Index(x, z);
                    // Higher ground replaces lower, walkable or not; at equal height the earlier
                    // surface stays.
                    if (_area[i] != NoCell && _height[i] >= y) continue;
                    _height[i] = y;
                    _area[i] = cellArea;
                }
        }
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
                // Blocks only what is too tall to step onto and too low to pass under. With ground
                // 0, climb 0.4 and height 2, a box from 0 to 1 blocks; one topping out at 0.3 or
                // starting at 2.1 does not.
                if (b.Max.Y > ground + climb && b.Min.Y < ground + agentHeight) _area[i] = NotWalkable;
            }
    }

    /// <summary>Takes away walkable cells closer than the agent radius to any edge of the walkable ground.</summary>
    private void Erode(float radius)
    {
        int reach = (int)MathF.Ceiling(radius / _cell);
        if (reach <= 0) return;
        // Edges are gathered before any cell is cleared; clearing during the scan would create new
        // edges and eat ever further inwards.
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
                    // With radius 0.5 and cell 0.3, a cell two steps away is 0.45 off and is
                    // cleared, as is the edge cell itself. Heights are not compared, so both sides
                    // of a ledge lose ground.
                    if (fx * fx + fz * fz >= r2) continue;
                    int j = Index(x, z);
                    if (_area[j] != NoCell) _area[j] = NotWalkable;
                }
        }
    }

    /// <summary>
    /// A cell is an edge if one of its four side neighbours is off the grid, not walkable or not
    /// linked to it, so a break between two walkable cells counts too.
    /// </summary>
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
