/*
 * Checks the shape, wind values, render components and error handling of cables hung between two
 * connectors. `Hang` builds a wire with its two ends and kind and generates it once through
 * `UpdateWire`; tests then read the results off the wire or regenerate it through `UpdateWire` or
 * `WireGenerator.Update` to see what changes. The generator places the wire's object at the lowest
 * point of the curve, so `points` and the mesh are local to that object, and `WorldPoints` is used
 * to compare with the connectors.
 */
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.WireBuilder;

namespace Nightfall.Game.Tests.Cables;

public sealed class CablesGeneratorTests : GameTest
{
    private static WireConnector End(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<WireConnector>();
    }

    /// <summary>
    /// Ends, offset and kind are set before `UpdateWire`, since the curve is computed from them in
    /// that call. `wind` asks for new random wind values along with the new shape.
    /// </summary>
    private static Wire Hang(Vector3 from, Vector3 to, WireType type, float sagOffset = 0f, bool wind = true)
    {
        var w = new SceneObject("Wire").AddComponent<Wire>();
        w.startConnection = End("Start", from);
        w.endConnection = End("End", to);
        w.sagOffset = sagOffset;
        w.wireType = type;
        w.UpdateWire(wind);
        return w;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// With a wire weight of 0.05, tension is length × 0.05 and sag is tension + 0.05: a length of
    /// 200 gives 10 and 10.05. The point count is length × 0.3 less the sag, rounded, then held
    /// between 6 and 50.
    /// </summary>
    public static TheoryData<float, float, float, int> Spans() => new()
    {
        // Length, sag, tension, points, with the default kind (weight 5, 0.3 points a unit).
        { 10f, 0.55f, 0.5f, 6 },     // round(3 - 0.55) = 2, raised to the least
        { 200f, 10.05f, 10f, 50 },   // round(60 - 10.05) = 50
        { 300f, 15.05f, 15f, 50 },   // round(90 - 15.05) = 75, held to the most
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void A_span_hangs_by_its_length_and_weight(float length, float sag, float tension, int points)
    {
        var start = new Vector3(3f, 8f, -2f);
        // The direction (0.6, 0, 0.8) has length 1, so the span is exactly `length` long and still
        // runs askew to both axes.
        var end = start + new Vector3(length * 0.6f, 0f, length * 0.8f);
        var w = Hang(start, end, new WireType());

        Assert.Equal(length, w.length, 3);
        Assert.Equal(0.05f, w.weight, 6);
        Assert.Equal(tension, w.tension, 3);
        // `sagDepth` is negative when the cable hangs below its chord.
        Assert.Equal(-sag, w.sagDepth, 3);
        Assert.Equal(points, w.points.Length);
        // The curve meets both ends, and its object sits at the lowest point, under the middle of the span.
        var world = w.WorldPoints();
        Near(start, world[0]);
        Near(end, world[^1]);
        Near((start + end) / 2f - new Vector3(0f, sag, 0f), w.Transform.Position);
        Near(Vector3.Normalize(end - start), w.Transform.Forward);
        for (int i = 0; i < world.Length; i++)
        {
            // Points are spaced evenly along the straight chord, not along the curve, so the share
            // `t` follows from the index alone. The tolerance grows with the span because float
            // error does too.
            float t = i / (float)(world.Length - 1);
            Near(Vector3.Lerp(start, end, t) - new Vector3(0f, sag * MathF.Sin(t * MathF.PI), 0f), world[i], 2e-3f * MathF.Max(1f, length / 10f));
        }
    }

    /// <summary>
    /// The three lengths together rule out rounding halves up, which would give 13, 14 and 15. The
    /// counts also lie between 6 and 50, so the limits don't hide the rounding.
    /// </summary>
    [Theory]
    [InlineData(50f, 12)]   // 12.5 goes to the even 12
    [InlineData(54f, 14)]   // 13.5 goes to the even 14
    [InlineData(58f, 14)]   // 14.5 goes to the even 14, not up
    public void A_half_point_rounds_to_the_even_count(float length, int expected)
    {
        // Weightless, a quarter point a unit: the raw count is exactly length / 4.
        var w = Hang(Vector3.Zero, new Vector3(length, 0f, 0f), new WireType { weight = 0f, pointsPerMeter = 0.25f });
        Assert.Equal(0f, w.sagDepth);
        Assert.Equal(expected, w.points.Length);
    }

    [Fact]
    public void The_authors_sag_offset_deepens_or_lifts_the_curve()
    {
        // The offset is added to the natural sag of 0.55 for a length of 10: 1 makes it 1.55, and
        // -0.55 cancels it and leaves a straight line.
        var deeper = Hang(Vector3.Zero, new Vector3(10f, 0f, 0f), new WireType(), sagOffset: 1f);
        Assert.Equal(-1.55f, deeper.sagDepth, 4);
        var tight = Hang(Vector3.Zero, new Vector3(10f, 0f, 0f), new WireType(), sagOffset: -0.55f);
        Assert.Equal(0f, tight.sagDepth, 4);
        Assert.All(tight.WorldPoints(), p => Assert.Equal(0f, p.Y, 4));
    }

    [Fact]
    public void Both_ends_at_one_place_hang_straight_down_from_it_and_the_object_is_not_turned()
    {
        var at = new Vector3(1f, 5f, 2f);
        var w = new SceneObject("Wire").AddComponent<Wire>();
        // The wire is built by hand because its rotation has to be set before the first update.
        // With both ends together there is no direction to face, so the rotation must survive.
        var turned = Rotation.Euler(new Vector3(0f, 30f, 0f));
        w.Transform.Rotation = turned;
        w.startConnection = End("A", at);
        w.endConnection = End("B", at);
        w.wireType = new WireType();
        w.UpdateWire(true);

        Assert.Equal(0f, w.length);
        // Without length there is no tension, and only the weight's own 0.05 is left as sag.
        Assert.Equal(-0.05f, w.sagDepth, 5);
        Assert.True(Rotation.Angle(turned, w.Transform.Rotation) < 0.01f);
        Assert.Equal(6, w.points.Length);
        foreach (var p in w.WorldPoints())
        {
            Assert.Equal(at.X, p.X, 4);
            Assert.Equal(at.Z, p.Z, 4);
            Assert.InRange(p.Y, at.Y - 0.05f - 1e-4f, at.Y + 1e-4f);
        }
    }

    [Fact]
    public void A_wire_without_connectors_hangs_from_its_own_place()
    {
        var w = new SceneObject("Wire").AddComponent<Wire>();
        w.Transform.Position = new Vector3(0f, 2f, 0f);
        w.wireType = new WireType();
        w.UpdateWire(true);
        Assert.Equal(new Vector3(0f, 2f, 0f), w.startPos);
        Assert.Equal(w.startPos, w.endPos);
        // The ends stay at the place the wire had before the update, while its object moves down
        // by the sag of 0.05.
        Assert.Equal(new Vector3(0f, 1.95f, 0f), w.Transform.Position);
    }

    /// <summary>
    /// Six points leave five gaps, and each gap has five quads of two triangles: 5 × 5 × 6 = 150
    /// indices. Vertices are stored ring by ring, so side j of ring i is at i × 5 + j.
    /// </summary>
    [Fact]
    public void A_tube_of_five_sides_and_six_points_has_30_vertices_and_150_indices()
    {
        var type = new WireType { geometryType = WireType.GeometryType.Mesh, radialSegments = 5, diameter = 0.1f, tiling = 3f };
        var w = Hang(new Vector3(0f, 4f, 0f), new Vector3(10f, 4f, 0f), type);
        var mesh = w.meshFilter!.Mesh!;

        Assert.Same(w.mesh, mesh);
        Assert.Equal("Wire (Mesh)", mesh.Name);
        Assert.Equal(30, mesh.VertexCount);
        Assert.Equal(150, mesh.Triangles.Length);
        // The first quad, between rings 0 and 1 at positions 0 and 1.
        Assert.Equal([0, 6, 5, 1, 6, 0], mesh.Triangles[..6]);
        // The last quad of a ring closes it: position 4 joins position 0.
        Assert.Equal([4, 5, 9, 0, 5, 4], mesh.Triangles[24..30]);

        var points = w.points;
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 5; j++)
            {
                int v = i * 5 + j;
                var radial = mesh.Vertices[v] - points[i];
                // The kind's `diameter` is the distance from the axis to the surface, so 0.1 gives
                // a tube 0.2 across.
                Assert.Equal(0.1f, radial.Length(), 4);
                // Lit from outside: every normal points away from the cable's axis.
                Assert.True(Vector3.Dot(mesh.Normals[v], radial) > 0f, $"the normal of vertex {v} points into the tube");
                // U runs along the cable as tiling × length × share of the way, from 0 to 30 here.
                // V runs round the ring from 0 at position 0 to 1 at position 4.
                Assert.Equal(3f * 10f * i / 5f, mesh.UV[v].X, 4);
                Assert.Equal(j / 4f, mesh.UV[v].Y, 4);
            }
        Assert.Same(type.material, w.meshRenderer!.SharedMaterial);
    }

    [Fact]
    public void The_wind_values_ride_in_the_vertex_colours_free_in_the_middle_and_held_at_the_ends()
    {
        // A length of 15 gives a tension of 0.75, a sag of 0.8 and round(15 - 0.8) = 14 points, so
        // 56 colours with four sides.
        var type = new WireType { geometryType = WireType.GeometryType.Mesh, radialSegments = 4, pointsPerMeter = 1f, weight = 5f };
        var w = Hang(Vector3.Zero, new Vector3(15f, 0f, 0f), type);
        var colors = w.mesh!.Colors;
        int n = w.points.Length, s = 4;
        Assert.Equal(n * s, colors.Length);
        // One colour along the whole cable: red a share of the tension, green a share of a tenth of the sag.
        foreach (var c in colors)
        {
            // The wind values are random, so only their ranges can be checked: here red lies in
            // 0.15 to 0.75 and green in 0.072 to 0.08.
            Assert.InRange(c.R, 0.2f * w.tension - 1e-4f, w.tension + 1e-4f);
            Assert.InRange(c.G, 0.9f * MathF.Abs(w.sagDepth * 0.1f) - 1e-4f, MathF.Abs(w.sagDepth * 0.1f) + 1e-4f);
            Assert.Equal(0f, c.B);
        }
        // Alpha tells how freely a point swings. It must be 0 at both ends, or the cable would
        // part from its connectors.
        Assert.Equal(0f, colors[0].A, 4);
        Assert.Equal(0f, colors[^1].A, 4);
        float middle = colors[(n / 2) * s].A;
        Assert.InRange(middle, 0.9f, 1f);
        // Every vertex of a ring has the ring's value.
        for (int i = 0; i < n; i++)
            for (int j = 1; j < s; j++) Assert.Equal(colors[i * s], colors[i * s + j]);
    }

    [Fact]
    public void New_wind_values_are_drawn_only_when_asked_or_missing()
    {
        var w = Hang(Vector3.Zero, new Vector3(20f, 0f, 0f), new WireType { geometryType = WireType.GeometryType.Mesh });
        // The instance is compared, not its values: a plain update must keep the same gradient
        // object, and a request for wind must replace it.
        var first = w.windData;
        Assert.NotNull(first);
        w.UpdateWire(false);
        Assert.Same(first, w.windData);
        w.UpdateWire(true);
        Assert.NotSame(first, w.windData);
        Assert.Equal(8, w.windData!.AlphaKeys.Count);
        Assert.Equal(2, w.windData.ColorKeys.Count);
    }

    [Fact]
    public void Changing_the_kind_swaps_the_render_components()
    {
        var line = new WireType { diameter = 0.04f, material = new Material("Line"), textureMode = LineTextureMode.RepeatPerSegment };
        var tube = new WireType { geometryType = WireType.GeometryType.Mesh, material = new Material("Tube") };
        var w = Hang(Vector3.Zero, new Vector3(12f, 0f, 0f), line);
        var lr = w.SceneObject.GetComponent<LineRenderer>();
        Assert.NotNull(lr);
        Assert.Same(lr, w.lineRenderer);
        Assert.False(lr!.UseWorldSpace);
        Assert.Equal(w.points.Length, lr.PositionCount);
        // The renderer works in local space, so it takes the wire's local points unchanged. Index
        // 3 exists because a cable has at least six points.
        Assert.Equal(w.points[3], lr.GetPosition(3));
        // As with the tube, `diameter` counts from the axis outwards: 0.04 becomes a width of
        // 0.08.
        Assert.Equal(0.08f, lr.StartWidth, 5);
        Assert.Equal(0.08f, lr.EndWidth, 5);
        Assert.Equal(LineTextureMode.RepeatPerSegment, lr.TextureMode);
        Assert.Same(line.material, lr.SharedMaterial);
        // The line's own wind values, not the default white line.
        Assert.Equal(0f, lr.ColorGradient.AlphaKeys[0].Alpha);
        Assert.Null(w.SceneObject.GetComponent<MeshRenderer>());

        // `Update` also stores the kind it is given on the wire. Components of the former kind
        // must go, or the cable would be drawn twice.
        WireGenerator.Update(w, tube, false);
        Assert.Same(tube, w.wireType);
        Assert.Null(w.SceneObject.GetComponent<LineRenderer>());
        Assert.NotNull(w.SceneObject.GetComponent<MeshRenderer>());
        Assert.NotNull(w.SceneObject.GetComponent<MeshFilter>()?.Mesh);

        WireGenerator.Update(w, line, false);
        Assert.NotNull(w.SceneObject.GetComponent<LineRenderer>());
        Assert.Null(w.SceneObject.GetComponent<MeshRenderer>());
        Assert.Null(w.SceneObject.GetComponent<MeshFilter>());
        Assert.Null(w.mesh);
    }

    /// <summary>
    /// The kind's layer is a bit mask, but an object has one layer number, so the lowest set bit
    /// wins: bits 18 and 20 give 18. Changing the kind replaces both layer and tag.
    /// </summary>
    [Fact]
    public void The_cable_takes_its_kinds_layer_and_tag()
    {
        var w = Hang(Vector3.Zero, new Vector3(5f, 0f, 0f), new WireType { layer = (1 << 18) | (1 << 20), tag = "Cable" });
        Assert.Equal(18, w.SceneObject.Layer);
        Assert.Equal("Cable", w.SceneObject.Tag);
        WireGenerator.Update(w, new WireType(), false);
        Assert.Equal(0, w.SceneObject.Layer);
        Assert.Equal("Untagged", w.SceneObject.Tag);
    }

    [Fact]
    public void A_missing_wire_or_kind_does_nothing_and_bad_ends_leave_the_cable_as_it_was()
    {
        WireGenerator.Update(null, new WireType(), true);
        var w = Hang(Vector3.Zero, new Vector3(10f, 0f, 0f), new WireType());
        // Keeping the array itself lets `Assert.Same` show that a rejected update didn't rebuild
        // the points, even with equal values.
        var points = w.points;
        var kind = w.wireType;
        WireGenerator.Update(w, null, true);
        Assert.Same(points, w.points);
        Assert.Same(kind, w.wireType);

        // A NaN position would spread into each computed point; the update has to stop before it
        // stores anything and name the wire in a warning.
        w.endConnection!.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        w.UpdateWire(true);
        Assert.Same(points, w.points);
        Assert.Contains(Runtime.Log.Captured, e => e.Level == Nightfall.Engine.LogLevel.Warning && e.Message.StartsWith("WireGenerator.Update(): 'Wire'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_tube_of_fewer_than_three_sides_is_drawn_with_three_and_logged(int sides)
    {
        var w = Hang(Vector3.Zero, new Vector3(10f, 0f, 0f), new WireType { geometryType = WireType.GeometryType.Mesh, radialSegments = sides });
        Assert.Equal(6 * 3, w.mesh!.VertexCount);
        Assert.All(w.mesh.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
        // V divides by the number of sides less one, which for a single side would be 0 / 0, hence
        // the check for finite values.
        Assert.All(w.mesh.UV, uv => Assert.True(float.IsFinite(uv.Y)));
        Assert.Contains(Runtime.Log.Captured, e => e.Level == Nightfall.Engine.LogLevel.Warning && e.Message.StartsWith("WireGenerator.GenerateMesh(): 'WireType' asks for " + sides + " sides", StringComparison.Ordinal));
    }

    /// <summary>
    /// The result is -gravity × sin(π × t): at a quarter of the way with gravity 4 that is -4 ×
    /// 0.7071 = -2.828427.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(0.5f, 2f, -2f)]
    [InlineData(0.25f, 4f, -2.828427f)]
    [InlineData(1f, 3f, 0f)]
    public void The_sag_curve_is_a_half_sine_below_the_chord(float t, float gravity, float expected)
        => Assert.Equal(expected, WireGenerator.CalculateWireSag(gravity, t), 4);
}
