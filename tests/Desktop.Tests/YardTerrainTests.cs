using System.Numerics;
using Nightfall.Content.House;
using Nightfall.Content.Yard;
using Nightfall.Engine.Rendering;

namespace Nightfall.Desktop.Tests;

/// <summary>The yard's ground from afar: each tile's coarse version lies on the fine one, covers it, and its skirts hide the seams.</summary>
public sealed class YardTerrainTests
{
    private static readonly (int Tx, int Tz, Mesh Mesh, Mesh Far)[] Tiles = YardTerrain.Tiles();

    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Faces(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3) yield return (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
    }

    // Where a triangle's front faces: the cross product of its first two edges, as the meshes' normals agree with.
    private static Vector3 Facing((Vector3 A, Vector3 B, Vector3 C) f) => Vector3.Cross(f.B - f.A, f.C - f.A);

    [Fact]
    public void Both_versions_of_a_tile_are_judged_by_one_box()
    {
        Assert.NotEmpty(Tiles);
        Assert.True(Tiles.Sum(t => t.Far.TriangleCount) * 2 < Tiles.Sum(t => t.Mesh.TriangleCount), "the coarse ground is not much plainer");
        foreach (var (tx, tz, mesh, far) in Tiles)
        {
            Assert.Equal(mesh.Bounds, far.Bounds);
            Assert.True(far.TriangleCount < mesh.TriangleCount, $"tile {tx},{tz}: {far.TriangleCount} triangles far, {mesh.TriangleCount} near");
            var box = new Bounds(far.Bounds.Center, far.Bounds.Extents + new Vector3(1e-4f));
            foreach (var p in far.Vertices) Assert.True(box.Contains(p), $"tile {tx},{tz}: {p} outside its box");
        }
    }

    [Fact]
    public void The_coarse_ground_lies_close_on_the_fine_and_leaves_no_hole_outside_the_house()
    {
        // From 22 m on, where the coarse ground is drawn, a pixel of 720 rows covers some 3.5 cm. The
        // ground bends most along the creases where a level place gives way to the slopes: up to a
        // tenth of a metre off there, a couple of pixels; on the whole well under a pixel.
        float worst = 0f, sum = 0f;
        int compared = 0;
        foreach (var (tx, tz, mesh, far) in Tiles)
        {
            var tops = Faces(far).Where(f => Vector3.Normalize(Facing(f)).Y > 0.5f).ToList();
            Assert.All(Faces(mesh), f => Assert.True(Facing(f).Y > 0f, "the fine ground faces up"));
            foreach (var p in mesh.Vertices)
            {
                // Under the house the fine tile has holes too; what it draws must be drawn from afar.
                bool underHouse = p.X > HousePlan.FootX0 && p.X < HousePlan.FootX1 && p.Z > HousePlan.FootZ0 && p.Z < HousePlan.FootZ1;
                float? y = HeightUnder(tops, p);
                if (y is null)
                {
                    Assert.True(underHouse, $"tile {tx},{tz}: nothing drawn from afar over {p}");
                    continue;
                }
                Assert.True(MathF.Abs(y.Value - p.Y) < 0.1f, $"tile {tx},{tz}: the coarse ground is {y - p.Y:F3} off at {p}");
                worst = MathF.Max(worst, MathF.Abs(y.Value - p.Y));
                sum += MathF.Abs(y.Value - p.Y);
                compared++;
            }
        }
        Assert.True(compared > 1000 && worst > 0f, "the coarse ground was hardly compared");
        Assert.True(sum / compared < 0.01f, $"the coarse ground is {sum / compared:F3} m off on average");
    }

    [Fact]
    public void The_skirts_hang_from_the_edges_and_face_out_of_the_tile()
    {
        foreach (var (tx, tz, _, far) in Tiles)
        {
            var b = far.Bounds;
            var sides = Faces(far).Where(f => MathF.Abs(Vector3.Normalize(Facing(f)).Y) < 0.5f).ToList();
            Assert.NotEmpty(sides);
            foreach (var f in sides)
            {
                var mid = (f.A + f.B + f.C) / 3f;
                var outward = new Vector3(mid.X - b.Center.X, 0f, mid.Z - b.Center.Z);
                Assert.True(Vector3.Dot(Facing(f), outward) > 0f, $"tile {tx},{tz}: a skirt at {mid} faces in");
                float edge = MathF.Min(MathF.Min(MathF.Abs(mid.X - b.Min.X), MathF.Abs(mid.X - b.Max.X)), MathF.Min(MathF.Abs(mid.Z - b.Min.Z), MathF.Abs(mid.Z - b.Max.Z)));
                Assert.True(edge < 1e-3f, $"tile {tx},{tz}: a skirt at {mid} is off the edge");
            }
        }
    }

    // The height of the faces straight under (or over) a point, or null where none is.
    private static float? HeightUnder(List<(Vector3 A, Vector3 B, Vector3 C)> faces, Vector3 p)
    {
        foreach (var (a, b, c) in faces)
        {
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-9f) continue;
            float u = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Z - c.Z)) / d;
            float v = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Z - c.Z)) / d;
            const float e = -1e-4f;
            if (u < e || v < e || u + v > 1f - e) continue;
            return u * a.Y + v * b.Y + (1f - u - v) * c.Y;
        }
        return null;
    }
}
