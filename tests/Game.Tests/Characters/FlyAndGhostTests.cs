/*
 * Checks the timing and direction of two hunters that move in bursts: a bat that lunges at the
 * camera and a ghost that jumps towards the player. Neither test class listens to events. They
 * step the scene frame by frame and notice a burst when LastLungeTime or LastJumpTime differs from
 * the value remembered before. A burst can only be seen at the end of a frame, so the time ranges
 * allow one Step plus a small rounding margin.
 */
using System.Numerics;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Characters;

namespace Nightfall.Game.Tests.Characters;

public class FlyPursuerTests : CharacterTest
{
    private FlyPursuer Bat(Vector3 at, Action<FlyPursuer>? configure = null)
    {
        var o = new SceneObject("Bat");
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>(c => c.Radius = 0.15f);
        // Without gravity the bat keeps its height, and the drag wears off the speed of one lunge
        // before the next.
        o.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.Drag = 2f; b.Mass = 0.5f; });
        o.AddComponent<AudioSource>();
        return o.AddComponent(configure ?? (_ => { }));
    }

    private Vector3 Eye => P.Camera.Transform.Position;

    [Fact]
    public void Lunges_come_4_or_5_seconds_apart_each_aimed_below_the_eyes_with_its_sound()
    {
        var screech = AudioClip.Create("screech", new float[44100], 1, 44100);
        var bat = Bat(new Vector3(0f, 3f, 6f), b => b.m_AttackSound = screech);
        var lunges = new List<float>();
        var aims = new List<float>();
        Vector3 before = Vector3.Zero;
        float last = bat.LastLungeTime;
        while (Now < 40f)
        {
            // Position and velocity are read before the frame, because the lunge happens inside it
            // and the push is the difference between the two velocities.
            var at = bat.Transform.Position;
            before = bat.m_Rigidbody!.Velocity;
            Frames(1, Step);
            // An unchanged time means no lunge in this frame. The first comparison is with
            // negative infinity, so the first lunge counts too.
            if (bat.LastLungeTime == last) continue;
            last = bat.LastLungeTime;
            lunges.Add(last);
            Assert.True(bat.as_Audio!.IsPlayingOneShot(screech));
            // The push outweighs everything else that changed the speed in that step: it points at the chest.
            var aim = Vector3.Normalize(Eye - at - new Vector3(0f, 0.5f, 0f));
            aims.Add(Vector3.Dot(Vector3.Normalize(bat.m_Rigidbody.Velocity - before), aim));
        }

        Assert.InRange(lunges[0], 5f, 5f + Step + 1e-3f);
        // Even with the longest gaps the lunges fall near 5, 10, 15, 20, 25, 30 and 35 s, which
        // makes seven before the clock reaches 40.
        Assert.True(lunges.Count >= 7, $"{lunges.Count} lunges");
        for (int i = 1; i < lunges.Count; i++)
        {
            float gap = lunges[i] - lunges[i - 1];
            // The gap must be close to 4 or close to 5; one of 4.5 fails, which a plain range from
            // 4 to 5 would let through.
            Assert.True(MathF.Abs(gap - 4f) <= Step + 1e-3f || MathF.Abs(gap - 5f) <= Step + 1e-3f, $"gap {gap}");
        }
        // A dot product above 0.95 keeps the push within about 18 degrees of the aim.
        Assert.All(aims, a => Assert.True(a > 0.95f, $"aim {a}"));
    }

    [Fact]
    public void Between_lunges_it_drifts_and_keeps_turning_to_the_camera()
    {
        var bat = Bat(new Vector3(3f, 2f, 5f));
        var start = bat.Transform.Position;
        // Three seconds end before the first lunge at 5, so whatever movement is seen here is
        // drift.
        Seconds(3f);
        Assert.True(Vector3.Distance(start, bat.Transform.Position) > 0.05f, "no drift");
        Assert.Equal(float.NegativeInfinity, bat.LastLungeTime);
        var towards = Vector3.Normalize(Eye - bat.Transform.Position);
        Assert.True(Vector3.Dot(bat.Transform.Forward, towards) > 0.9f, $"faces {bat.Transform.Forward}, camera is {towards}");
    }
}

public class GhostVampireTests : CharacterTest
{
    private GhostVampire Ghost(Vector3 at, Action<GhostVampire>? configure = null)
    {
        var o = new SceneObject("Sleeper");
        o.Transform.Position = at;
        return o.AddComponent(configure ?? (_ => { }));
    }

    /// <summary>
    /// Yaw 0 looks along +Z, where the tests put the ghost, so it is watched; 180 turns the
    /// player's back to it.
    /// </summary>
    private void Face(float yawDegrees) => P.Player.Transform.Rotation = Rotation.AngleAxis(yawDegrees, Vector3.UnitY);

    /// <summary>
    /// The angle is the shorter way round, so a yaw of 270 gives 90. The tiny yaw of 0.01 must come
    /// out as 0 when rounded to one decimal.
    /// </summary>
    public static TheoryData<float, float> Angles => new()
    {
        { 0f, 0f },
        { 90f, 90f },
        { 180f, 180f },
        { 270f, 90f },
        { 0.01f, 0f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void The_view_angle_is_the_angle_between_the_two_rotations(float yaw, float expected)
        => Assert.Equal(expected, GhostVampire.ViewAngle(Quaternion.Identity, Rotation.AngleAxis(yaw, Vector3.UnitY)), 1);

    [Fact]
    public void Watched_it_comes_2_units_closer_at_most_once_a_second_and_faces_the_player()
    {
        Face(0f);
        var ghost = Ghost(new Vector3(0f, 0f, 10f));
        var jumps = new List<(float Time, float Distance)>();
        float last = ghost.LastJumpTime;
        // The clock limit ends the loop if the ghost stops jumping; the count below then reports
        // the failure.
        while (jumps.Count < 4 && Now < 10f)
        {
            Frames(1, Step);
            if (ghost.LastJumpTime == last) continue;
            last = ghost.LastJumpTime;
            jumps.Add((Now, Flat(ghost.Transform.Position, P.Player.Transform.Position)));
        }

        Assert.Equal(4, jumps.Count);
        Assert.True(ghost.IsWatched);
        // Steps of 2 along the line from the player's middle, so a little under 2 over the floor.
        Assert.InRange(10f - jumps[0].Distance, 1.9f, 2.001f);
        // From 10 units away the four jumps leave roughly 8, 6, 4 and 2 units, each at least a
        // full second after the one before.
        for (int i = 1; i < jumps.Count; i++)
        {
            Assert.InRange(jumps[i].Time - jumps[i - 1].Time, 1f, 1f + Step + 1e-3f);
            Assert.InRange(jumps[i - 1].Distance - jumps[i].Distance, 1.9f, 2.001f);
        }
        Assert.True(Vector3.Dot(ghost.Transform.Forward, -Vector3.UnitZ) > 0.999f);
        Assert.True(MathF.Abs(ghost.Transform.Position.Y) < 0.01f, "it stands on the floor");
    }

    [Fact]
    public void Unwatched_it_stays_then_reappears_near_the_player_after_30_seconds()
    {
        Face(180f);
        var ghost = Ghost(new Vector3(0f, 0f, 14f));
        Until(28.5f);
        Assert.False(ghost.IsWatched);
        Assert.Equal(new Vector3(0f, 0f, 14f), ghost.Transform.Position);

        // Having stood still up to 28.5, the ghost must move in the step that reaches 29 s, so
        // both an early and a late jump fail.
        Assert.True(RunUntil(() => ghost.Transform.Position != new Vector3(0f, 0f, 14f), 1f));
        Assert.InRange(Now, 29f, 29f + Step + 1e-3f);
        Assert.True(Flat(ghost.Transform.Position, P.Player.Transform.Position) <= 10f + 0.01f, $"at {ghost.Transform.Position}");
        var towards = P.Player.Transform.Position - ghost.Transform.Position;
        towards.Y = 0f;
        // Almost on top of the player the direction is too short to normalise reliably, so facing
        // is checked only beyond 0.1.
        if (towards.Length() > 0.1f) Assert.True(Vector3.Dot(ghost.Transform.Forward, Vector3.Normalize(towards)) > 0.999f);
    }

    [Fact]
    public void Without_a_mesh_point_it_stays_but_counts_the_jump()
    {
        Face(0f);
        // A spawn radius of 0.01 leaves the jump without a mesh point to land on.
        var ghost = Ghost(new Vector3(0f, 0f, 8f), g => g.m_SpawnRadius = 0.01f);
        Frames(1, Step);
        Assert.Equal(Now, ghost.LastJumpTime);
        Assert.Equal(new Vector3(0f, 0f, 8f), ghost.Transform.Position);
        float jumped = ghost.LastJumpTime;
        // Ten steps are 0.2 s, less than the one second wait, so the failed jump must not be tried
        // again yet.
        Frames(10, Step);
        Assert.Equal(jumped, ghost.LastJumpTime);
    }
}
