/*
 * Checks the geometry that MeshBuilder and Mesh produce: sizes, normals, winding, merging and the
 * removal of small triangles. Make builds a shape by name, and the theories run their checks over
 * those names; the other tests put together small meshes whose result can be worked out by hand.
 * Winding is tested by the cross product of two triangle edges, which has to point the same way as
 * the normals, or outwards. No engine runtime is needed, so the class has no base class.
 */
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;

namespace Nightfall.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// The names must match the cases in Make, and the sizes must follow the arguments there: a
    /// sphere of radius 0.75 is 1.5 across, and the capsule's height of 3 includes its caps.
    /// </summary>
    public static TheoryData<string, Vector3> Shapes => new()
    {
        // name, expected bounds size
        { "box", new Vector3(2f, 1f, 0.5f) },
        { "sphere", new Vector3(1.5f, 1.5f, 1.5f) },
        { "cylinder", new Vector3(0.8f, 2f, 0.8f) },
        { "capsule", new Vector3(1f, 3f, 1f) },
        { "plane", new Vector3(4f, 0f, 3f) },
        { "terrain", new Vector3(10f, 2f, 6f) },
    };

    private static Mesh Make(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2f, 1f, 0.5f)),
        "sphere" => MeshBuilder.Sphere(0.75f, 20, 12),
        "cylinder" => MeshBuilder.Cylinder(0.4f, 2f, 16),
        "capsule" => MeshBuilder.Capsule(0.5f, 3f, 16, 6),
        "plane" => MeshBuilder.Plane(4f, 3f, 4, 3),
        // A ridge along x = 0, 2 units high, falling to 0 at the sides.
        "terrain" => MeshBuilder.Terrain(10f, 6f, 20, 12, (x, _) => 2f * MathF.Max(0f, 1f - MathF.Abs(x) / 5f)),
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Bounds_fit_the_shape(string name, Vector3 size)
    {
        var m = Make(name);
        // Rounding on curved shapes is allowed for by comparing the sizes within 0.002 units.
        Assert.True(Vector3.Distance(size, m.Bounds.Size) < 2e-3f, $"{name}: size {m.Bounds.Size}");
        foreach (var v in m.Vertices) Assert.True(m.Bounds.Contains(v));
    }

    [Theory, MemberData(nameof(Shapes))]
    public void Normals_are_unit_length_and_agree_with_the_winding(string name, Vector3 _)
    {
        var m = Make(name);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.UV.Length);
        Assert.Equal(m.VertexCount, m.Tangents.Length);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        var t = m.Triangles;
        int checkedFaces = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var v = m.Vertices;
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle collapsed to almost no area has no usable direction, and normalizing its
            // cross product would give a meaningless one.
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers
            face = Vector3.Normalize(face);
            // Smooth shapes have corner normals that lean away from the flat face, so the limit is
            // a dot product of 0.2, about 78 degrees, and not 1. A triangle wound the wrong way
            // gives a negative value.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, m.Normals[t[i + k]]) > 0.2f, $"{name}: triangle {i / 3} winds against its normals");
            checkedFaces++;
        }
        // Without this, a mesh with no triangles, or only slivers, would pass unchecked.
        Assert.True(checkedFaces > 0);
    }

    /// <summary>
    /// Plane and terrain are left out because they are open surfaces with no inside to face away
    /// from.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("capsule")]
    public void Closed_shapes_face_outwards(string name)
    {
        var m = Make(name);
        for (int i = 0; i < m.VertexCount; i++)
        {
            // On the side of a cylinder the direction ignores height. On its flat ends, where the
            // normal's Y is 0.99 or more, it runs from the centre, because a purely sideways
            // direction would give a dot product of 0 there.
            var p = m.Vertices[i];
            // Outward means away from the shape's axis (or centre for the box and sphere).
            var fromInside = name is "cylinder" or "capsule" && MathF.Abs(m.Normals[i].Y) < 0.99f ? new Vector3(p.X, 0f, p.Z) : p;
            // The capsule is measured from the nearest point of its core line, which runs from -1
            // to 1: half the height of 3 less the radius of 0.5. A point at the top, y = 1.5,
            // gives (0, 0.5, 0).
            if (name == "capsule") fromInside = p - new Vector3(0, Math.Clamp(p.Y, -1f, 1f), 0);
            if (fromInside.LengthSquared() < 1e-8f) continue;
            Assert.True(Vector3.Dot(m.Normals[i], fromInside) > 0f, $"{name}: vertex {i} at {p} has normal {m.Normals[i]}");
        }
    }

    [Theory]
    [InlineData(BoxFaces.All, "-z +z -x +x +y -y")]
    [InlineData(BoxFaces.All & ~BoxFaces.Bottom, "-z +z -x +x +y")]
    [InlineData(BoxFaces.Back | BoxFaces.Top, "-z +y")]
    [InlineData(BoxFaces.Right, "+x")]
    [InlineData(BoxFaces.None, "")]
    public void A_box_keeps_only_the_faces_asked_for(BoxFaces faces, string expected)
    {
        var m = MeshBuilder.Box(new Vector3(2f, 1f, 0.5f), faces: faces);
        var kept = new List<string>();
        // A face is two triangles, so six indices, and reading the first of each six gives one
        // normal per face. The expected strings also fix the order of the faces.
        for (int i = 0; i < m.Triangles.Length; i += 6)
        {
            var n = m.Normals[m.Triangles[i]];
            string axis = MathF.Abs(n.X) > 0.5f ? "x" : MathF.Abs(n.Y) > 0.5f ? "y" : "z";
            float sign = axis == "x" ? n.X : axis == "y" ? n.Y : n.Z;
            kept.Add((sign > 0f ? "+" : "-") + axis);
            // Each face still lies on its side of the box.
            var v = m.Vertices[m.Triangles[i]];
            // The expected values are half the box's size of (2, 1, 0.5). Multiplying by the sign
            // makes opposite sides compare with the same positive number.
            Assert.Equal(axis == "x" ? 1f : axis == "y" ? 0.5f : 0.25f, axis == "x" ? v.X * sign : axis == "y" ? v.Y * sign : v.Z * sign, 4);
        }
        Assert.Equal(expected, string.Join(' ', kept));
        // A dropped face leaves no vertices behind: there are four per kept face, and none at all
        // for BoxFaces.None.
        Assert.Equal(m.Triangles.Length / 6 * 4, m.VertexCount);
    }

    [Fact]
    public void Small_triangles_go_with_the_vertices_only_they_used_and_the_bounds_stay()
    {
        // A metre-wide board with a two-centimetre stud on it, and a sliver that is long but thin.
        var board = MeshBuilder.Box(new Vector3(1f, 0.5f, 0.02f));
        var stud = MeshBuilder.Box(new Vector3(0.02f, 0.02f, 0.02f));
        // Its area is 2 × 0.004 / 2 = 0.004, above the limit, though it is only 4 mm thin. It is
        // kept, so area decides and not the shortest side.
        var sliver = new Mesh { Vertices = [new(0, 0, 0), new(2f, 0, 0), new(0, 0.004f, 0)] };
        sliver.Triangles = [0, 1, 2];
        var merged = MeshBuilder.Combine([(board, Matrix4x4.Identity, Color.Red), (stud, Matrix4x4.CreateTranslation(0, 0, 0.02f), Color.Blue), (sliver, Matrix4x4.CreateTranslation(0, 1f, 0), Color.Green)]);
        // The limit of 0.001 is 10 cm². The stud's triangles measure 0.02 × 0.02 / 2 = 2 cm² and
        // go, together with its 24 vertices.
        var far = MeshBuilder.WithoutSmallTriangles(merged, 0.001f);
        // The board's faces: its four big sides, its two ends are 0.5 × 0.02 (50 cm²); the sliver is 40 cm².
        Assert.Equal(12 + 1, far.TriangleCount);
        Assert.Equal(24 + 3, far.VertexCount);
        Assert.DoesNotContain(far.Colors, c => c == Color.Blue);
        Assert.Equal(far.VertexCount, far.Normals.Length);
        Assert.Equal(far.VertexCount, far.UV.Length);
        // Removing vertices shifts those after them, so the triangles must be renumbered to stay
        // in range.
        Assert.All(far.Triangles, i => Assert.InRange(i, 0, far.VertexCount - 1));
        Assert.Equal(merged.Bounds, far.Bounds);
        // Each kept corner is where it was, with its own colour.
        foreach (var (p, c) in far.Vertices.Zip(far.Colors))
            Assert.Contains(Enumerable.Range(0, merged.VertexCount), i => merged.Vertices[i] == p && merged.Colors[i] == c);
        // With nothing below the limit the same mesh comes back, not a copy, so changing the
        // result would change the input.
        Assert.Same(merged, MeshBuilder.WithoutSmallTriangles(merged, 1e-6f));
    }

    [Fact]
    public void Recalculated_normals_of_the_terrain_lean_away_from_the_ridge()
    {
        var m = Make("terrain");
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Vertices[i];
            var n = m.Normals[i];
            Assert.True(n.Y > 0f);
            // Slopes of 2 in 5: the normal's sideways lean is about 0.37 of its length on the slope.
            if (MathF.Abs(p.X) > 0.6f && MathF.Abs(p.X) < 4.4f)
            {
                Assert.Equal(MathF.Sign(p.X), MathF.Sign(n.X));
                // A slope of 0.4 gives a normal along (0.4, 1), and 0.4 / √1.16 ≈ 0.371. The
                // vertices nearest the ridge and the outer edges are skipped by the range above.
                Assert.Equal(0.371f, MathF.Abs(n.X), 2);
            }
        }
    }

    [Fact]
    public void Recalculate_normals_smooths_shared_vertices_and_keeps_split_corners_hard()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // The copy must be taken first, because RecalculateNormals replaces the normals it is
        // compared with.
        var given = box.Normals.ToArray();
        box.RecalculateNormals();
        for (int i = 0; i < given.Length; i++) Near(given[i], box.Normals[i]);

        // Two faces of a roof sharing their ridge vertices: the ridge normal points straight up.
        var roof = new Mesh { Vertices = [new(-1, 0, 0), new(0, 1, 0), new(0, 1, 1), new(-1, 0, 1), new(1, 0, 0), new(1, 0, 1)] };
        // Vertices 1 and 2 belong to both slopes, so (-1, 1, 0) and (1, 1, 0) add up to straight
        // up. Vertex 0 belongs to the left slope only and keeps that slope's normal.
        roof.Triangles = [0, 3, 2, 0, 2, 1, 2, 5, 4, 2, 4, 1];
        roof.RecalculateNormals();
        Near(Vector3.UnitY, roof.Normals[1]);
        Near(Vector3.Normalize(new Vector3(-1, 1, 0)), roof.Normals[0]);
    }

    [Fact]
    public void Combine_moves_the_parts_and_keeps_mirrored_parts_facing_out()
    {
        var cube = MeshBuilder.Box(Vector3.One);
        // System.Numerics applies the left matrix first, so the second cube is mirrored about its
        // own centre and then moved to -5; the other order would land it at +5. Mirroring reverses
        // the winding, which Combine has to turn back.
        var merged = MeshBuilder.Combine(
        [
            (cube, Matrix4x4.CreateTranslation(5, 0, 0), Color.Red),
            (cube, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-5, 0, 0), Color.White),
        ]);
        Assert.Equal(48, merged.VertexCount);
        // The cubes reach from -5.5 to 5.5 in X, which makes 11.
        Near(new Vector3(11f, 1f, 1f), merged.Bounds.Size);
        Assert.Equal(Color.Red, merged.Colors[0]);
        var t = merged.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var v = merged.Vertices;
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            var partCentre = new Vector3(centre.X > 0 ? 5 : -5, 0, 0);
            Assert.True(Vector3.Dot(face, centre - partCentre) > 0f, $"triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Triangles_naming_missing_vertices_are_refused()
    {
        var m = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // The setter checks indices against the vertices already present, so Vertices must be set
        // first. Three vertices allow 0 to 2, and the number of indices must be a multiple of
        // three.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
    }

    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-3f, $"expected {e}, got {a}");
}
