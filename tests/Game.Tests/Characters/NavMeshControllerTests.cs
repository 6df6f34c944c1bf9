/*
 * Tests how walkers measure the way left to go and how they patrol, wander, stop and die.
 * PathMeasureTests covers the measure itself, the sum of the squared path legs, first on bare
 * corner arrays and then on agents whose path is pending, found, bent or partial.
 * NavMeshControllerTests drives whole walkers and relies on that measure for arrival, which is why
 * distances of about one unit recur in its checks. Most of its tests set a change time: a short
 * one to see many targets, or 1000 s to keep a target given by hand from being replaced.
 */
using System.Numerics;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Scene;
using Nightfall.Game.Characters;

namespace Nightfall.Game.Tests.Characters;

public class PathMeasureTests : CharacterTest
{
    // A wall from x = -3 to 3 across z = 0 bends the way from south to north.
    public PathMeasureTests() : base(buildMore: () => Wall(new Vector3(0f, 1.5f, 0f), new Vector3(6f, 3f, 0.4f)))
    {
    }

    /// <summary>
    /// Each leg is squared before it is added: three legs of 1 give 3, while one leg of 2 gives 4.
    /// A single corner has no legs and measures 0, as on arrival, but no corners at all means no
    /// path and must read infinite.
    /// </summary>
    public static TheoryData<Vector3[], float> Corners => new()
    {
        // Two legs of 0.6: 1.2 units left, yet a measure of 0.72 counts as arrived (below 1).
        { new[] { Vector3.Zero, new Vector3(0.6f, 0f, 0f), new Vector3(0.6f, 0f, 0.6f) }, 0.72f },
        { new[] { Vector3.Zero, new Vector3(2f, 0f, 0f) }, 4f },
        { new[] { Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 1f), new Vector3(2f, 0f, 1f) }, 3f },
        { new[] { new Vector3(1f, 2f, 3f) }, 0f },
        { Array.Empty<Vector3>(), float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void The_measure_sums_the_squared_legs(Vector3[] corners, float expected)
    {
        float measure = ExtensionMethods.GetFastPathRemainingDistance(corners);
        if (float.IsPositiveInfinity(expected)) Assert.True(float.IsPositiveInfinity(measure));
        else Assert.Equal(expected, measure, 4);
    }

    [Fact]
    public void An_agent_reads_infinite_while_its_path_is_pending_and_the_sum_of_its_squared_legs_once_found()
    {
        var o = Point("Agent", new Vector3(-3f, 0f, -4f));
        var agent = o.AddComponent<NavAgent>();
        // With no destination given yet, the path counts as invalid, just as it does while one is
        // pending.
        Assert.True(agent.IsPathInvalid());
        Assert.True(float.IsPositiveInfinity(agent.GetFastPathRemainingDistance()));

        agent.SetDestination(new Vector3(1f, 0f, -4f));
        Assert.True(agent.PathPending);
        Assert.True(agent.IsPathInvalid());
        Assert.True(float.IsPositiveInfinity(agent.GetFastPathRemainingDistance()));

        // A stopped agent still gets its path in the next frame but does not walk, so the single
        // leg from x = -3 to 1 stays 4 long and measures 16.
        agent.IsStopped = true;
        Frames(1, Step);
        Assert.False(agent.IsPathInvalid());
        Assert.Equal(16f, agent.GetFastPathRemainingDistance(), 2);
    }

    [Fact]
    public void A_bent_path_measures_its_legs_and_not_its_length()
    {
        var o = Point("Agent", new Vector3(0f, 0f, -4f));
        // FindPathAtOnce makes the path ready when SetDestination returns, so no frame is needed
        // and the agent has not moved.
        var agent = o.AddComponent<NavAgent>(a => a.FindPathAtOnce = true);
        agent.SetDestination(new Vector3(0f, 0f, 4f));
        Assert.False(agent.PathPending);
        var corners = agent.PathCorners;
        Assert.True(corners.Length >= 3, "the wall bends the path");
        Assert.Equal(corners.Length, agent.PathCornerCount);
        for (int i = 0; i < corners.Length; i++) Assert.Equal(corners[i], agent.GetPathCorner(i));
        float expected = 0f;
        for (int i = 1; i < corners.Length; i++) expected += Vector3.DistanceSquared(corners[i - 1], corners[i]);
        float measure = agent.GetFastPathRemainingDistance();
        Assert.Equal(expected, measure, 3);
        float length = agent.RemainingDistance;
        // With two or more legs the sum of squares is below the square of the sum: legs of 3 and 4
        // give 25, not 49. The measure is therefore no squared distance on a bent path.
        Assert.True(measure < length * length, $"measure {measure}, length {length}");
    }

    [Fact]
    public void A_destination_no_path_reaches_measures_infinite()
    {
        var o = Point("Agent", new Vector3(0f, 0f, -4f));
        var agent = o.AddComponent<NavAgent>(a => a.FindPathAtOnce = true);
        agent.SetDestination(IslandCentre);
        // A partial path still leads somewhere, yet it must read as invalid and infinite, or a
        // walker could take its end for arrival.
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        Assert.True(agent.IsPathInvalid());
        Assert.True(float.IsPositiveInfinity(agent.GetFastPathRemainingDistance()));
    }
}

public class NavMeshControllerTests : CharacterTest
{
    /// <summary>
    /// Times at which a walker changed its target. The test framework creates a new instance for
    /// each test, so the list starts empty.
    /// </summary>
    private readonly List<float> _changes = new();

    private NavMeshController Patrol(out SceneObject[] points, float spacing = 4f, float changeTime = 0.5f)
    {
        // With the default spacing the points are (0, 6), (4, 6) and (4, 10) on the floor, and the
        // walker starts 3 units south of the first.
        points = new[]
        {
            Point("P0", new Vector3(0f, 0f, 6f)),
            Point("P1", new Vector3(spacing, 0f, 6f)),
            Point("P2", new Vector3(spacing, 0f, 6f + spacing)),
        };
        var targets = points.Select(p => p.Transform).ToArray();
        var walker = Walker("Walker", new Vector3(0f, 0f, 3f), w =>
        {
            w.Targets = targets;
            w.m_TimeChangeTargetTarget = changeTime;
        }, speed: 4f);
        // Added after the walker exists, so tests can add further listeners and compare their
        // counts with _changes.
        walker.m_OnTargetEvents.Add(() => _changes.Add(Now));
        return walker;
    }

    [Fact]
    public void A_patrol_goes_round_its_points_and_fires_the_round_events_once_per_wrap()
    {
        var walker = Patrol(out var points);
        int rounds = 0;
        var goals = new List<int>();
        walker.m_OnCompleteEvents.Add(() => rounds++);
        var gaps = new List<float>();
        walker.m_OnTargetEvents.Add(() =>
        {
            goals.Add(walker.currentGoal);
            // When the event fires, currentGoal is already the next point. Adding 2 modulo 3 steps
            // back by one: goal 1 gives point 0, goal 0 gives point 2.
            gaps.Add(Flat(walker.Transform.Position, points[(walker.currentGoal + 2) % 3].Transform.Position));
        });

        Assert.True(RunUntil(() => goals.Count >= 7, 60f), $"only {goals.Count} changes: {string.Join(",", goals)}");

        Assert.Equal(new[] { 1, 2, 0, 1, 2, 0, 1 }, goals.Take(7));
        // The seven changes hold two steps from 2 back to 0, hence two rounds.
        Assert.Equal(2, rounds);
        Assert.Equal(goals.Count, _changes.Count);
        // Each change came once the walker was within a unit of the point it was going to.
        Assert.All(gaps, g => Assert.True(g < 1f, $"changed {g} from its point"));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void Targets_never_change_sooner_than_the_change_time(float changeTime)
    {
        // A wanderer takes a new random point every change time, twice in a step in which it also arrived.
        var walker = Walker("Wanderer", new Vector3(2f, 0f, 2f), w => w.m_TimeChangeTargetTarget = changeTime, speed: 6f);
        walker.m_OnTargetEvents.Add(() => _changes.Add(Now));
        Seconds(30f);

        // Both changes of one step carry the same time, so Distinct leaves one entry per step and
        // the gaps below compare different steps.
        var steps = _changes.Distinct().ToList();
        // The minimum leaves slack in the 30 seconds: 25 changes for a change time of 0.5, and 8
        // for a change time of 3.
        Assert.True(steps.Count >= (int)(25f / MathF.Max(changeTime, 1f)), $"{steps.Count} changes");
        for (int i = 1; i < steps.Count; i++)
            Assert.True(steps[i] - steps[i - 1] > changeTime, $"changes at {steps[i - 1]} and {steps[i]}");
        Assert.All(_changes.GroupBy(t => t), g => Assert.InRange(g.Count(), 1, 2));
    }

    [Fact]
    public void A_walker_that_arrived_stands_with_forward_falling_to_zero()
    {
        var goal = Point("Goal", new Vector3(3f, 0f, 3f));
        // The long change time keeps the walker from swapping the goal for a random point while it
        // walks or stands.
        var walker = Walker("Walker", new Vector3(-3f, 0f, 3f), w => w.m_TimeChangeTargetTarget = 1000f, speed: 3f);
        Frames(1, Step);
        walker.SetTarget(goal.Transform);
        // The goal is 6 units away at speed 3, so after one second the walker is still under way
        // and four more seconds are enough to arrive.
        Seconds(1f);
        Assert.True(walker.m_Animator!.GetFloat("Forward") > 0.5f, $"forward {walker.m_Animator.GetFloat("Forward")}");
        Assert.False(walker.m_NavMeshAgent!.IsStopped);
        Seconds(4f);
        // On a straight path the measure is the squared distance, so at most 1 means at most one
        // unit from the goal, as the last check confirms.
        Assert.True(walker.m_NavMeshAgent.GetFastPathRemainingDistance() <= 1f);
        Assert.True(walker.m_NavMeshAgent.IsStopped);
        Assert.True(walker.m_Animator.GetFloat("Forward") < 0.05f);
        Assert.True(Flat(walker.Transform.Position, goal.Transform.Position) < 1.01f);
    }

    [Fact]
    public void The_walker_turns_its_body_towards_where_the_agent_goes()
    {
        var goal = Point("Goal", new Vector3(-6f, 0f, 0f));
        var walker = Walker("Walker", new Vector3(0f, 0f, 4f), w => w.m_TimeChangeTargetTarget = 1000f);
        Frames(1, Step);
        walker.SetTarget(goal.Transform);
        Seconds(0.6f);
        var forward = walker.Transform.Forward;
        var towards = Vector3.Normalize(goal.Transform.Position - walker.Transform.Position);
        // Above 0.9 the body is within about 26 degrees of the direction to the goal.
        Assert.True(Vector3.Dot(forward, towards) > 0.9f, $"faces {forward}, goes {towards}");
        Assert.True(walker.IsGrounded);
        Assert.Equal(Vector3.UnitY, walker.GroundNormal);
    }

    [Fact]
    public void Run_clears_the_poses_set_at_the_start()
    {
        var walker = Walker("Sitter", new Vector3(0f, 0f, 4f), w =>
        {
            w.m_IsMove = false;
            w.m_Bools = new[] { new TAnimatorBools { name = "Sit", value = true } };
        });
        // The poses and the standing still take hold in the first frame, so they are checked
        // before Run has to undo them.
        Frames(1, Step);
        Assert.True(walker.m_Animator!.GetBool("Sit"));
        Assert.True(walker.m_NavMeshAgent!.IsStopped);
        Assert.Equal(0f, walker.m_NavMeshAgent.Speed);

        // No frame runs before the checks, so Run itself must clear the pose, give back the speed
        // and release the agent.
        walker.Run();

        Assert.False(walker.m_Animator.GetBool("Sit"));
        Assert.True(walker.m_IsMove);
        Assert.Equal(3f, walker.m_NavMeshAgent.Speed);
        Assert.False(walker.m_NavMeshAgent.IsStopped);
    }

    [Fact]
    public void SetSpeed_does_nothing_while_the_walker_is_disabled_and_disabling_gives_the_speed_back()
    {
        var walker = Walker("Walker", new Vector3(0f, 0f, 4f));
        Frames(1, Step);
        walker.SetSpeed(1.5f);
        Assert.Equal(1.5f, walker.m_NavMeshAgent!.Speed);
        // Disabling puts the agent back at its own speed of 3, and the later SetSpeed(0.2) must
        // not change that.
        walker.Enabled = false;
        Assert.Equal(3f, walker.m_NavMeshAgent.Speed);
        walker.SetSpeed(0.2f);
        Assert.Equal(3f, walker.m_NavMeshAgent.Speed);
    }

    [Fact]
    public void Death_twice_is_one_death_and_the_dead_do_nothing_more()
    {
        var walker = Patrol(out _, changeTime: 0.2f);
        Seconds(2f);
        Assert.NotEmpty(_changes);

        walker.Death();
        // Set by hand as a marker: a ground check in a later frame would turn it true again.
        walker.IsGrounded = false;
        var rotation = walker.Transform.Rotation;
        var position = walker.Transform.Position;
        // The state is recorded after the first death, so whatever the second call or the next
        // five seconds change shows up as a difference.
        int changes = _changes.Count;
        walker.Death();
        Seconds(5f);

        Assert.True(walker.IsDeath);
        Assert.True(walker.m_Animator!.GetBool("Death"));
        Assert.False(walker.m_IsMove);
        Assert.True(walker.m_NavMeshAgent!.IsStopped);
        Assert.Equal(changes, _changes.Count);
        Assert.False(walker.IsGrounded, "no ground check after death");
        Assert.Equal(rotation, walker.Transform.Rotation);
        Assert.True(Vector3.Distance(position, walker.Transform.Position) < 0.1f);
    }

    [Fact]
    public void Without_a_point_around_it_a_wanderer_keeps_its_destination_and_tries_again_at_the_next_change()
    {
        // On ground of area 2 only, which random points leave out.
        var jump = Floor("Jump", new Vector3(-10f, 0.25f, -10f), new Vector3(6f, 0.5f, 6f), area: 2);
        // The floor was added after the scene was built, so the mesh must be baked again before
        // the walker can stand on it.
        NavMesh.Bake();
        var walker = Walker("Stuck", new Vector3(-10f, 0.5f, -10f), w =>
        {
            // The walker stands in the middle of a patch 6 wide, so a radius of 0.5 never leaves
            // area 2 and no random point is found.
            w.m_RandomRadiusTarget = 0.5f;
            w.m_TimeChangeTargetTarget = 1f;
        });
        Frames(1, Step);
        // A destination on the same patch, set by hand, shows whether a failed search overwrites
        // it.
        var kept = new Vector3(-9f, 0.5f, -9f);
        walker.m_NavMeshAgent!.SetDestination(kept);
        Seconds(3.5f);

        // In 3.5 seconds with a change time of 1 the search must fail at least twice, which shows
        // that it is repeated.
        Assert.True(Lines("no navigation point around 'Stuck'") >= 2);
        Assert.Equal(kept, walker.m_NavMeshAgent.Destination);
        _ = jump;
    }
}
