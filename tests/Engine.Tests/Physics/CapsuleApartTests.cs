/*
 * Checks the quick test that rules out capsule and shape pairs before the exact collision test.
 * The first test compares the distance from a segment to a triangle with values worked out by
 * hand. The second places random capsules around a triangle and a box and holds
 * CapsuleApart.IsApart against Jitter's NarrowPhase. A wrong "apart" fails at once, while a missed
 * one is only counted, since it costs time but loses no contact.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Nightfall.Engine.Physics;

namespace Nightfall.Engine.Tests.Physics;

public class CapsuleApartTests
{
    [Theory]
    // Segment straight above the face, crossing it, off a corner, parallel beside an edge.
    [InlineData(0.2f, 1f, 0.2f, 0.2f, 3f, 0.2f, 1f)]
    [InlineData(0.2f, -1f, 0.2f, 0.2f, 1f, 0.2f, 0f)]
    [InlineData(-1f, 0f, -1f, -1f, 2f, -1f, 2f)]
    [InlineData(0.5f, 0f, -1f, 0.5f, 0f, -3f, 1f)]
    public void The_segment_to_triangle_distance_is_the_nearest_gap(float px, float py, float pz, float qx, float qy, float qz, float expectedSquared)
    {
        // The triangle lies in the plane y = 0. In the third case the nearest point is corner a,
        // with 1 + 1 = 2 squared; in the fourth it is edge a-b, 1 away from the segment's near end
        // at z = -1.
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(1f, 0f, 0f);
        var c = new Vector3(0f, 0f, 1f);
        float d2 = CapsuleApart.SegmentTriangleDistanceSquared(new Vector3(px, py, pz), new Vector3(qx, qy, qz), a, b, c);
        Assert.Equal(expectedSquared, d2, 4);
    }

    // Thousands of placements around a triangle and a turned box: whatever the quick test calls
    // apart, the narrow phase finds no penetration in (the capsule's own resolve ignores those).
    [Fact]
    public void Nothing_called_apart_is_found_touching_by_the_narrow_phase()
    {
        // The fixed seed makes a failing placement come back on the next run.
        var random = new Random(7);
        var mesh = new TriangleMesh([new JVector(-1f, 0f, -1f), new JVector(1.5f, 0.3f, -0.8f), new JVector(0.2f, -0.2f, 1.4f)], [0, 1, 2], false);
        var world = new Jitter2.World();
        var triBody = world.CreateRigidBody();
        var tri = TriangleShape.CreateAllShapes(mesh).First();
        // Preserve leaves the body's mass as it is instead of deriving it from the shape, and a
        // single triangle encloses no volume to derive it from.
        triBody.AddShape(tri, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        triBody.MotionType = Jitter2.Dynamics.MotionType.Static;
        var boxBody = world.CreateRigidBody();
        var box = new BoxShape(1.2f, 0.6f, 2f);
        boxBody.AddShape(box);
        boxBody.MotionType = Jitter2.Dynamics.MotionType.Static;
        boxBody.Position = new JVector(0.3f, 0.1f, -0.2f);
        boxBody.Orientation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.3f).ToJ();
        int apart = 0, near = 0;
        for (int i = 0; i < 20000; i++)
        {
            float radius = 0.1f + (float)random.NextDouble() * 0.5f;
            float half = (float)random.NextDouble() * 0.8f;
            // The shape takes the length of the straight part without the caps, so it is twice the
            // half length that IsApart takes.
            var capsule = new CapsuleShape(radius, half * 2f);
            var center = new Vector3(Spread(random, 2.5f), Spread(random, 2.5f), Spread(random, 2.5f));
            foreach (var shape in new RigidBodyShape[] { tri, box })
            {
                bool called = CapsuleApart.IsApart(shape, center, half, radius);
                var body = shape.RigidBody!;
                // NarrowPhase gets the capsule at the origin and unturned, so the other body's
                // position is given relative to the capsule's centre. Its orientation needs no
                // change.
                JVector pb = (body.Position.ToV() - center).ToJ();
                JQuaternion ob = body.Orientation;
                // A penetration of 1e-5 or less counts as no contact.
                bool hit = NarrowPhase.Collision(capsule, shape, ob, pb, out _, out _, out _, out float pen) && pen > 1e-5f;
                if (called)
                {
                    apart++;
                    Assert.False(hit, $"called apart but the narrow phase finds {pen} at {center}, radius {radius}, half {half}, {shape.GetType().Name}");
                }
                else if (!hit) near++;
            }
        }
        // The quick test must also do its job: most of the pairs that do not touch are ruled out.
        Assert.True(apart > 10 * near, $"{apart} apart, {near} left to the narrow phase without touching");
    }

    /// <summary>
    /// NextDouble lies in 0 to 1 with 1 left out, so the result runs from -s up to just below s:
    /// 0.75 gives s / 2.
    /// </summary>
    private static float Spread(Random r, float s) => ((float)r.NextDouble() * 2f - 1f) * s;
}
