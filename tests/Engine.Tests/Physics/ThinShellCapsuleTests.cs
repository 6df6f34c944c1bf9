using System.Numerics;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using static Nightfall.Engine.Tests.Physics.PhysicsFixture;

namespace Nightfall.Engine.Tests.Physics;

/// <summary>
/// The player's capsule in a room built as the house is: a floor slab and walls a tenth of a metre
/// thick with nothing behind them, and things standing against the walls. Whatever overlaps the
/// capsule, it must come out on the side it came from: never through the wall into the space
/// beyond, nor down through the floor.
/// </summary>
public class ThinShellCapsuleTests : EngineTest
{
    // The house's walls and floors: one room's skin, 0.1 thick.
    private const float Skin = 0.1f;
    private const float WallFace = 2f;
    // The player's capsule standing on the floor: its centre this high over the floor's top.
    private const float Standing = 0.91f;

    /// <summary>A room's corner: the floor slab (top at y = 0, to the wall's far face and no further) and the north wall.</summary>
    private static void Room()
    {
        Box("Floor", new Vector3(0f, -Skin / 2f, WallFace + Skin - 3f), new Vector3(20f, Skin, 6f));
        Box("North wall", new Vector3(0f, 1.5f, WallFace + Skin / 2f), new Vector3(20f, 3f, Skin));
    }

    private static (CharacterCapsule Capsule, TestWalker Walker) Player(Vector3 at)
    {
        var (capsule, walker) = Walker(at.X, at.Z, at.Y);
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        capsule.StepOffset = 0.3f;
        return (capsule, walker);
    }

    [Theory]
    // Put down (a teleport, a goto) overlapping a crate that stands against the wall: the crate's
    // push alone sends the centre into the wall, whose nearer face is then the far one.
    [InlineData(0.24f, 0.18f)]
    [InlineData(0.10f, 0.30f)]
    [InlineData(0.30f, 0.05f)]
    public void Put_down_between_a_crate_and_a_thin_wall_the_capsule_stays_in_the_room(float intoCrate, float intoWall)
    {
        Room();
        // The capsule (radius with its skin 0.36) overlaps the crate by intoCrate and the wall by intoWall.
        float r = 0.36f;
        float z = WallFace - r + intoWall;
        float crateNorth = z - r + intoCrate;
        Box("Crate", new Vector3(0f, 0.35f, crateNorth - 0.35f), new Vector3(0.7f, 0.7f, 0.7f));
        var (capsule, _) = Player(new Vector3(0f, Standing, z));

        float furthest = float.MinValue, lowest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            furthest = MathF.Max(furthest, capsule.Transform.Position.Z);
            lowest = MathF.Min(lowest, capsule.Transform.Position.Y);
        }
        Assert.True(furthest < WallFace, $"pushed through the wall: the centre reached z = {furthest:F3} (the wall is {WallFace}..{WallFace + Skin})");
        Assert.True(lowest > Standing - 0.4f, $"sank to y = {lowest:F3}");
    }

    [Theory]
    // The storeroom's bath: 0.74 deep and 0.7 high, 0.03 off the wall; the capsule put down over it,
    // its centre above the rim. Out of the bath the short way is through the wall.
    [InlineData(0.15f)]
    [InlineData(0.30f)]
    [InlineData(0.45f)]
    public void Put_down_over_a_bath_against_a_thin_wall_the_capsule_stays_in_the_room(float fromWall)
    {
        Room();
        Box("Bath", new Vector3(0f, 0.35f, WallFace - 0.03f - 0.37f), new Vector3(1.7f, 0.7f, 0.74f));
        var (capsule, _) = Player(new Vector3(0.2f, Standing, WallFace - fromWall));

        float furthest = float.MinValue, lowest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            furthest = MathF.Max(furthest, capsule.Transform.Position.Z);
            lowest = MathF.Min(lowest, capsule.Transform.Position.Y);
        }
        Assert.True(furthest < WallFace, $"pushed through the wall: the centre reached z = {furthest:F3} (the wall is {WallFace}..{WallFace + Skin})");
        Assert.True(lowest > Standing - 0.4f, $"sank to y = {lowest:F3}");
    }

    [Theory]
    // Feet pushed below the top of the slab (by something pressing down, a goto onto a floor's
    // edge): up to half the bottom sphere the slab's nearer face is still the top one.
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    public void Feet_pushed_into_a_thin_floor_come_back_up_on_top_of_it(float depth)
    {
        Room();
        var (capsule, walker) = Player(new Vector3(0f, Standing - depth, 0f));
        Frames(60);
        Assert.InRange(capsule.Transform.Position.Y, Standing - 0.02f, Standing + 0.02f);
        Assert.True(capsule.IsGrounded, $"flags {walker.Flags}");
    }

    [Fact]
    public void Walking_into_a_thin_wall_at_a_run_stops_at_its_face()
    {
        Room();
        var (capsule, walker) = Player(new Vector3(0f, Standing, 0f));
        // Twice the run: 28 units a second, half a metre a frame.
        walker.Velocity = new Vector3(0f, 0f, 28f);
        Frames(60);
        Assert.InRange(capsule.Transform.Position.Z, WallFace - 0.37f, WallFace - 0.34f);
        Assert.InRange(capsule.Transform.Position.Y, Standing - 0.02f, Standing + 0.02f);
    }

    [Fact]
    public void A_loose_body_under_the_capsule_s_own_object_does_not_push_it_through_the_floor()
    {
        // The player's camera after its death: a ball with a body of its own, still a child of the
        // player, lying at the feet. Moving with the capsule, it must not push the capsule about.
        Room();
        var (capsule, walker) = Player(new Vector3(0f, Standing, WallFace - 0.36f));
        var ball = new SceneObject("Camera", capsule.Transform);
        ball.Transform.LocalPosition = new Vector3(0.1f, -0.7f, 0.1f);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.15f);
        ball.AddComponent<Rigidbody>(b => { b.Mass = 1f; b.Drag = 1f; b.AngularDrag = 1f; });
        var log = capsule.SceneObject.AddComponent<HitLog>();
        // Along the wall and back, running.
        float lowest = float.MaxValue, furthest = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            walker.Velocity = new Vector3(i / 40 % 2 == 0 ? 8f : -8f, 0f, 3f);
            Frames(1);
            lowest = MathF.Min(lowest, capsule.Transform.Position.Y);
            furthest = MathF.Max(furthest, capsule.Transform.Position.Z);
        }
        Assert.True(lowest > Standing - 0.05f, $"pushed down to y = {lowest:F3}");
        Assert.True(furthest < WallFace, $"pushed to z = {furthest:F3}");
        Assert.DoesNotContain(log.Hits, h => h.Collider.SceneObject == ball);
    }
}
