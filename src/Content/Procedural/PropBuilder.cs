using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.Procedural;

/// <summary>Small helpers that put meshes into the scene being built: one object per piece.</summary>
public static class PropBuilder
{
    /// <summary>Makes an object drawing <paramref name="mesh"/> with <paramref name="material"/> at a local pose.</summary>
    public static SceneObject Piece(string name, Mesh mesh, Material material, Vector3 position, Vector3 euler = default,
        Transform? parent = null, int layer = 0)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>A box piece whose centre is at <paramref name="center"/>; textures repeat per unit when <paramref name="uvPerUnit"/> is set.</summary>
    public static SceneObject Block(string name, Vector3 size, Vector3 center, Material material, Transform? parent = null,
        float uvPerUnit = 0f, int layer = 0, Vector3 euler = default)
        => Piece(name, MeshBuilder.Box(size, uvPerUnit), material, center, euler, parent, layer);

    /// <summary>An empty object to group pieces under.</summary>
    public static SceneObject Group(string name, Vector3 position, float yaw = 0f, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        return o;
    }

    /// <summary>
    /// An open cloth cone for a lamp: <paramref name="top"/> and <paramref name="bottom"/> radii over
    /// <paramref name="height"/>, no caps, drawn from both sides by its material.
    /// </summary>
    public static Mesh LampShade(float top, float bottom, float height = 0.22f)
    {
        const int sides = 24;
        var mesh = MeshBuilder.Cylinder(1f, height, sides);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            float r = v[i].Y > 0 ? top : bottom;
            v[i] = new Vector3(v[i].X * r, v[i].Y, v[i].Z * r);
        }
        mesh.Vertices = v;
        // The side quads come first; dropping the rest leaves the shade open at both ends.
        mesh.Triangles = mesh.Triangles[..(sides * 6)];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A four-legged table: top of <paramref name="size"/> (x, thickness, z) at <paramref name="height"/>.</summary>
    public static SceneObject Table(Vector3 position, float yaw, Vector3 size, float height, Material wood, Transform? parent = null)
    {
        var g = Group("Table", position, yaw, parent);
        Block("Top", size, new Vector3(0, height - size.Y / 2f, 0), wood, g.Transform);
        Block("Apron", new Vector3(size.X - 0.12f, 0.08f, size.Z - 0.12f), new Vector3(0, height - size.Y - 0.04f, 0), wood, g.Transform);
        float lx = size.X / 2f - 0.08f, lz = size.Z / 2f - 0.08f, legH = height - size.Y;
        foreach (var (x, z) in new[] { (-lx, -lz), (lx, -lz), (-lx, lz), (lx, lz) })
            Block("Leg", new Vector3(0.06f, legH, 0.06f), new Vector3(x, legH / 2f, z), wood, g.Transform);
        return g;
    }

    /// <summary>A chair facing +Z of its own frame: seat, four legs and a slatted back.</summary>
    public static SceneObject Chair(Vector3 position, float yaw, Material wood, Transform? parent = null)
    {
        var g = Group("Chair", position, yaw, parent);
        const float seat = 0.46f, w = 0.44f;
        Block("Seat", new Vector3(w, 0.04f, w), new Vector3(0, seat, 0), wood, g.Transform);
        float l = w / 2f - 0.03f;
        foreach (var (x, z) in new[] { (-l, -l), (l, -l), (-l, l), (l, l) })
            Block("Leg", new Vector3(0.04f, seat, 0.04f), new Vector3(x, seat / 2f, z), wood, g.Transform);
        foreach (var x in new[] { -l, l })
            Block("Post", new Vector3(0.04f, 0.5f, 0.04f), new Vector3(x, seat + 0.27f, -l), wood, g.Transform);
        Block("Rail", new Vector3(w, 0.08f, 0.03f), new Vector3(0, seat + 0.46f, -l), wood, g.Transform);
        for (int i = -1; i <= 1; i++)
            Block("Slat", new Vector3(0.05f, 0.36f, 0.02f), new Vector3(i * 0.11f, seat + 0.22f, -l), wood, g.Transform);
        return g;
    }

    /// <summary>
    /// A bookcase against a wall, its back along its local -Z, filled with books of the given colours;
    /// <paramref name="gap"/> keeps a stretch of one shelf empty (shelf index and local x span) for something to lie in.
    /// </summary>
    public static SceneObject Bookcase(Vector3 position, float yaw, Material wood, IReadOnlyList<Material> bookColors, int seed, Transform? parent = null,
        (int Shelf, float X0, float X1)? gap = null)
    {
        var g = Group("Bookcase", position, yaw, parent);
        const float w = 1.1f, h = 1.9f, d = 0.32f;
        Block("Side", new Vector3(0.03f, h, d), new Vector3(-w / 2f, h / 2f, 0), wood, g.Transform);
        Block("Side", new Vector3(0.03f, h, d), new Vector3(w / 2f, h / 2f, 0), wood, g.Transform);
        Block("Back", new Vector3(w - 0.03f, h, 0.02f), new Vector3(0, h / 2f, -d / 2f + 0.01f), wood, g.Transform);
        var rng = new RandomSource(seed);
        for (int s = 0; s < 5; s++)
        {
            float y = 0.06f + s * 0.44f;
            // Shelves fit between the sides and in front of the back, so no two boards share a face.
            Block("Shelf", new Vector3(w - 0.03f, 0.03f, d - 0.02f), new Vector3(0, y, 0.01f), wood, g.Transform);
            if (s == 4) break;
            float x = -w / 2f + 0.04f;
            while (x < w / 2f - 0.1f)
            {
                float bw = rng.Range(0.025f, 0.06f), bh = rng.Range(0.22f, 0.34f);
                if (rng.Range(0f, 1f) < 0.12f) { x += 0.08f; continue; }
                var mat = bookColors[rng.Range(0, bookColors.Count)];
                float tilt = rng.Range(0f, 1f) < 0.1f ? 8f : 0f;
                float bd = rng.Range(0.18f, 0.24f);
                bool kept = gap is not { } e || e.Shelf != s || x + bw < e.X0 || x > e.X1;
                if (kept) Block("Book", new Vector3(bw, bh, bd), new Vector3(x + bw / 2f, y + 0.015f + bh / 2f, 0.01f), mat, g.Transform, euler: new Vector3(0, 0, tilt));
                x += bw + 0.004f;
            }
        }
        return g;
    }
}
