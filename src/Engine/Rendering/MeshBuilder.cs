using System.Numerics;
using Nightfall.Engine.Maths;

namespace Nightfall.Engine.Rendering;

/// <summary>
/// Makes meshes in code: box, plane, sphere, cylinder, capsule and terrain, each centred on the
/// origin with outward normals, texture coordinates, tangents and fitted bounds.
/// </summary>
public static class MeshBuilder
{
    /// <summary>
    /// A box of <paramref name="size"/>; with <paramref name="uvPerUnit"/> above 0 textures repeat that many times per unit instead of once per face.
    /// <paramref name="faces"/> leaves out sides nobody can see (sunk in the ground, turned to a wall), which software GL would still transform.
    /// </summary>
    public static Mesh Box(Vector3 size, float uvPerUnit = 0f, BoxFaces faces = BoxFaces.All)
    {
        var b = new Builder();
        var h = size * 0.5f;
        ReadOnlySpan<(Vector3 n, Vector3 up, BoxFaces face)> sides =
        [
            (-Vector3.UnitZ, Vector3.UnitY, BoxFaces.Back), (Vector3.UnitZ, Vector3.UnitY, BoxFaces.Front),
            (-Vector3.UnitX, Vector3.UnitY, BoxFaces.Left), (Vector3.UnitX, Vector3.UnitY, BoxFaces.Right),
            (Vector3.UnitY, Vector3.UnitZ, BoxFaces.Top), (-Vector3.UnitY, Vector3.UnitZ, BoxFaces.Bottom),
        ];
        foreach (var (n, up, face) in sides)
        {
            if ((faces & face) == 0) continue;
            // Seen from outside, "right" is n x up, which makes the corners run clockwise.
            var right = Vector3.Cross(n, up);
            float halfW = MathF.Abs(Vector3.Dot(right, h)), halfH = MathF.Abs(Vector3.Dot(up, h));
            var c = n * MathF.Abs(Vector3.Dot(n, h));
            var r = right * halfW;
            var u = up * halfH;
            float us = uvPerUnit > 0f ? halfW * 2f * uvPerUnit : 1f;
            float vs = uvPerUnit > 0f ? halfH * 2f * uvPerUnit : 1f;
            b.Quad(
                (c - r - u, n, new Vector2(0, 0)),
                (c - r + u, n, new Vector2(0, vs)),
                (c + r + u, n, new Vector2(us, vs)),
                (c + r - u, n, new Vector2(us, 0)));
        }
        return b.Finish("Box");
    }

    /// <summary>A flat grid in the XZ plane facing +Y, <paramref name="width"/> along X and <paramref name="depth"/> along Z.</summary>
    public static Mesh Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, float uvPerUnit = 0f)
        => Grid("Plane", width, depth, segmentsX, segmentsZ, static (_, _) => 0f, uvPerUnit);

    /// <summary>A height field of <paramref name="resolutionX"/> × <paramref name="resolutionZ"/> cells; <paramref name="height"/> gets local x and z.</summary>
    public static Mesh Terrain(float width, float depth, int resolutionX, int resolutionZ, Func<float, float, float> height, float uvPerUnit = 0.25f)
        => Grid("Terrain", width, depth, resolutionX, resolutionZ, height, uvPerUnit);

    /// <summary>A sphere of <paramref name="radius"/> with <paramref name="segments"/> steps around and <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var profile = new List<(float radius, float y, float lat)>();
        for (int i = 0; i <= rings; i++)
        {
            float lat = -MathF.PI / 2f + MathF.PI * i / rings;
            profile.Add((radius * MathF.Cos(lat), radius * MathF.Sin(lat), lat));
        }
        return Lathe("Sphere", profile, segments, capBottom: null, capTop: null);
    }

    /// <summary>A cylinder along Y of <paramref name="radius"/> and <paramref name="height"/>, closed at both ends unless <paramref name="caps"/> is false (ends sunk in the ground or in another shape).</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, bool caps = true)
    {
        float h = height * 0.5f;
        var profile = new List<(float, float, float)> { (radius, -h, 0f), (radius, h, 0f) };
        return Lathe("Cylinder", profile, segments, capBottom: caps ? -h : null, capTop: caps ? h : null, capRadius: radius);
    }

    /// <summary>A capsule along Y: total <paramref name="height"/> (at least twice the radius) with round ends.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int ringsPerCap = 8)
    {
        float half = MathF.Max(0f, height * 0.5f - radius);
        var profile = new List<(float, float, float)>();
        for (int i = 0; i <= ringsPerCap; i++)
        {
            float lat = -MathF.PI / 2f + MathF.PI / 2f * i / ringsPerCap;
            profile.Add((radius * MathF.Cos(lat), radius * MathF.Sin(lat) - half, lat));
        }
        for (int i = 0; i <= ringsPerCap; i++)
        {
            float lat = MathF.PI / 2f * i / ringsPerCap;
            profile.Add((radius * MathF.Cos(lat), radius * MathF.Sin(lat) + half, lat));
        }
        return Lathe("Capsule", profile, segments, capBottom: null, capTop: null);
    }

    /// <summary>Merges meshes, each moved by its matrix, into one (static geometry drawn in one call).</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 transform, Color tint)> parts, string name = "Combined")
    {
        // Sized once for all the parts: merging big rooms otherwise regrows every list many times.
        var all = parts as IReadOnlyCollection<(Mesh mesh, Matrix4x4 transform, Color tint)> ?? parts.ToArray();
        int vertices = 0, indices = 0;
        foreach (var (mesh, _, _) in all) { vertices += mesh.VertexCount; indices += mesh.Triangles.Length; }
        var b = new Builder(vertices, indices);
        foreach (var (mesh, m, tint) in all)
        {
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            int baseIndex = b.Positions.Count;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var n = mesh.Normals.Length == mesh.VertexCount ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
                b.Positions.Add(Vector3.Transform(mesh.Vertices[i], m));
                b.Normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
                b.UVs.Add(mesh.UV.Length == mesh.VertexCount ? mesh.UV[i] : Vector2.Zero);
                b.Colors.Add(mesh.Colors.Length == mesh.VertexCount ? mesh.Colors[i] * tint : tint);
            }
            // A mirroring matrix turns the winding over; swap two corners to keep fronts outside.
            bool mirrored = m.GetDeterminant() < 0f;
            var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                b.Indices.Add(baseIndex + t[i]);
                b.Indices.Add(baseIndex + (mirrored ? t[i + 2] : t[i + 1]));
                b.Indices.Add(baseIndex + (mirrored ? t[i + 1] : t[i + 2]));
            }
        }
        return b.Finish(name, withColors: true);
    }

    /// <summary>
    /// <paramref name="mesh"/> without its triangles smaller than <paramref name="minArea"/> square units,
    /// for a copy seen only from so far that they would cover a pixel or less (software GL pays for
    /// every triangle however small); the vertices only they used go too. The bounds stay the whole
    /// mesh's, as the copy stands in for all of it. Gives the mesh itself when no triangle is that small.
    /// </summary>
    public static Mesh WithoutSmallTriangles(Mesh mesh, float minArea)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var kept = new List<int>(t.Length);
        float twice = 2f * minArea;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if (Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() >= twice) kept.AddRange([t[i], t[i + 1], t[i + 2]]);
        if (kept.Count == t.Length) return mesh;
        var map = new int[v.Length];
        Array.Fill(map, -1);
        var order = new List<int>();
        for (int k = 0; k < kept.Count; k++)
        {
            int i = kept[k];
            if (map[i] < 0) { map[i] = order.Count; order.Add(i); }
            kept[k] = map[i];
        }
        T[] Pick<T>(T[] a) => a.Length == v.Length ? order.Select(i => a[i]).ToArray() : [];
        var m = new Mesh(mesh.Name)
        {
            Vertices = Pick(v),
            Normals = Pick(mesh.Normals),
            Tangents = Pick(mesh.Tangents),
            UV = Pick(mesh.UV),
            Colors = Pick(mesh.Colors),
        };
        m.Triangles = kept.ToArray();
        m.Bounds = mesh.Bounds;
        return m;
    }

    private static Mesh Grid(string name, float width, float depth, int sx, int sz, Func<float, float, float> height, float uvPerUnit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sx, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sz, 1);
        var b = new Builder();
        for (int j = 0; j <= sz; j++)
            for (int i = 0; i <= sx; i++)
            {
                float x = -width / 2f + width * i / sx, z = -depth / 2f + depth * j / sz;
                b.Positions.Add(new Vector3(x, height(x, z), z));
                b.Normals.Add(Vector3.UnitY);
                b.UVs.Add(uvPerUnit > 0f ? new Vector2((x + width / 2f) * uvPerUnit, (z + depth / 2f) * uvPerUnit) : new Vector2((float)i / sx, (float)j / sz));
            }
        int row = sx + 1;
        for (int j = 0; j < sz; j++)
            for (int i = 0; i < sx; i++)
            {
                int bl = j * row + i, tl = bl + row, tr = tl + 1, br = bl + 1;
                b.Indices.AddRange([bl, tl, tr, bl, tr, br]);
            }
        var mesh = b.Finish(name, recalculateNormals: true);
        return mesh;
    }

    /// <summary>Turns a profile of rings (radius, height, latitude of the normal) about Y, bottom to top.</summary>
    private static Mesh Lathe(string name, List<(float radius, float y, float lat)> profile, int segments,
        float? capBottom, float? capTop, float capRadius = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var b = new Builder();
        float totalY = profile[^1].y - profile[0].y;
        foreach (var (radius, y, lat) in profile)
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.Tau * j / segments;
                float s = MathF.Sin(a), c = MathF.Cos(a);
                b.Positions.Add(new Vector3(radius * s, y, radius * c));
                b.Normals.Add(new Vector3(MathF.Cos(lat) * s, MathF.Sin(lat), MathF.Cos(lat) * c));
                b.UVs.Add(new Vector2(1f - (float)j / segments, totalY > 0f ? (y - profile[0].y) / totalY : 0f));
            }
        int row = segments + 1;
        for (int i = 0; i + 1 < profile.Count; i++)
            for (int j = 0; j < segments; j++)
            {
                // Growing angle runs to the viewer's left, so corner j + 1 is the left one.
                int br = i * row + j, bl = br + 1, tr = br + row, tl = bl + row;
                b.Indices.AddRange([bl, tl, tr, bl, tr, br]);
            }
        if (capTop is { } top) Cap(b, top, capRadius, segments, up: true);
        if (capBottom is { } bottom) Cap(b, bottom, capRadius, segments, up: false);
        return b.Finish(name);
    }

    private static void Cap(Builder b, float y, float radius, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = b.Positions.Count;
        b.Positions.Add(new Vector3(0, y, 0)); b.Normals.Add(n); b.UVs.Add(new Vector2(0.5f, 0.5f));
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.Tau * j / segments;
            b.Positions.Add(new Vector3(radius * MathF.Sin(a), y, radius * MathF.Cos(a)));
            b.Normals.Add(n);
            b.UVs.Add(new Vector2(0.5f + 0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a)));
        }
        for (int j = 0; j < segments; j++)
        {
            // Seen from above the angle grows clockwise, so the top runs centre, j, j + 1.
            int a = center + 1 + j, c = a + 1;
            if (up) b.Indices.AddRange([center, a, c]);
            else b.Indices.AddRange([center, c, a]);
        }
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Positions;
        public readonly List<Vector3> Normals;
        public readonly List<Vector2> UVs;
        public readonly List<Color> Colors;
        public readonly List<int> Indices;

        public Builder() : this(0, 0) { }

        public Builder(int vertices, int indices)
        {
            Positions = new(vertices);
            Normals = new(vertices);
            UVs = new(vertices);
            Colors = new(vertices);
            Indices = new(indices);
        }

        public void Quad((Vector3 p, Vector3 n, Vector2 uv) bl, (Vector3 p, Vector3 n, Vector2 uv) tl,
            (Vector3 p, Vector3 n, Vector2 uv) tr, (Vector3 p, Vector3 n, Vector2 uv) br)
        {
            int i = Positions.Count;
            Corner(bl); Corner(tl); Corner(tr); Corner(br);
            Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
            Indices.Add(i); Indices.Add(i + 2); Indices.Add(i + 3);
        }

        private void Corner((Vector3 p, Vector3 n, Vector2 uv) c)
        {
            Positions.Add(c.p); Normals.Add(c.n); UVs.Add(c.uv);
        }

        public Mesh Finish(string name, bool recalculateNormals = false, bool withColors = false)
        {
            var m = new Mesh(name) { Vertices = Positions.ToArray() };
            m.Triangles = Indices.ToArray();
            m.UV = UVs.ToArray();
            if (withColors) m.Colors = Colors.ToArray();
            if (recalculateNormals) m.RecalculateNormals();
            else m.Normals = Normals.ToArray();
            m.RecalculateTangents();
            m.RecalculateBounds();
            return m;
        }
    }
}

/// <summary>The sides of a box, named by the local axis they face: Back -Z, Front +Z, Left -X, Right +X, Top +Y, Bottom -Y.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Back = 1,
    Front = 2,
    Left = 4,
    Right = 8,
    Top = 16,
    Bottom = 32,
    All = Back | Front | Left | Right | Top | Bottom,
}
