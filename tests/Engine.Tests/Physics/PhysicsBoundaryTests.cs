/*
 * Feeds unusable positions, rotations, velocities and impulses to a crate and a character capsule
 * and checks that each is turned down. Every case runs through one test, which lets both bodies
 * settle, applies the case's action, drops a ball and runs another 60 frames. It then reads the
 * captured log and the positions: one warning that names the victim, no errors, and both bodies
 * still in place. A separate test does the same kind of check for a ray with a NaN origin.
 */
using System.Numerics;
using Nightfall.Engine.Physics;
using static Nightfall.Engine.Tests.Physics.PhysicsFixture;

namespace Nightfall.Engine.Tests.Physics;

/// <summary>Broken numbers from the game never reach the simulation, and the world keeps running.</summary>
public class PhysicsBoundaryTests : EngineTest
{
    /// <summary>
    /// Finite, but close to the largest float of about 3.4e38, so squaring it overflows to
    /// infinity. A check for NaN and infinity alone would let it through.
    /// </summary>
    private const float Huge = 3e38f;

    /// <summary>
    /// Hands a case's action the bodies the test has built, since the cases are defined before any
    /// scene exists.
    /// </summary>
    public sealed record World(Rigidbody Crate, CharacterCapsule Capsule, TestWalker Walker);

    /// <summary>
    /// Each case holds a label, the name of the scene object that the warning must mention, and the
    /// action that applies the broken value.
    /// </summary>
    public static TheoryData<string, string, Action<World>> Cases => new()
    {
        { "crate moved to NaN by code", "Crate", w => w.Crate.Transform.Position = new Vector3(float.NaN, 1f, 0f) },
        { "crate moved far beyond the world", "Crate", w => w.Crate.Transform.Position = new Vector3(Huge, 1f, 0f) },
        { "crate body put at NaN", "Crate", w => w.Crate.Position = new Vector3(0f, float.NaN, 0f) },
        { "crate given an enormous velocity", "Crate", w => w.Crate.Velocity = new Vector3(Huge, 0f, 0f) },
        { "crate given an infinite velocity", "Crate", w => w.Crate.Velocity = new Vector3(float.PositiveInfinity, 0f, 0f) },
        { "crate given a NaN spin", "Crate", w => w.Crate.AngularVelocity = new Vector3(0f, float.NaN, 0f) },
        { "crate pushed by an enormous impulse", "Crate", w => w.Crate.AddForce(new Vector3(Huge, 0f, 0f), ForceMode.Impulse) },
        { "capsule turned to a NaN rotation", "Walker", w => w.Capsule.Transform.Rotation = new Quaternion(float.NaN, 0f, 0f, 1f) },
        { "capsule moved to NaN by code", "Walker", w => w.Capsule.Transform.Position = new Vector3(float.NaN, 1f, 0f) },
        { "capsule walked with a NaN velocity", "Walker", w => w.Walker.Velocity = new Vector3(float.NaN, 0f, 0f) },
        { "capsule walked with an enormous velocity", "Walker", w => w.Walker.Velocity = new Vector3(Huge, 0f, 0f) },
        { "capsule teleported beyond the world", "Walker", w => w.Capsule.Teleport(new Vector3(0f, -Huge, 0f)) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_unusable_value_is_refused_once_and_the_body_stays_where_it_was(string name, string victim, Action<World> breakIt)
    {
        // The body has no use for the label. It is there to tell the cases apart in the test
        // results.
        _ = name;
        Floor();
        var crate = Box("Crate", new Vector3(-3f, 0.5f, 0f), Vector3.One).AddComponent<Rigidbody>();
        var (capsule, walker) = Walker(3f, 0f);
        // Both bodies must be at rest before their positions are taken, or settling would count as
        // movement in the checks below.
        Frames(30);
        var crateAt = crate.Transform.Position;
        var capsuleAt = capsule.Transform.Position;

        breakIt(new World(crate, capsule, walker));
        // A ball dropped afterwards shows the world still steps.
        var ball = Box("Ball", new Vector3(0f, 5f, 5f), new Vector3(0.5f)).AddComponent<Rigidbody>();
        Frames(60);

        Assert.DoesNotContain(Runtime.Log.Captured, e => e.Level == LogLevel.Error);
        var refusals = Runtime.Log.Captured.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("PHYSICS:") && e.Message.Contains($"'{victim}'")).ToList();
        // Exactly one warning after 60 frames. A walker keeps the velocity it was given, so the
        // broken value is still set on later frames and must not be reported again on each.
        Assert.Single(refusals);
        Assert.Contains("refused", refusals[0].Message);
        // Both bodies are checked whichever was the victim, so a broken value must not disturb the
        // other one either.
        Near(crateAt, crate.Transform.Position, 0.05f);
        Near(capsuleAt, capsule.Transform.Position, 0.05f);
        Assert.True(PhysicsLimits.IsUsableRotation(capsule.Transform.Rotation) && PhysicsLimits.IsUsableRotation(crate.Transform.Rotation));
        // The ball is a cube of 0.5, so it rests with its centre at 0.25. A world that had stopped
        // would leave it at y = 5.
        Assert.InRange(ball.Transform.Position.Y, 0f, 1f);
    }

    [Fact]
    public void A_ray_from_a_broken_point_hits_nothing_instead_of_failing()
    {
        Floor();
        Frames(1);
        var world = Runtime.System<PhysicsWorld>();
        Assert.False(world.Raycast(new Vector3(float.NaN, 5f, 0f), -Vector3.UnitY, out _));
        // The same ray from a usable point hits the floor 5 below, which shows that the miss above
        // came from the NaN and not from an empty world.
        Assert.True(world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
        Assert.DoesNotContain(Runtime.Log.Captured, e => e.Level == LogLevel.Error);
    }
}
