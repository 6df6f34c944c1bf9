using System.Numerics;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using static Nightfall.Engine.Tests.Physics.PhysicsFixture;

namespace Nightfall.Engine.Tests.Physics;

/// <summary>A capsule standing still makes the same move every frame: whatever changes around it must still reach it.</summary>
public class StandingCapsuleTests : EngineTest
{
    public enum Change { None, BoxMovedIntoIt, FloorSwitchedOff, FloorLowered, WiderCapsule, BallDropped, FloorTurnedToTrigger }

    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.BoxMovedIntoIt)]
    [InlineData(Change.FloorSwitchedOff)]
    [InlineData(Change.FloorLowered)]
    [InlineData(Change.WiderCapsule)]
    [InlineData(Change.BallDropped)]
    [InlineData(Change.FloorTurnedToTrigger)]
    public void A_standing_capsule_answers_to_what_changes_around_it(Change change)
    {
        var floor = Floor();
        var wall = Box("Wall", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 4f));
        var (capsule, _) = Walker();
        // Its own gravity reaches its cap after a second: from then on every frame asks the same move.
        Frames(90);
        var rest = capsule.Transform.Position;
        Assert.True(capsule.IsGrounded);
        Frames(10);
        Assert.Equal(rest, capsule.Transform.Position);

        switch (change)
        {
            case Change.BoxMovedIntoIt: wall.Transform.Position = new Vector3(0.6f, 1f, 0f); break;
            case Change.FloorSwitchedOff: floor.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Change.FloorLowered: floor.Transform.Position += new Vector3(0f, -0.5f, 0f); break;
            case Change.WiderCapsule: capsule.Radius = 2.6f; break;
            case Change.BallDropped:
                var ball = Box("Ball", new Vector3(0f, 2.6f, 0f), new Vector3(0.4f));
                ball.AddComponent<Rigidbody>(b => b.IsKinematic = true);
                break;
            case Change.FloorTurnedToTrigger: floor.GetComponent<BoxCollider>()!.IsTrigger = true; break;
        }
        Frames(30);
        var p = capsule.Transform.Position;
        switch (change)
        {
            case Change.None: Assert.Equal(rest, p); break;
            // Pushed out sideways (it only walks no way, so the push is along the contact).
            case Change.BoxMovedIntoIt: Assert.True(p.X < rest.X - 0.05f, $"still at {p}"); break;
            case Change.FloorSwitchedOff:
            case Change.FloorTurnedToTrigger:
                Assert.True(p.Y < rest.Y - 1f, $"did not fall: {p}");
                break;
            case Change.FloorLowered: Assert.InRange(p.Y, rest.Y - 0.52f, rest.Y - 0.45f); break;
            // Grown round (radius past half its height) into the floor and the wall: lifted out and pushed off the wall.
            case Change.WiderCapsule:
                Assert.True(p.Y > rest.Y + 1.5f, $"still at {p}");
                Assert.True(p.X < rest.X, $"not pushed off the wall: {p}");
                break;
            // A body held just above the head: the capsule's move meets it only if it reaches down (it does not), so it stays.
            case Change.BallDropped: Assert.Equal(rest, p); break;
        }
    }

    [Fact]
    public void Two_capsules_standing_side_by_side_each_keep_their_own_place()
    {
        Floor();
        var (a, _) = Walker(x: -2f);
        var (b, _) = Walker(x: 2f);
        Frames(60);
        Assert.Equal(-2f, a.Transform.Position.X, 3);
        Assert.Equal(2f, b.Transform.Position.X, 3);
        Assert.True(a.IsGrounded && b.IsGrounded);
        Assert.Equal(a.Transform.Position.Y, b.Transform.Position.Y, 3);
    }
}
