/*
 * Puts a trigger zone next to fixed boxes, bodies and a walking capsule and checks which of them
 * its TriggerLog hears about. A pair counts when either side has a rigid body, even a kinematic
 * one, or is a character capsule; two plain colliders are not reported, even if one is moved by
 * hand. Zone builds the trigger, the test adds or moves the other side, Frames runs the world, and
 * the log is read last.
 */
using System.Numerics;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using static Nightfall.Engine.Tests.Physics.PhysicsFixture;

namespace Nightfall.Engine.Tests.Physics;

/// <summary>Which things a trigger reports: only pairs in which one side moves by itself.</summary>
public class TriggerCandidatesTests : EngineTest
{
    public enum Other { FallingBall, KinematicBody, FixedBox, CapsuleWalkingIn, FixedBoxMovedIn, SleepingCrate }

    /// <summary>
    /// With onBody the zone gets a kinematic body without gravity, which makes it the moving side
    /// of a pair while it stays wherever the test puts it.
    /// </summary>
    private static SceneObject Zone(Vector3 at, Vector3 size, bool onBody = false)
    {
        var zone = Box("Zone", at, size);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        if (onBody) zone.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.IsKinematic = true; });
        zone.AddComponent<TriggerLog>();
        return zone;
    }

    /// <summary>
    /// A null report means the log must stay empty. Otherwise the first entry is compared, as what
    /// follows it depends on how the thing moves.
    /// </summary>
    [Theory]
    [InlineData(Other.FallingBall, "enter Ball")]
    [InlineData(Other.KinematicBody, "enter Ball")]
    [InlineData(Other.FixedBox, null)]
    [InlineData(Other.FixedBoxMovedIn, null)]
    [InlineData(Other.CapsuleWalkingIn, "enter Walker")]
    [InlineData(Other.SleepingCrate, "enter Ball")]
    public void A_fixed_trigger_reports_moving_things_and_never_fixed_ones(Other other, string? firstReport)
    {
        Floor();
        var zone = Zone(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        switch (other)
        {
            case Other.FallingBall:
                Box("Ball", new Vector3(0f, 4f, 0f), new Vector3(0.3f)).AddComponent<Rigidbody>();
                break;
            case Other.KinematicBody:
                // Placed inside the zone and never moved: having a body is enough to be reported.
                Box("Ball", new Vector3(0.5f, 1f, 0.5f), new Vector3(0.3f)).AddComponent<Rigidbody>(b => b.IsKinematic = true);
                break;
            case Other.FixedBox:
                Box("Block", new Vector3(0.5f, 1f, 0f), new Vector3(0.5f));
                break;
            case Other.FixedBoxMovedIn:
                var block = Box("Block", new Vector3(6f, 1f, 0f), new Vector3(0.5f));
                Frames(3);
                // Setting the transform of a running fixed box brings it into the zone but does
                // not turn it into a moving thing.
                block.Transform.Position = new Vector3(0.2f, 1f, 0f);
                break;
            case Other.CapsuleWalkingIn:
                // The zone's side is at x = -1, so the walker's centre covers the 3 units to it in
                // one second.
                Walker(x: -4f).Walker.Velocity = new Vector3(3f, 0f, 0f);
                break;
            case Other.SleepingCrate:
                // Resting on the floor inside the zone long enough to fall asleep: still inside.
                Box("Ball", new Vector3(0.6f, 0.15f, 0.6f), new Vector3(0.3f)).AddComponent<Rigidbody>();
                break;
        }
        Frames(other == Other.SleepingCrate ? 300 : 90);
        var log = zone.GetComponent<TriggerLog>()!;
        if (firstReport is null) Assert.Empty(log.Events);
        else
        {
            Assert.NotEmpty(log.Events);
            Assert.Equal(firstReport, log.Events[0]);
        }
        // Falling asleep must cause neither a leave nor a second enter. The many stays appear once
        // because TriggerLog joins equal ones.
        if (other == Other.SleepingCrate) Assert.Equal(["enter Ball", "stay Ball"], log.Events);
    }

    /// <summary>
    /// The block has no body, so the zone's own kinematic body is what makes the pair count, the
    /// reverse of the fixed zone's case.
    /// </summary>
    [Fact]
    public void A_trigger_riding_a_body_reports_the_fixed_things_it_reaches()
    {
        var block = Box("Block", new Vector3(4f, 1f, 0f), Vector3.One);
        var zone = Zone(new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 1f), onBody: true);
        var log = zone.GetComponent<TriggerLog>()!;
        Frames(5);
        Assert.Empty(log.Events);
        // The block spans x from 3.5 to 4.5 and the zone is 1 wide, so they overlap while the
        // zone's centre is between 3 and 5, roughly steps 30 to 50. The last steps carry it clear,
        // to x = 6.
        for (int i = 0; i < 60; i++)
        {
            zone.Transform.Position += new Vector3(0.1f, 0f, 0f);
            Frames(1);
        }
        Assert.Equal(["enter Block", "stay Block", "leave Block"], log.Events);
        Assert.NotNull(block);
    }

    /// <summary>
    /// The zone is 2 high, so A and B drop in from above while the walker stands inside from the
    /// start. Stays of several things mix in the log, so single entries are looked for rather than
    /// the whole list.
    /// </summary>
    [Fact]
    public void Several_moving_things_in_one_fixed_trigger_are_each_reported_and_each_leave()
    {
        Floor();
        var zone = Zone(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        var a = Box("A", new Vector3(-1f, 3f, 0f), new Vector3(0.3f));
        a.AddComponent<Rigidbody>();
        var b = Box("B", new Vector3(1f, 3f, 0f), new Vector3(0.3f));
        b.AddComponent<Rigidbody>();
        var (walker, _) = Walker();
        Frames(90);
        var log = zone.GetComponent<TriggerLog>()!;
        Assert.Contains("enter A", log.Events);
        Assert.Contains("enter B", log.Events);
        Assert.Contains("enter Walker", log.Events);
        // Two ways of going: A loses its whole object, the walker only its capsule component. B
        // remains inside and must not be reported as leaving with them.
        a.SetActive(false);
        walker.Enabled = false;
        Frames(3);
        Assert.Contains("leave A", log.Events);
        Assert.Contains("leave Walker", log.Events);
        Assert.DoesNotContain("leave B", log.Events);
    }
}
