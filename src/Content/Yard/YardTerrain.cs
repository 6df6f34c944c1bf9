using System.Numerics;
using Nightfall.Content.House;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.Yard;

/// <summary>
/// The ground of the yard: one height function, flat where the house, the paths, the well, the
/// shed and the beds need it and rolling gently elsewhere, rising towards the fence. It is drawn
/// and collides as tiles of one grid, so that the drawn and the walked ground are the same and
/// each tile culls by its own bounds.
/// </summary>
public static class YardTerrain
{
    public const float X0 = -45f, X1 = 45f, Z0 = -35f, Z1 = 75f;

    /// <summary>The ground round the house lies this far below its floor.</summary>
    public const float Base = Exterior.Ground;

    /// <summary>Grid step of the drawn and walked ground, metres.</summary>
    public const float Step = 1.25f;

    /// <summary>Tiles are this many grid steps a side.</summary>
    public const int TileSteps = 24;

    /// <summary>
    /// Beyond this a tile is drawn from a grid of twice the step: the ground rolls over tens of metres,
    /// so the coarser grid lies within a centimetre of the fine one on the whole (a few centimetres
    /// along the creases where a level place gives way to the slopes, a pixel or two from here), and a
    /// skirt along its edges hides the seams where a coarse tile meets a fine one. The fine tile alone
    /// collides and is walked.
    /// </summary>
    public const float DetailDistance = 22f;

    // How far the coarse tiles' skirts reach down.
    private const float SkirtDepth = 0.3f;

    // Where the ground stays level: the house with a margin, the path to the gate, the well,
    // the shed, the garden's beds. Min x, min z, max x, max z.
    private static readonly (float X0, float Z0, float X1, float Z1)[] Flat =
    [
        (-15f, -8f, 15f, 33.5f),
        (-2.5f, -36f, 2.5f, -4f),
        (-22f, -19f, -14f, -11f),
        (-14f, -17f, -2f, -13f),
        (20f, 4f, 30f, 16f),
        (14f, -8f, 20f, 12f),
        (-41f, 3f, -19f, 37f),
        (-3f, 30f, 3f, 46f),
    ];

    /// <summary>Gets the height of the ground at a world point.</summary>
    public static float Height(float x, float z)
    {
        float d = float.MaxValue;
        foreach (var r in Flat)
        {
            float dx = MathF.Max(0f, MathF.Max(r.X0 - x, x - r.X1));
            float dz = MathF.Max(0f, MathF.Max(r.Z0 - z, z - r.Z1));
            d = MathF.Min(d, MathF.Sqrt(dx * dx + dz * dz));
        }
        float w = Smooth(0f, 9f, d);
        float bumps = 0.32f * MathF.Sin(x * 0.11f + 1.3f) * MathF.Cos(z * 0.09f + 0.4f) + 0.16f * MathF.Sin(x * 0.23f - z * 0.17f)
            + 0.5f;
        float rise = 0.9f * Smooth(28f, 45f, MathF.Abs(x)) + 0.8f * Smooth(58f, 75f, z) + 0.4f * Smooth(-22f, -35f, z);
        return Base + w * (bumps + rise);
    }

    /// <summary>Gets the point of the ground under (x, z).</summary>
    public static Vector3 At(float x, float z) => new(x, Height(x, z), z);

    private static float Smooth(float a, float b, float v)
    {
        float t = Mathf.Clamp01((v - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    /// <summary>The tiles' meshes, fine and coarse, with their grid places; touches no scene object, so a worker can make them.</summary>
    public static (int Tx, int Tz, Mesh Mesh, Mesh Far)[] Tiles()
    {
        var tiles = new List<(int, int, Mesh, Mesh)>();
        int nx = (int)MathF.Round((X1 - X0) / Step), nz = (int)MathF.Round((Z1 - Z0) / Step);
        for (int tz = 0; tz < nz; tz += TileSteps)
            for (int tx = 0; tx < nx; tx += TileSteps)
            {
                int sx = Math.Min(TileSteps, nx - tx), sz = Math.Min(TileSteps, nz - tz);
                if (Tile(tx, tz, sx, sz, 1) is not { } mesh) continue;
                var far = Tile(tx, tz, sx, sz, 2)!;
                // Both versions are judged by one box, so that at the switch one of them is always drawn.
                var shared = mesh.Bounds.Encapsulate(far.Bounds);
                mesh.Bounds = shared;
                far.Bounds = shared;
                tiles.Add((tx, tz, mesh, far));
            }
        return tiles.ToArray();
    }

    /// <summary>
    /// Builds the tiles under <paramref name="parent"/>: drawn on the ground layer, each with its mesh
    /// collider, all walkable; from <paramref name="tiles"/> when they were made ahead (<see cref="Tiles"/>).
    /// </summary>
    public static SceneObject Build(Transform parent, Material grass, (int Tx, int Tz, Mesh Mesh, Mesh Far)[]? tiles = null)
    {
        var root = new SceneObject("Terrain", parent) { Layer = YardLayers.Ground };
        root.AddComponent<NavMeshSurface>();
        foreach (var (tx, tz, mesh, farMesh) in tiles ?? Tiles())
        {
            var o = new SceneObject($"Terrain {tx / TileSteps},{tz / TileSteps}", root.Transform) { Layer = YardLayers.Ground };
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>(r => { r.SharedMaterial = grass; r.MaxDrawDistance = DetailDistance; });
            Prepared(o.AddComponent<MeshCollider>(c => { c.Vertices = mesh.Vertices; c.Indices = mesh.Triangles; }));
            var far = new SceneObject("Far", o.Transform) { Layer = YardLayers.Ground };
            far.AddComponent<MeshFilter>().Mesh = farMesh;
            far.AddComponent<MeshRenderer>(r => { r.SharedMaterial = grass; r.MinDrawDistance = DetailDistance; });
        }
        return root;
    }

    /// <summary>How far the ground runs on beyond the fence, under the forest and the road's poles.</summary>
    public const float OuterReach = 30f;

    /// <summary>
    /// The ground beyond the fence, in coarse quads: the forest stands on it and the poles along the
    /// road are sunk into it. It rises a little away from the fence, as the trees' feet do. Solid, on the
    /// ground layer, but no walking surface (the fence keeps everyone inside): four strips round the
    /// yard, so that none of their bounds reaches over the yard, where the navigation bake would take
    /// them for an obstacle.
    /// </summary>
    public static SceneObject BuildOuter(Transform parent, Material grass)
    {
        var root = new SceneObject("Outer ground", parent) { Layer = YardLayers.Ground };
        float r = OuterReach;
        Strip(root.Transform, grass, "South", X0 - r, Z0 - r, X1 + r, Z0);
        Strip(root.Transform, grass, "North", X0 - r, Z1, X1 + r, Z1 + r);
        Strip(root.Transform, grass, "West", X0 - r, Z0, X0, Z1);
        Strip(root.Transform, grass, "East", X1, Z0, X1 + r, Z1);
        return root;
    }

    private static void Strip(Transform parent, Material grass, string name, float x0, float z0, float x1, float z1)
    {
        const float step = 5f;
        int nx = Math.Max(1, (int)MathF.Round((x1 - x0) / step)), nz = Math.Max(1, (int)MathF.Round((z1 - z0) / step));
        float sx = (x1 - x0) / nx, sz = (z1 - z0) / nz;
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        int row = nx + 1;
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float x = x0 + i * sx, z = z0 + j * sz;
                float beyond = MathF.Max(0f, MathF.Max(MathF.Max(X0 - x, x - X1), MathF.Max(Z0 - z, z - Z1)));
                pos.Add(new Vector3(x, Height(x, z) + MathF.Min(beyond, 20f) * 0.04f, z));
                uv.Add(new Vector2(x, z) * 0.25f);
            }
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                // Clockwise seen from above: the front faces up.
                tri.AddRange([a, c, d, a, d, b]);
            }
        var mesh = new Mesh("Outer ground " + name) { Vertices = pos.ToArray(), Triangles = tri.ToArray(), UV = uv.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        var o = new SceneObject("Outer ground " + name, parent) { Layer = YardLayers.Ground };
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = grass;
        Prepared(o.AddComponent<MeshCollider>(c => { c.Vertices = mesh.Vertices; c.Indices = mesh.Triangles; }));
    }

    // The ground's triangles become collision shapes on a worker while the scene builds, not in the
    // frame it starts in.
    private static void Prepared(MeshCollider collider)
        => Nightfall.Engine.Runtime.Current.Scenes.WaitBeforeActivation(collider.Prepare());

    // One tile of the grid in world coordinates, every <paramref name="every"/>-th grid line of it;
    // quads wholly under the house are left out. A coarse tile gets a skirt hanging from its edges, facing out.
    private static Mesh? Tile(int ix, int iz, int sx, int sz, int every)
    {
        float step = Step * every;
        int cx = sx / every, cz = sz / every;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        int row = cx + 1;
        void Vertex(float x, float z, float drop)
        {
            pos.Add(At(x, z) - new Vector3(0f, drop, 0f));
            const float e = 0.3f;
            var n = new Vector3(Height(x - e, z) - Height(x + e, z), 2f * e, Height(x, z - e) - Height(x, z + e));
            nrm.Add(Vector3.Normalize(n));
            uv.Add(new Vector2(x, z) * 0.25f);
        }
        float ox = X0 + ix * Step, oz = Z0 + iz * Step;
        for (int j = 0; j <= cz; j++)
            for (int i = 0; i <= cx; i++)
                Vertex(ox + i * step, oz + j * step, 0f);
        for (int j = 0; j < cz; j++)
            for (int i = 0; i < cx; i++)
            {
                float x = ox + i * step, z = oz + j * step;
                if (x >= HousePlan.FootX0 + 0.3f && x + step <= HousePlan.FootX1 - 0.3f && z >= HousePlan.FootZ0 + 0.3f && z + step <= HousePlan.FootZ1 - 0.3f) continue;
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                // Clockwise seen from above: the front faces up.
                tri.AddRange([a, c, d, a, d, b]);
            }
        if (tri.Count == 0) return null;
        if (every > 1)
        {
            // Each edge walked with the outside to the viewer's back, left to right: the front faces out.
            void Skirt(IEnumerable<(float X, float Z)> line)
            {
                (float X, float Z)? last = null;
                foreach (var p in line)
                {
                    if (last is { } q)
                    {
                        int k = pos.Count;
                        Vertex(q.X, q.Z, SkirtDepth); Vertex(q.X, q.Z, 0f); Vertex(p.X, p.Z, 0f); Vertex(p.X, p.Z, SkirtDepth);
                        tri.AddRange([k, k + 1, k + 2, k, k + 2, k + 3]);
                    }
                    last = p;
                }
            }
            // Only between tiles: nobody stands beyond the yard's own edges to see a seam there from outside.
            float x1 = ox + cx * step, z1 = oz + cz * step;
            const float e = 0.01f;
            if (oz > Z0 + e) Skirt(Enumerable.Range(0, cx + 1).Select(i => (ox + i * step, oz)));
            if (z1 < Z1 - e) Skirt(Enumerable.Range(0, cx + 1).Select(i => (x1 - i * step, z1)));
            if (ox > X0 + e) Skirt(Enumerable.Range(0, cz + 1).Select(j => (ox, z1 - j * step)));
            if (x1 < X1 - e) Skirt(Enumerable.Range(0, cz + 1).Select(j => (x1, oz + j * step)));
        }
        var mesh = new Mesh($"Terrain {ix},{iz}{(every > 1 ? " far" : "")}") { Vertices = pos.ToArray() };
        mesh.Triangles = tri.ToArray();
        mesh.Normals = nrm.ToArray();
        mesh.UV = uv.ToArray();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }
}
