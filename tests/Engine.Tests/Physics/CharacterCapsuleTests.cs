/*
 * Drives a character capsule through a test walker against floors, walls, ceilings, steps and
 * slopes. A test sets the walker's velocity once, runs frames, and then reads the capsule's
 * position, its grounded state and the walker's collision flags. Many cases repeat at 20 and 120
 * frames a second, because the result must not depend on the length of a step. A capsule standing
 * on ground at y = 0 has its centre near y = 1, which most of the height limits rest on.
 */
using System.Numerics;
using Nightfall.Engine.Physics;
using static Nightfall.Engine.Tests.Physics.PhysicsFixture;

namespace Nightfall.Engine.Tests.Physics;

public class CharacterCapsuleTests : EngineTest
{
    /// <summary>
    /// Rounding matters for single frames: 1 / fps * fps can come out just below 1, and plain
    /// truncation would then run no frame at all. Run(2, 20) gives 40 frames of 0.05 seconds.
    /// </summary>
    private void Run(float seconds, int fps) => Frames((int)MathF.Round(seconds * fps), 1f / fps);

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(120)]
    public void Standing_on_a_floor_is_grounded_with_the_below_flag_and_does_not_jitter_or_sink(int fps)
    {
        Floor();
        var (capsule, walker) = Walker();
        // The first second lets the capsule settle. The lowest and highest points are taken only
        // after it, so the landing does not count as bobbing.
        Run(1f, fps);
        var settled = capsule.Transform.Position;
        var lowest = settled.Y;
        var highest = settled.Y;
        for (int i = 0; i < fps; i++)
        {
            Run(1f / fps, fps);
            lowest = MathF.Min(lowest, capsule.Transform.Position.Y);
            highest = MathF.Max(highest, capsule.Transform.Position.Y);
        }
        // Equality instead of a bit test: a stray Sides or Above flag while standing still must
        // fail too.
        Assert.Equal(CollisionFlags.Below, walker.Flags);
        Assert.True(capsule.IsGrounded);
        Assert.InRange(settled.Y, 0.99f, 1.03f);
        Assert.True(highest - lowest < 1e-3f, $"bobbed between {lowest} and {highest}");
        Assert.True(capsule.Velocity.Length() < 0.05f, $"velocity {capsule.Velocity}");
    }

    [Theory]
    [InlineData(20)]
    [InlineData(120)]
    public void Walking_into_a_wall_at_an_angle_keeps_the_parallel_part_of_the_move(int fps)
    {
        Floor();
        Box("Wall", new Vector3(0f, 1.5f, 2.5f), new Vector3(40f, 3f, 1f));
        var (capsule, walker) = Walker();
        walker.Velocity = Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 3f;
        Run(2f, fps);
        var p = capsule.Transform.Position;
        // Wall face at z = 2, capsule radius 0.5: the centre stops at 1.5 and runs on along x.
        Assert.InRange(p.Z, 1.45f, 1.5f);
        // Free travel along x would be 3 * 0.707 * 2 = 4.24, so at most 0.2 may be lost to the
        // wall.
        Assert.True(p.X > 3f * MathF.Sqrt(0.5f) * 2f - 0.2f, $"slid only to x = {p.X}");
        // Below is set as well while the capsule walks on the floor, so only the Sides bit is
        // tested.
        Assert.True((walker.Flags & CollisionFlags.Sides) != 0);
        Assert.True(capsule.IsGrounded);
        // Sliding speed is the parallel part: 3 cos 45°.
        Assert.InRange(capsule.Velocity.X, 1.9f, 2.3f);
    }

    [Fact]
    public void Moving_up_into_a_ceiling_gives_the_above_flag_and_stops_below_it()
    {
        Box("Ceiling", new Vector3(0f, 2.8f, 0f), new Vector3(10f, 1f, 10f));
        var (capsule, walker) = Walker(y: 1f);
        // There is no floor here, so without gravity the Above flag can stand alone.
        walker.Gravity = false;
        walker.Velocity = new Vector3(0f, 2f, 0f);
        Frames(30);
        Assert.Equal(CollisionFlags.Above, walker.Flags);
        // The ceiling's underside is at 2.8 - 0.5 = 2.3 and the capsule reaches 1 above its
        // centre, so the centre may rise to 1.3. Unblocked it would reach about 2 in these 30
        // frames.
        Assert.InRange(capsule.Transform.Position.Y, 1.2f, 1.3f);
    }

    [Theory]
    [InlineData(0.3f, 20, true)]
    [InlineData(0.3f, 120, true)]
    [InlineData(1.0f, 20, false)]
    [InlineData(1.0f, 120, false)]
    public void Steps_up_to_the_step_height_are_climbed_and_taller_ones_block(float height, int fps, bool climbs)
    {
        Floor();
        // The step's face is at x = 1 and its top at the given height.
        Box("Step", new Vector3(6f, height / 2f, 0f), new Vector3(10f, height, 4f));
        var (capsule, walker) = Walker();
        walker.Velocity = new Vector3(2f, 0f, 0f);
        Run(2f, fps);
        var p = capsule.Transform.Position;
        if (climbs)
        {
            // On top, the centre stands 1 above the step, so a step of 0.3 gives about 1.3.
            Assert.True(p.Y > 1f + height - 0.02f && p.Y < 1f + height + 0.05f, $"ended at {p}");
            Assert.True(p.X > 2.5f, $"stuck at x = {p.X}");
            Assert.True(capsule.IsGrounded);
        }
        else
        {
            // Blocked by the face at x = 1, a capsule of radius 0.5 stops with its centre just
            // short of 0.5, still at floor height.
            Assert.InRange(p.X, 0.45f, 0.5f);
            Assert.InRange(p.Y, 0.99f, 1.03f);
            Assert.True((walker.Flags & CollisionFlags.Sides) != 0);
        }
    }

    [Theory]
    [InlineData(25f, 20, true)]
    [InlineData(25f, 120, true)]
    [InlineData(60f, 20, false)]
    [InlineData(60f, 120, false)]
    public void Slopes_below_the_limit_are_walked_up_and_steeper_ones_stop_the_capsule(float degrees, int fps, bool climbs)
    {
        Floor();
        // A long slab tilted about z so that its top face rises towards +x, starting near x = 1.
        float rad = degrees * MathF.PI / 180f;
        var half = 10f;
        // This puts the slab's upper left edge exactly at (1, 0). That corner is 10 back and 0.5
        // up from the centre before the turn, and the added terms cancel its turned offset, so
        // there is no lip to climb first.
        var centre = new Vector3(1f + half * MathF.Cos(rad) + 0.5f * MathF.Sin(rad), half * MathF.Sin(rad) - 0.5f * MathF.Cos(rad), 0f);
        Box("Ramp", centre, new Vector3(2f * half, 1f, 6f), new Vector3(0f, 0f, degrees));
        var (capsule, walker) = Walker();
        walker.Velocity = new Vector3(2f, 0f, 0f);
        Run(3f, fps);
        var y = capsule.Transform.Position.Y;
        // The height is about 1 on the flat floor. A climb must gain at least 1, while a blocked
        // capsule may be lifted by no more than 0.35 at the foot of the slope.
        if (climbs) Assert.True(y > 2f, $"did not climb: y = {y}");
        else Assert.True(y < 1.35f, $"climbed a {degrees}° slope to y = {y}");
    }

    [Fact]
    public void Touches_are_reported_with_the_collider_point_normal_and_move_direction()
    {
        Floor();
        var wall = Box("Wall", new Vector3(2f, 1.5f, 0f), new Vector3(1f, 3f, 10f));
        var (capsule, walker) = Walker();
        var log = capsule.SceneObject.AddComponent<HitLog>();
        walker.Velocity = new Vector3(2f, 0f, 0f);
        Frames(60);
        // Hits pile up over all frames, so the last one with the wall shows the capsule pressed
        // against it.
        var hit = log.Hits.Last(h => h.Collider.SceneObject == wall);
        // The normal points from the wall towards the capsule. The wall's near face is at x = 1.5,
        // which is where the touch point must lie.
        Assert.Equal(-1f, hit.Normal.X, 2);
        Assert.InRange(hit.Point.X, 1.45f, 1.52f);
        Assert.True(hit.MoveDirection.X > 0.05f);
        // The wall has a collider but no Rigidbody component, so the hit has none to report.
        Assert.Null(hit.Rigidbody);
        Assert.Contains(log.Hits, h => h.Collider.Name == "Floor" && h.Normal.Y > 0.99f);
    }

    [Fact]
    public void A_disabled_capsule_passes_through_walls()
    {
        Floor();
        Box("Wall", new Vector3(2f, 1.5f, 0f), new Vector3(1f, 3f, 10f));
        var (capsule, walker) = Walker();
        walker.Gravity = false;
        walker.Velocity = new Vector3(3f, 0f, 0f);
        capsule.Enabled = false;
        Frames(60);
        // A speed of 3 for 60 frames of 1/60 second covers the full 3 units, past the wall's far
        // face at x = 2.5, so nothing slowed the capsule.
        Assert.Equal(3f, capsule.Transform.Position.X, 2);
        Assert.Equal(CollisionFlags.None, walker.Flags);
    }
}
