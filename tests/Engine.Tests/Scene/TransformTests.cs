/*
 * Checks how a transform turns Euler angles in degrees into directions, how a child's local and
 * world poses relate under a moved, turned and scaled parent, and how LookAt aims. Each test
 * builds its own objects in the runtime that the base class creates, and compares vectors by
 * distance, with a tolerance of 1e-4. Rotations are compared by the angle between them, because
 * different Euler triples can describe the same rotation.
 */
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Scene;

public class TransformTests : EngineTest
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right turns forward to +X
    [InlineData(90, 0, 0, 0, -1, 0)]    // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-45, 0, 0, 0, 0.70711, 0.70711)]
    public void Euler_angles_turn_forward_as_documented(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Euler_angles_round_trip_and_stay_in_0_to_360()
    {
        var rng = new RandomSource(7);
        for (int i = 0; i < 500; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f)));
            var e = Rotation.ToEuler(q);
            foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
            Assert.True(Rotation.Angle(q, Rotation.Euler(e)) < 0.2f, $"{q} -> {e}");
        }
        // Straight down is a degenerate case that must still come back as the same rotation.
        var down = Rotation.Euler(90f, 30f, 0f);
        Assert.True(Rotation.Angle(down, Rotation.Euler(Rotation.ToEuler(down))) < 0.2f);
    }

    [Fact]
    public void Child_follows_parent_and_keeps_world_pose_when_reparented()
    {
        var parent = new SceneObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the yaw of 90 turns
        // it to (2, 0, 0), and adding the parent's position gives x = 12.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);

        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Position);
        // With no parent to supply the factor of 2, the child's own scale must take it over, or
        // its world size would halve.
        Near(new Vector3(2, 2, 2), child.LocalScale);
        child.SetParent(parent);
        Near(new Vector3(0, 0, 1), child.LocalPosition);

        child.Position = new Vector3(10, 4, 0);
        // The point is 4 above the parent; yaw leaves Y alone, and the parent's scale of 2 makes
        // that a local 2.
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        Assert.Same(child, parent.Find("C"));
        // The child already hangs below this parent, so accepting the call would close a loop in
        // the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        var t = new SceneObject().Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, -5));
        Near(new Vector3(0, 0, -1), t.Forward);
        Near(Vector3.UnitY, t.Up);
        // Straight up, the view direction is parallel to the world's up axis, which leaves roll
        // undetermined, so only Forward is checked.
        t.LookAt(new Vector3(1, 5, 1));
        Near(Vector3.UnitY, t.Forward);
    }
}
