using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;

namespace Nightfall.Content.Procedural;

/// <summary>The faces of a <see cref="Shapes.Slab"/> by the way they face: a slab that is only ever seen from some sides leaves the others out.</summary>
[Flags]
public enum SlabFaces
{
    South = 1, North = 2, West = 4, East = 8, Top = 16, Bottom = 32,
    All = South | North | West | East | Top | Bottom,
}

/// <summary>Meshes the engine's builder has no shape for: prisms (gables, wedges) and flat discs.</summary>
public static class Shapes
{
    /// <summary>
    /// A convex polygon in the XY plane (corners counter-clockwise, x right, y up) pushed out along Z
    /// to <paramref name="depth"/>, centred on z = 0: gable ends, stair wedges. Textures repeat per unit when
    /// <paramref name="uvPerUnit"/> is above 0.
    /// </summary>
    public static Mesh Prism(IReadOnlyList<Vector2> polygon, float depth, float uvPerUnit = 1f, string name = "Prism")
    {
        if (polygon.Count < 3) throw new ArgumentException("A prism needs at least three corners.", nameof(polygon));
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var tri = new List<int>();
        float h = depth / 2f, k = uvPerUnit > 0f ? uvPerUnit : 1f;

        void Triangle(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
            tri.Add(a); tri.Add(b); tri.Add(c);
        }

        foreach (float z in new[] { -h, h })
        {
            var n = new Vector3(0, 0, MathF.Sign(z));
            int first = pos.Count;
            foreach (var p in polygon)
            {
                pos.Add(new Vector3(p.X, p.Y, z));
                nrm.Add(n);
                uv.Add(new Vector2(p.X * k, p.Y * k));
            }
            for (int i = 1; i + 1 < polygon.Count; i++) Triangle(first, first + i, first + i + 1, n);
        }

        float along = 0f;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var edge = b - a;
            float len = edge.Length();
            if (len < 1e-6f) continue;
            var n = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0f));
            int first = pos.Count;
            pos.Add(new Vector3(a.X, a.Y, -h)); pos.Add(new Vector3(b.X, b.Y, -h));
            pos.Add(new Vector3(b.X, b.Y, h)); pos.Add(new Vector3(a.X, a.Y, h));
            uv.Add(new Vector2(along * k, 0)); uv.Add(new Vector2((along + len) * k, 0));
            uv.Add(new Vector2((along + len) * k, depth * k)); uv.Add(new Vector2(along * k, depth * k));
            for (int j = 0; j < 4; j++) nrm.Add(n);
            Triangle(first, first + 1, first + 2, n);
            Triangle(first, first + 2, first + 3, n);
            along += len;
        }

        var mesh = new Mesh(name) { Vertices = pos.ToArray() };
        mesh.Triangles = tri.ToArray();
        mesh.Normals = nrm.ToArray();
        mesh.UV = uv.ToArray();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A box from <paramref name="min"/> to <paramref name="max"/> in the coordinates of the object that
    /// draws it, textured by position (each face projected on its plane), so that walls, floors and
    /// ceilings built from many pieces carry their paper and boards on without a seam.
    /// </summary>
    public static Mesh Slab(Vector3 min, Vector3 max, float uvPerUnit = 1f, string name = "Slab", SlabFaces faces = SlabFaces.All)
    {
        int count = System.Numerics.BitOperations.PopCount((uint)(faces & SlabFaces.All));
        var pos = new Vector3[count * 4];
        var nrm = new Vector3[count * 4];
        var uv = new Vector2[count * 4];
        var tri = new int[count * 6];
        ReadOnlySpan<Vector3> normals = [-Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
        int slot = 0;
        for (int face = 0; face < 6; face++)
        {
            if (((int)faces & (1 << face)) == 0) continue;
            int f = slot++;
            var n = normals[face];
            // The face's two in-plane axes and its fixed coordinate.
            Vector3 a = MathF.Abs(n.X) > 0 ? Vector3.UnitZ : Vector3.UnitX;
            Vector3 b = MathF.Abs(n.Y) > 0 ? Vector3.UnitZ : Vector3.UnitY;
            var fixedAt = Vector3.Dot(n, Vector3.One) > 0 ? max : min;
            int v = f * 4;
            for (int c = 0; c < 4; c++)
            {
                bool ha = c == 1 || c == 2, hb = c >= 2;
                var p = new Vector3(
                    n.X != 0 ? fixedAt.X : Pick(a.X, b.X, ha, hb, min.X, max.X),
                    n.Y != 0 ? fixedAt.Y : Pick(a.Y, b.Y, ha, hb, min.Y, max.Y),
                    n.Z != 0 ? fixedAt.Z : Pick(a.Z, b.Z, ha, hb, min.Z, max.Z));
                pos[v + c] = p;
                nrm[v + c] = n;
                uv[v + c] = new Vector2(Vector3.Dot(p, a), Vector3.Dot(p, b)) * uvPerUnit;
            }
            int t = f * 6;
            tri[t] = v; tri[t + 1] = v + 1; tri[t + 2] = v + 2;
            tri[t + 3] = v; tri[t + 4] = v + 2; tri[t + 5] = v + 3;
            // Fronts wind clockwise as seen from outside: the cross product of the edges points out.
            if (Vector3.Dot(Vector3.Cross(pos[v + 1] - pos[v], pos[v + 2] - pos[v]), n) < 0f)
            {
                (tri[t + 1], tri[t + 2]) = (tri[t + 2], tri[t + 1]);
                (tri[t + 4], tri[t + 5]) = (tri[t + 5], tri[t + 4]);
            }
        }
        var mesh = new Mesh(name) { Vertices = pos };
        mesh.Triangles = tri;
        mesh.Normals = nrm;
        mesh.UV = uv;
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    // One coordinate of a face corner: axis a runs along corners 1-2, axis b along corners 2-3.
    private static float Pick(float onA, float onB, bool highA, bool highB, float min, float max)
        => onA != 0 ? (highA ? max : min) : onB != 0 ? (highB ? max : min) : min;

    /// <summary>Gives every vertex of <paramref name="mesh"/> the colour <paramref name="tint"/> and returns the mesh.</summary>
    public static Mesh Tint(Mesh mesh, Color tint)
    {
        mesh.Colors = Enumerable.Repeat(tint, mesh.VertexCount).ToArray();
        return mesh;
    }

    /// <summary>A flat disc of <paramref name="radius"/> in the XY plane facing -Z (a round window, a clock face).</summary>
    public static Mesh Disc(float radius, int segments = 24, string name = "Disc")
    {
        var pos = new List<Vector3> { Vector3.Zero };
        var uv = new List<Vector2> { new(0.5f, 0.5f) };
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            pos.Add(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f));
            uv.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        var tri = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            int a = 1 + i, b = 1 + (i + 1) % segments;
            // Counter-clockwise in XY is clockwise seen from -Z: the front faces -Z.
            tri.AddRange([0, b, a]);
        }
        var mesh = new Mesh(name) { Vertices = pos.ToArray() };
        mesh.Triangles = tri.ToArray();
        mesh.Normals = Enumerable.Repeat(-Vector3.UnitZ, pos.Count).ToArray();
        mesh.UV = uv.ToArray();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The corners of a gable end: a rectangle <paramref name="wall"/> high under a triangle rising to <paramref name="ridge"/>.</summary>
    public static Vector2[] Gable(float x0, float x1, float y0, float wall, float ridge)
        => [new(x0, y0), new(x1, y0), new(x1, y0 + wall), new((x0 + x1) / 2f, y0 + ridge), new(x0, y0 + wall)];

    /// <summary>A tint a little lighter or darker than white, for telling repeated pieces apart.</summary>
    public static Color Vary(RandomSource rng, float amount) => (Color.White * (1f - amount + rng.Range(0f, 2f * amount))).WithAlpha(1f);
}
